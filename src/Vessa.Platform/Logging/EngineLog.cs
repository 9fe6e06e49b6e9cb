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
/// The engine's own log. Lines go to standard error and to the sinks of the writer's world (the host's, the debug
/// console's), which go with the world. A sink added while no world runs belongs to the caller's thread and the tasks
/// it starts, and sees their lines, with or without a world.
/// </summary>
public static class EngineLog
{
    private static readonly AsyncLocal<LogSinks?> DetachedSinks = new();

    /// <summary>When false, nothing is written to standard error (sinks still see every line).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string context)
        => Write(LogLevel.Error, $"{context}: {exception.GetType().Name}: {exception.Message}");

    public static void Write(LogLevel level, string message)
    {
        var entry = WriteToConsoleFirst(level, message);
        World.Current?.LogSinks.Write(entry);
        DetachedSinks.Value?.Write(entry);
    }

    /// <summary>Writes to the sinks of <paramref name="world"/>, for code that runs outside its flow (a finaliser).</summary>
    public static void Write(World? world, LogLevel level, string message)
    {
        var entry = WriteToConsoleFirst(level, message);
        world?.LogSinks.Write(entry);
    }

    private static LogEntry WriteToConsoleFirst(LogLevel level, string message)
    {
        if (WriteToConsole)
        {
            Console.Error.WriteLine($"[{level}] {message}");
        }

        return new LogEntry(level, message);
    }

    /// <summary>Adds a sink to the running world, or outside a world to the caller's flow; disposing the result removes it.</summary>
    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        if (World.Current is { } world)
        {
            return world.LogSinks.Add(sink);
        }

        var sinks = DetachedSinks.Value ??= new LogSinks();
        return sinks.Add(sink);
    }
}

/// <summary>The log sinks of one world or of one flow outside a world; written to from any thread.</summary>
internal sealed class LogSinks
{
    private readonly object gate = new();
    private Action<LogEntry>[] sinks = [];

    public IDisposable Add(Action<LogEntry> sink)
    {
        lock (gate)
        {
            sinks = [.. sinks, sink];
        }

        return new Registration(this, sink);
    }

    public void Write(LogEntry entry)
    {
        foreach (var sink in Volatile.Read(ref sinks))
        {
            sink(entry);
        }
    }

    private void Remove(Action<LogEntry> sink)
    {
        lock (gate)
        {
            var index = Array.IndexOf(sinks, sink);
            if (index >= 0)
            {
                sinks = [.. sinks.AsSpan(0, index), .. sinks.AsSpan(index + 1)];
            }
        }
    }

    private sealed class Registration(LogSinks owner, Action<LogEntry> sink) : IDisposable
    {
        public void Dispose() => owner.Remove(sink);
    }
}
