using Vessa.ReferenceServer;

namespace Vessa.Tests.Framework.Network;

public sealed class ReferenceServerOptionsTests
{
    private const string Key = "Server-Key-0123456789abcdef-0123456789";

    [Fact]
    public void TheCommandLineSetsPortAddressAndFaults()
    {
        var (options, error, _) = ServerOptions.Parse(["--port", "6000", "--bind", "127.0.0.2", "--delay", "1.5", "--result", "user/login=10001", "--wrong-hash", "--drop-connection", "--session-timeout", "90"], Env(Key));
        Assert.Null(error);
        Assert.Equal((6000, "127.0.0.2", TimeSpan.FromSeconds(1.5), 10001), (options!.Port, options.BindAddress.ToString(), options.Faults.Delay, options.Faults.ResultCodeFor("/user/login/")));
        Assert.Equal(TimeSpan.FromSeconds(90), options.SessionIdleTimeout);
        Assert.Equal(TimeSpan.FromMinutes(30), ServerOptions.Parse([], Env(Key)).Options!.SessionIdleTimeout);
        Assert.True(options.Faults.WrongHash && options.Faults.DropConnection && !options.Faults.NotGzip);
        Assert.Equal("127.0.0.1", ServerOptions.Parse([], Env(Key)).Options!.BindAddress.ToString());
    }

    [Theory]
    [InlineData("--port 70000", "--port must be a number from 0 to 65535")]
    [InlineData("--bind localhost", "--bind must be an IP address")]
    [InlineData("--delay -1", "--delay must be a number of seconds")]
    [InlineData("--result user/login", "--result must be PATH=CODE")]
    [InlineData("--session-timeout 0", "--session-timeout must be a number of seconds from 1 to 86400")]
    [InlineData("--session-timeout 86401", "--session-timeout must be a number of seconds from 1 to 86400")]
    [InlineData("--port", "Required argument missing for option: '--port'")]
    [InlineData("--port 6000 --port 6001", "Option '--port' expects a single argument")]
    [InlineData("--wrong-hash --wrong-hash", "--wrong-hash is given more than once")]
    [InlineData("--result user/login=1 --result x", "--result must be PATH=CODE with an integer code, not \"x\"")]
    [InlineData("--verbose", "Unknown option \"--verbose\"")]
    public void ABadArgumentIsNamed(string args, string error)
    {
        // Splitting at spaces makes "--port" a single argument with no value after it. Just the
        // start of the message is compared, so its ending may change freely.
        Assert.StartsWith(error, ServerOptions.Parse(args.Split(' '), Env(Key)).Error);
    }

    [Fact]
    public void AShortInitialKeyIsRefusedWithoutShowingIt()
    {
        var (options, error, _) = ServerOptions.Parse([], Env("too-short-key"));
        Assert.Null(options);
        Assert.Contains("at least 32 characters", error);
        Assert.DoesNotContain("too-short-key", error);
    }

    /// <summary>
    /// Answers for the key variable and returns null for other names, as an unset variable would.
    /// </summary>
    private static Func<string, string?> Env(string key) => name => name == ServerOptions.KeyVariable ? key : null;
}
