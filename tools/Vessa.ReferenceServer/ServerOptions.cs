using System.CommandLine;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Vessa.CommandLine;

namespace Vessa.ReferenceServer;

/// <summary>How the server runs: where it listens, where it keeps its accounts, its initial shared key and its faults.</summary>
public sealed class ServerOptions
{
    public const string SettingsFileName = "server-settings.json";
    public const string KeyVariable = "VESSA_SERVER_INITIAL_SHARED_KEY";

    /// <summary>The program's name in its help and errors.</summary>
    public const string ProgramName = "Vessa.ReferenceServer";

    /// <summary>The options, as <c>--help</c> prints them.</summary>
    public static string Usage => ProgramCommandLine.HelpText(new Options().Command);

    /// <summary>
    /// Loopback accepts connections from this machine only; others can connect only when another
    /// address is bound.
    /// </summary>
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

    /// <summary>
    /// The running server reads this same object for its answers, so switches changed after the
    /// start take effect without a restart.
    /// </summary>
    public FaultSwitches Faults { get; } = new();

    /// <summary>The options of the command line, or what it asks for instead; an error names the bad argument.</summary>
    public static (ServerOptions? Options, string? Error, CommandLineRequest Request) Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var command = new Options();
        var reading = ProgramCommandLine.Read(command.Command, args);
        if (reading.Request is CommandLineRequest.Help or CommandLineRequest.Version)
        {
            return (null, null, reading.Request);
        }

        if (reading.Request == CommandLineRequest.Refused)
        {
            return (null, string.Join('\n', reading.Errors), CommandLineRequest.Refused);
        }

        var result = reading.Result;
        var options = new ServerOptions();
        options.Port = result.GetValue(command.Port) ?? options.Port;
        options.BindAddress = result.GetValue(command.Bind) ?? options.BindAddress;
        options.DataFolder = result.GetValue(command.Data) ?? options.DataFolder;
        options.SessionIdleTimeout = result.GetValue(command.SessionTimeout) ?? options.SessionIdleTimeout;
        options.Faults.Delay = result.GetValue(command.Delay) ?? options.Faults.Delay;
        foreach (var (path, code) in result.GetValue(command.Results) ?? [])
        {
            options.Faults.SetResultCode(path, code);
        }

        options.Faults.WrongHash = result.GetValue(command.WrongHash);
        options.Faults.NotGzip = result.GetValue(command.NotGzip);
        options.Faults.BreakSharedKey = result.GetValue(command.BreakSharedKey);
        options.Faults.WrongKey = result.GetValue(command.WrongKey);
        options.Faults.DropConnection = result.GetValue(command.DropConnection);

        var key = environment(KeyVariable);
        if (string.IsNullOrEmpty(key))
        {
            var (fileKey, error) = ReadSettingsKey(Path.Combine(AppContext.BaseDirectory, SettingsFileName));
            if (error is not null)
            {
                return (null, error, CommandLineRequest.Refused);
            }

            key = fileKey;
        }

        options.InitialSharedKey = key ?? "";
        return options.FindProblem() is { } problem ? (null, problem, CommandLineRequest.Refused) : (options, null, CommandLineRequest.Run);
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

