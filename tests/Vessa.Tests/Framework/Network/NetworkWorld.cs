using System.Text.Json;
using KQ.Network;
using R3;
using Vessa.Platform;

namespace Vessa.Tests.Framework.Network;

/// <summary>
/// A headless world for the network client: resources with a build configuration (debug mode on) and a network
/// configuration, a data folder that survives <see cref="Restart"/>, and a fixed wall clock.
/// </summary>
public sealed class NetworkWorld : IDisposable
{
    public const string InitialKey = "InitialSharedKey-0123456789abcdefXYZ";
    public const string SaveKey = TestWorld.SaveKey;

    private readonly TestWorld world;

    public NetworkWorld(string? networkConfig = null, bool isDebugMode = true)
    {
        world = new TestWorldBuilder()
            .WithBasicConfig(isDebugMode, SaveKey, buildVersion: "1.0.0")
            .WithAsset(NetworkConfig.ConfigName, networkConfig ?? ConfigText())
            .WithWallClock(new FixedClock(new DateTimeOffset(2024, 3, 2, 9, 5, 7, 4, TimeSpan.FromHours(9))))
            .Start();
    }

    public HeadlessHost Host => world.Host;

    public World World => world.World;

    public string DataFolder => world.DataFolder;

    public string ResourcesFolder => world.ResourcesFolder;

    public IEnumerable<string> Errors => world.Errors;

    public IEnumerable<string> Warnings => Host.Log.Where(entry => entry.Level == LogLevel.Warning).Select(entry => entry.Message);

    /// <summary>The text of a network configuration with one environment entry.</summary>
    public static string ConfigText(
        string host = "127.0.0.1:1",
        string key = InitialKey,
        bool isConnectServer = true,
        float timeoutSeconds = 5f,
        int retryCount = 0,
        string networkType = "VM",
        string entryType = "VM",
        int? maxResponseBytes = null,
        int? maxDecompressedBytes = null)
    {
        var config = new Dictionary<string, object?>
        {
            ["isConnectServer"] = isConnectServer,
            ["networkType"] = networkType,
            ["settingList"] = new[] { new Dictionary<string, object?> { ["networkType"] = entryType, ["protocolType"] = "Http", ["hostName"] = host, ["initialSharedKey"] = key } },
            ["timeoutSeconds"] = timeoutSeconds,
            ["retryCount"] = retryCount,
        };
        // Left out unless given: a configuration without them takes the defaults.
        if (maxResponseBytes is { } response)
        {
            config["maxResponseBytes"] = response;
        }

        if (maxDecompressedBytes is { } decompressed)
        {
            config["maxDecompressedBytes"] = decompressed;
        }

        return JsonSerializer.Serialize(config);
    }

    public void WriteNetworkConfig(string text) => world.WriteAsset(NetworkConfig.ConfigName, text);

    /// <summary>Creates and starts the network manager as the app does after its first scene.</summary>
    public NetworkManager StartManager()
    {
        NetworkManager.OnInitializeLoad();
        return NetworkManager.Instance!;
    }

    /// <summary>
    /// Steps frames until <paramref name="until"/> holds; before each frame it waits (real time) for the HTTP
    /// exchanges in flight, so every answer is in by the frame that polls for it and game time does not race ahead.
    /// </summary>
    public int Pump(Func<bool> until, int maxFrames = 600)
    {
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (until())
            {
                return frame;
            }

            Assert.True(HttpTransport.WaitForExchanges(TimeSpan.FromSeconds(20)), "An exchange did not finish within 20 seconds.");
            Host.Step();
        }

        Assert.Fail($"The condition did not hold within {maxFrames} frames.");
        return maxFrames;
    }

    /// <summary>Issues the command and pumps frames until it has succeeded; its failure fails the test.</summary>
    public T Succeed<T>(T command) where T : CommandBase
    {
        var (succeeded, failure) = Await(command);
        Assert.True(succeeded, $"\"{command.ApiName}\" did not succeed: {failure?.Message ?? "it ended without an answer"}.");
        return command;
    }

    /// <summary>Issues the command and pumps frames until it has failed; the exception it failed with.</summary>
    public NetworkException Fail(CommandBase command)
    {
        var (succeeded, failure) = Await(command);
        Assert.False(succeeded, $"\"{command.ApiName}\" succeeded.");
        return Assert.IsType<NetworkException>(failure);
    }

    private (bool Succeeded, Exception? Failure) Await(CommandBase command)
    {
        var (succeeded, ended) = (false, false);
        Exception? failure = null;
        command.OnRequestAsObservable().Subscribe(_ => succeeded = true, result => (ended, failure) = (true, result.Exception));
        Pump(() => ended);
        return (succeeded, failure);
    }

    /// <summary>Tears the world down and starts a new one on the same folders, as a restart of the app does.</summary>
    public void Restart() => world.Restart();

    public void Dispose() => world.Dispose();
}

/// <summary>A wall clock standing still at one instant, in a zone of that instant's offset.</summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    private readonly TimeZoneInfo zone = TimeZoneInfo.CreateCustomTimeZone("fixed", now.Offset, "fixed", "fixed");

    public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();

    public override TimeZoneInfo LocalTimeZone => zone;
}
