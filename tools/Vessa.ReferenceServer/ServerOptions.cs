using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Vessa.ReferenceServer;

/// <summary>How the server runs: where it listens, where it keeps its accounts, its initial shared key and its faults.</summary>
public sealed class ServerOptions
{
    public const string SettingsFileName = "server-settings.json";
    public const string KeyVariable = "VESSA_SERVER_INITIAL_SHARED_KEY";

    public const string Usage = """
        Usage: dotnet run --project tools/Vessa.ReferenceServer -- [options]
          --port N              port to listen on (default 5080; 0 picks a free one)
          --bind ADDRESS        address to listen on (default 127.0.0.1)
          --data DIR            folder of the account database (default: "data" beside the server)
          --session-timeout S   forget a session unused for S seconds (default 1800)
          --delay SECONDS       wait this long before every answer
          --result PATH=CODE    answer PATH (such as user/login) with the result code CODE; repeatable
          --wrong-hash          answers carry a KQFHASH that does not match
          --not-gzip            answer bodies lack their gzip layer
          --break-shared-key    every answer is result 80000 under the initial shared key
          --wrong-key           answers are encrypted under a key the client does not have
          --drop-connection     drop every connection instead of answering
        The initial shared key comes from the environment variable VESSA_SERVER_INITIAL_SHARED_KEY, else from
        server-settings.json beside the server ("initialSharedKey"); it must match the client's configuration.
        """;

    public IPAddress BindAddress { get; set; } = IPAddress.Loopback;

    public int Port { get; set; } = 5080;

    public string DataFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>A secret: never logged.</summary>
    public string InitialSharedKey { get; set; } = "";

    public const int MaxSessionTimeoutSeconds = 86_400;

    /// <summary>A session unused this long is forgotten; so is the answer kept for a repeat of one of its requests.</summary>
    public TimeSpan SessionIdleTimeout { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>At most this many sessions (and as many kept answers) are held; a new one pushes out the least recently used.</summary>
    public int MaxSessions { get; set; } = 10_000;

    /// <summary>The clock sessions expire on.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public FaultSwitches Faults { get; } = new();

    /// <summary>The options of the command line; an error names the bad argument.</summary>
    public static (ServerOptions? Options, string? Error, bool Help) Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var options = new ServerOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{arg} needs a value.");
            try
            {
                switch (arg)
                {
                    case "--help" or "-h":
                        return (null, null, true);
                    case "--port":
                        var portText = Value();
                        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                        {
                            return (null, $"--port must be a number from 0 to 65535, not \"{portText}\".", false);
                        }

                        options.Port = port;
                        break;
                    case "--bind":
                        var address = Value();
                        if (!IPAddress.TryParse(address, out var bind))
                        {
                            return (null, $"--bind must be an IP address, not \"{address}\".", false);
                        }

                        options.BindAddress = bind;
                        break;
                    case "--data":
                        options.DataFolder = Path.GetFullPath(Value());
                        break;
                    case "--session-timeout":
                        var timeoutText = Value();
                        if (!int.TryParse(timeoutText, NumberStyles.None, CultureInfo.InvariantCulture, out var timeout) || timeout is < 1 or > MaxSessionTimeoutSeconds)
                        {
                            return (null, $"--session-timeout must be a number of seconds from 1 to {MaxSessionTimeoutSeconds}, not \"{timeoutText}\".", false);
                        }

                        options.SessionIdleTimeout = TimeSpan.FromSeconds(timeout);
                        break;
                    case "--delay":
                        var delayText = Value();
                        if (!double.TryParse(delayText, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds) || seconds < 0 || seconds > 3600)
                        {
                            return (null, $"--delay must be a number of seconds from 0 to 3600, not \"{delayText}\".", false);
                        }

                        options.Faults.Delay = TimeSpan.FromSeconds(seconds);
                        break;
                    case "--result":
                        var rule = Value();
                        var equals = rule.IndexOf('=');
                        if (equals <= 0 || !int.TryParse(rule[(equals + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code))
                        {
                            return (null, $"--result must be PATH=CODE with an integer code, not \"{rule}\".", false);
                        }

                        options.Faults.SetResultCode(rule[..equals], code);
                        break;
                    case "--wrong-hash":
                        options.Faults.WrongHash = true;
                        break;
                    case "--not-gzip":
                        options.Faults.NotGzip = true;
                        break;
                    case "--break-shared-key":
                        options.Faults.BreakSharedKey = true;
                        break;
                    case "--wrong-key":
                        options.Faults.WrongKey = true;
                        break;
                    case "--drop-connection":
                        options.Faults.DropConnection = true;
                        break;
                    default:
                        return (null, $"Unknown option \"{arg}\".", false);
                }
            }
            catch (FormatException exception)
            {
                return (null, exception.Message, false);
            }
        }

        var key = environment(KeyVariable);
        if (string.IsNullOrEmpty(key))
        {
            var (fileKey, error) = ReadSettingsKey(Path.Combine(AppContext.BaseDirectory, SettingsFileName));
            if (error is not null)
            {
                return (null, error, false);
            }

            key = fileKey;
        }

        options.InitialSharedKey = key ?? "";
        return options.FindProblem() is { } problem ? (null, problem, false) : (options, null, false);
    }

    /// <summary>What makes the options unusable, or none.</summary>
    public string? FindProblem()
    {
        if (InitialSharedKey.Length < WireCodec.CipherKeyLength || InitialSharedKey.AsSpan(0, WireCodec.CipherKeyLength).ContainsAnyExceptInRange('!', '~'))
        {
            return $"The initial shared key must have at least {WireCodec.CipherKeyLength} characters, the first {WireCodec.CipherKeyLength} printable ASCII (it has {InitialSharedKey.Length}).";
        }

        if (SessionIdleTimeout < TimeSpan.FromSeconds(1) || SessionIdleTimeout > TimeSpan.FromSeconds(MaxSessionTimeoutSeconds))
        {
            return $"The session timeout must be from 1 to {MaxSessionTimeoutSeconds} seconds, not {SessionIdleTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)}.";
        }

        if (MaxSessions < 1)
        {
            return $"The session table must hold at least one session, not {MaxSessions}.";
        }

        return Port is < 0 or > 65535 ? $"The port must be from 0 to 65535, not {Port}." : null;
    }

    private static (string? Key, string? Error) ReadSettingsKey(string path)
    {
        if (!File.Exists(path))
        {
            return (null, $"No initial shared key: set {KeyVariable} or write \"initialSharedKey\" into {path}.");
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            return document.RootElement.TryGetProperty("initialSharedKey", out var key) && key.ValueKind == JsonValueKind.String
                ? (key.GetString(), null)
                : (null, $"{path} has no string \"initialSharedKey\".");
        }
        catch (Exception exception) when (exception is JsonException or IOException)
        {
            return (null, $"{path} cannot be read: {exception.Message}");
        }
    }
}
