using System.Diagnostics;

namespace Vessa.Platform;

/// <summary>
/// A developer's stopwatch for timing lines in debug logs. It reads the machine's high-resolution clock, so nothing
/// the game does may depend on it: game behaviour waits on the frame clock.
/// </summary>
public readonly struct PerfTimer
{
    private readonly long started;

    private PerfTimer(long started) => this.started = started;

    // Real elapsed time is the point here: it measures the code, not the game.
#pragma warning disable RS0030
    public static PerfTimer Start() => new(Stopwatch.GetTimestamp());

    public double ElapsedMilliseconds => Stopwatch.GetElapsedTime(started).TotalMilliseconds;
#pragma warning restore RS0030
}