    // The command line's options, each value checked as it is read.
    private sealed class Options
    {
        public Options()
        {
            Port = Value<int?>("--port", "N", "port to listen on (default 5080; 0 picks a free one)", static text =>
                int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535 ? port : null,
                "must be a number from 0 to 65535");
            Bind = Value<IPAddress?>("--bind", "ADDRESS", "address to listen on (default 127.0.0.1)", static text =>
                IPAddress.TryParse(text, out var address) ? address : null, "must be an IP address");
            Data = Value<string?>("--data", "DIR", "folder of the account database (default: \"data\" beside the server)", static text =>
                string.IsNullOrWhiteSpace(text) ? null : Path.GetFullPath(text), "must be a folder");
            SessionTimeout = Value<TimeSpan?>("--session-timeout", "S", "forget a session unused for S seconds (default 1800)", static text =>
                int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) && seconds is >= 1 and <= MaxSessionTimeoutSeconds ? TimeSpan.FromSeconds(seconds) : null,
                $"must be a number of seconds from 1 to {MaxSessionTimeoutSeconds}");
            Delay = Value<TimeSpan?>("--delay", "SECONDS", "wait this long before every answer", static text =>
                double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && double.IsFinite(seconds) && seconds is >= 0 and <= 3600 ? TimeSpan.FromSeconds(seconds) : null,
                "must be a number of seconds from 0 to 3600");
            Results = new Option<List<(string Path, int Code)>?>("--result")
            {
                HelpName = "PATH=CODE",
                Description = "answer PATH (such as user/login) with the result code CODE; repeatable",
                Arity = ArgumentArity.OneOrMore,
                AllowMultipleArgumentsPerToken = false,
                CustomParser = static argument =>
                {
                    var rules = new List<(string, int)>();
                    foreach (var token in argument.Tokens)
                    {
                        var rule = token.Value;
                        var equals = rule.IndexOf('=');
                        if (equals <= 0 || !int.TryParse(rule[(equals + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code))
                        {
                            argument.AddError($"--result must be PATH=CODE with an integer code, not {QuotedText.Of(rule)}.");
                            return null;
                        }

                        rules.Add((rule[..equals], code));
                    }

                    return rules;
                },
            };
            WrongHash = Flag("--wrong-hash", "answers carry a KQFHASH that does not match");
            NotGzip = Flag("--not-gzip", "answer bodies lack their gzip layer");
            BreakSharedKey = Flag("--break-shared-key", "every answer is result 80000 under the initial shared key");
            WrongKey = Flag("--wrong-key", "answers are encrypted under a key the client does not have");
            DropConnection = Flag("--drop-connection", "drop every connection instead of answering");
            Command = new RootCommand(
                $"The reference game server of the network client. The initial shared key comes from the environment variable {KeyVariable}, " +
                $"else from {SettingsFileName} beside the server (\"initialSharedKey\"); it must match the client's configuration.")
            {
                Port, Bind, Data, SessionTimeout, Delay, Results, WrongHash, NotGzip, BreakSharedKey, WrongKey, DropConnection,
            };
        }

        public RootCommand Command { get; }

        public Option<int?> Port { get; }

        public Option<IPAddress?> Bind { get; }

        public Option<string?> Data { get; }

        public Option<TimeSpan?> SessionTimeout { get; }

        public Option<TimeSpan?> Delay { get; }

        public Option<List<(string Path, int Code)>?> Results { get; }

        public Option<bool> WrongHash { get; }

        public Option<bool> NotGzip { get; }

        public Option<bool> BreakSharedKey { get; }

        public Option<bool> WrongKey { get; }

        public Option<bool> DropConnection { get; }

        private static Option<bool> Flag(string name, string description) => new Option<bool>(name) { Description = description }.Once();

        private static Option<T> Value<T>(string name, string helpName, string description, Func<string, T?> read, string rule)
            => new(name)
            {
                HelpName = helpName,
                Description = description,
                CustomParser = argument =>
                {
                    var text = argument.Tokens[0].Value;
                    var value = read(text);
                    if (value is null)
                    {
                        argument.AddError($"{name} {rule}, not {QuotedText.Of(text)}.");
                    }

                    return value;
                },
            };
    }

    /// <summary>
    /// Returns either a key or an error, never both. An empty string in the file counts as found
    /// here and is refused later by FindProblem.
    /// </summary>
    private static (string? Key, string? Error) ReadSettingsKey(string path)
    {
        if (!File.Exists(path))
        {
            return (null, $"No initial shared key: set {KeyVariable} or write \"initialSharedKey\" into {path}.");
        }

        try
        {
            // The document is disposed on return, so the key leaves as a string of its own and not
            // as a JsonElement, which would no longer be readable.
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
