namespace Vessa.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line written to the engine's log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine's own log. Lines go to every registered sink; by default to standard error.
/// Tests and the desktop host add sinks of their own; the list is cleared with the world.
/// </summary>
public static class EngineLog
{
    private static readonly List<Action<LogEntry>> Sinks = new();
    private static readonly object Gate = new();

    /// <summary>When false, nothing is written to standard error (sinks still see every line).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string context)
        => Write(LogLevel.Error, $"{context}: {exception.GetType().Name}: {exception.Message}");

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        Action<LogEntry>[] current;
        lock (Gate)
        {
            current = Sinks.Count == 0 ? Array.Empty<Action<LogEntry>>() : Sinks.ToArray();
        }

        if (WriteToConsole)
        {
            Console.Error.WriteLine($"[{level}] {message}");
        }

        foreach (var sink in current)
        {
            sink(entry);
        }
    }

    /// <summary>Adds a sink; disposing the result removes it.</summary>
    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (Gate)
        {
            Sinks.Add(sink);
        }

        return new SinkRegistration(sink);
    }

    private sealed class SinkRegistration(Action<LogEntry> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
            {
                Sinks.Remove(sink);
            }
        }
    }
}
