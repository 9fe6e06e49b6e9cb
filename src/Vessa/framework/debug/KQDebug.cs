using System.Globalization;
using System.Text;
using Vessa.Platform;

namespace KQ;

/// <summary>
/// A named in-memory debug log: lines, oldest first, and keyed values in the order their keys were first set.
/// Nothing is recorded unless the build configuration's debug mode is on; then every adding call costs one flag read.
/// The class-level calls write to the default log "BasicLog". Nothing here reaches the console or a file.
/// </summary>
/// <remarks>Each log locks itself, so a worker thread may add lines while the main thread writes or reads.</remarks>
public sealed class KQDebug
{
    public const string OutputLogPath = "Assets/Local";
    public const string BasicLogName = "BasicLog";

    private const string LineRule = "---------------------------------------------------------";
    private const string SectionRule = "=========================================================";

    /// <summary>The world's default log and viewer list.</summary>
    private static Shared State => WorldRegistry.Current.Get<Shared>();

    private readonly object gate = new();
    private int version;
    private readonly Queue<string> logs = new();
    private readonly OrderedDictionary<string, string> keyLogs = new(StringComparer.Ordinal);

    /// <summary>Makes an empty log; with <paramref name="isShowGUI"/> and debug mode on, the log viewer lists it.</summary>
    public KQDebug(string logName, bool isShowGUI)
    {
        ArgumentNullException.ThrowIfNull(logName);
        LogName = logName;
        if (isShowGUI && IsActiveLog)
        {
            LogViewer.Register(this);
        }
    }

    /// <summary>The build configuration's debug mode, read on every call.</summary>
    public static bool IsActiveLog => BasicConfig.Instance?.IsDebugMode == true;

    /// <summary>The default log, made on first use.</summary>
    public static KQDebug BasicLogObject
    {
        get
        {
            var state = State;
            var existing = state.BasicLog;
            if (existing is not null)
            {
                return existing;
            }

            lock (state.Gate)
            {
                return state.BasicLog ??= new KQDebug(BasicLogName, true);
            }
        }
    }

    /// <summary>The logs the on-screen viewer lists, in the order they were made; none while there is no viewer.</summary>
    public static IReadOnlyList<KQDebug> ViewerLogs => LogViewer.Instance?.DebugList ?? [];

    public string LogName { get; }

    /// <summary>Bumped on every change of the lines or keyed values, so readers rebuild texts only when needed.</summary>
    internal int Version => Volatile.Read(ref version);

    /// <summary>A copy of the lines, oldest first.</summary>
    public IReadOnlyList<string> Logs
    {
        get
        {
            lock (gate)
            {
                return logs.ToArray();
            }
        }
    }

    /// <summary>A copy of the keyed values, in the order their keys were first set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> KeyLogs
    {
        get
        {
            lock (gate)
            {
                return keyLogs.ToArray();
            }
        }
    }

    /// <summary>The lines joined with "\n", oldest first.</summary>
    public string LogString
    {
        get
        {
            lock (gate)
            {
                return string.Join('\n', logs);
            }
        }
    }

    /// <summary>The name, the keyed values and the lines as one text.</summary>
    public string Output
    {
        get
        {
            var text = new StringBuilder();
            text.Append("LogName: ").Append(LogName).Append('\n');
            lock (gate)
            {
                if (keyLogs.Count > 0)
                {
                    text.Append(SectionRule).Append('\n');
                    foreach (var (key, value) in keyLogs)
                    {
                        text.Append(key).Append(": ").Append(value).Append('\n');
                    }
                }

                if (logs.Count > 0)
                {
                    text.Append(SectionRule).Append('\n');
                    text.AppendJoin('\n', logs);
                }
            }

            return text.ToString();
        }
    }

    public static void Log(object? log)
    {
        if (IsActiveLog)
        {
            BasicLogObject.Append(TextOf(log));
        }
    }

    public static void LogWarning(object? log)
    {
        if (IsActiveLog)
        {
            BasicLogObject.Append(Warning(TextOf(log)));
        }
    }

    public static void LogError(object? log)
    {
        if (IsActiveLog)
        {
            BasicLogObject.Append(Error(TextOf(log)));
        }
    }

    public static void LogFormat(string format, params object?[] logs)
    {
        if (IsActiveLog)
        {
            BasicLogObject.Append(Format(format, logs));
        }
    }

    public static void LogWarningFormat(string format, params object?[] logs)
    {
        if (IsActiveLog)
        {
            BasicLogObject.Append(Warning(Format(format, logs)));
        }
    }

    public static void LogErrorFormat(string format, params object?[] logs)
    {
        if (IsActiveLog)
        {
            BasicLogObject.Append(Error(Format(format, logs)));
        }
    }

    public static void LogKey(string key, object? log)
    {
        if (IsActiveLog)
        {
            BasicLogObject.SetKey(key, TextOf(log));
        }
    }

    /// <summary>The app writes no log files.</summary>
    public static void WriteLogsToFile(string path, bool isAdditive)
    {
    }

    public void AddLog(object? log)
    {
        if (IsActiveLog)
        {
            Append(TextOf(log));
        }
    }

    public void AddLogWarning(object? log)
    {
        if (IsActiveLog)
        {
            Append(Warning(TextOf(log)));
        }
    }

    public void AddLogError(object? log)
    {
        if (IsActiveLog)
        {
            Append(Error(TextOf(log)));
        }
    }

    public void AddLogFormat(string format, params object?[] logs)
    {
        if (IsActiveLog)
        {
            Append(Format(format, logs));
        }
    }

    public void AddLogWarningFormat(string format, params object?[] logs)
    {
        if (IsActiveLog)
        {
            Append(Warning(Format(format, logs)));
        }
    }

    public void AddLogErrorFormat(string format, params object?[] logs)
    {
        if (IsActiveLog)
        {
            Append(Error(Format(format, logs)));
        }
    }

    /// <summary>Sets the value of <paramref name="key"/>; a key set before keeps its place.</summary>
    public void AddKey(string key, object? log)
    {
        if (IsActiveLog)
        {
            SetKey(key, TextOf(log));
        }
    }

    public void AddLine()
    {
        if (IsActiveLog)
        {
            Append(LineRule);
        }
    }

    /// <summary>Empties the lines and the keyed values, whether or not debug mode is on.</summary>
    public void Clear()
    {
        lock (gate)
        {
            logs.Clear();
            keyLogs.Clear();
            version++;
        }
    }

    private static string TextOf(object? log) => log?.ToString() ?? string.Empty;

    private static string Warning(string text) => string.Concat("<color=yellow>", text, "</color>");

    private static string Error(string text) => string.Concat("<color=red>", text, "</color>");

    private static string Format(string format, object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private void Append(string line)
    {
        lock (gate)
        {
            logs.Enqueue(line);
            version++;
        }
    }

    private void SetKey(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            keyLogs[key] = value;
            version++;
        }
    }

    private sealed class Shared
    {
        public readonly object Gate = new();
        public volatile KQDebug? BasicLog;
    }
}
