using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vessa.Platform.Desktop;

/// <summary>The time one frame took in the desktop host, in <see cref="Stopwatch"/> ticks.</summary>
/// <param name="Update">Input and the world's step.</param>
/// <param name="Render">Submitting the scene and the UI to the GPU, up to the flush of the last batch.</param>
/// <param name="Present">Showing the frame before (the buffer swap, which waits for the rasteriser to finish it).</param>
/// <param name="Total">The whole frame from reading the window's events to the audio update, without the pacing wait.</param>
public readonly record struct FrameTime(long Update, long Render, long Present, long Total);

/// <summary>Mean, median and 99th percentile of one part of the frame, in milliseconds.</summary>
public readonly record struct FrameFigures(double Mean, double Median, double Percentile99);

/// <summary>
/// Frame times of a run (<c>--stats</c>), summarised at exit, with the CPU time the whole process spent a frame.
/// Recording is a struct append and a read of the process's CPU count: no allocation in steady play beyond the list's
/// occasional growth.
/// </summary>
/// <remarks>
/// The first <see cref="StartUpFrames"/> frames carry the start-up (the first scene's loading, the runtime compiling the
/// code of the frame, the renderers' first pictures), so the report also gives the figures of the frames after them:
/// what a player sees once the game runs.
/// </remarks>
public sealed class FrameStats
{
    /// <summary>Frames counted as start-up: two seconds at 60 frames a second.</summary>
    public const int StartUpFrames = 120;

    private readonly List<FrameTime> frames = new(4096);
    private readonly Func<TimeSpan> processorTime;
    private readonly Action? atSteadyStart;
    private TimeSpan processorAtSteadyStart;
    private TimeSpan processorAtLastFrame;

    /// <param name="processorTime">
    /// The CPU time the process has used on all its threads (the OpenGL rasteriser's included); by default the
    /// runtime's own count.
    /// </param>
    /// <param name="atSteadyStart">Runs once the start-up frames are over (the hosts start the memory peak again there).</param>
    public FrameStats(Func<TimeSpan>? processorTime = null, Action? atSteadyStart = null)
    {
        this.processorTime = processorTime ?? (static () => Environment.CpuUsage.TotalTime);
        this.atSteadyStart = atSteadyStart;
    }

    public int Count => frames.Count;

    /// <summary>CPU time of all the process's threads a frame over the frames after the start-up; zero before them.</summary>
    public double SteadyProcessorMillisecondsPerFrame
        => frames.Count > StartUpFrames ? (processorAtLastFrame - processorAtSteadyStart).TotalMilliseconds / (frames.Count - StartUpFrames) : 0d;

    public void Add(FrameTime frame)
    {
        frames.Add(frame);
        if (frames.Count == StartUpFrames)
        {
            processorAtSteadyStart = processorTime();
            atSteadyStart?.Invoke();
        }
        else if (frames.Count > StartUpFrames)
        {
            processorAtLastFrame = processorTime();
        }
    }

    /// <summary>The figures of one part: <c>stats.Of(f => f.Render)</c>; <paramref name="skip"/> leaves out the first frames.</summary>
    public FrameFigures Of(Func<FrameTime, long> part, int skip = 0)
    {
        ArgumentNullException.ThrowIfNull(part);
        ArgumentOutOfRangeException.ThrowIfNegative(skip);
        if (frames.Count <= skip)
        {
            return default;
        }

        var values = new double[frames.Count - skip];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = part(frames[skip + i]) * 1000.0 / Stopwatch.Frequency;
        }

        Array.Sort(values);
        var middle = values.Length / 2;
        var median = values.Length % 2 == 1 ? values[middle] : (values[middle - 1] + values[middle]) / 2;

        // Nearest rank: the smallest value that at least 99 % of the frames do not exceed.
        var rank = (int)Math.Ceiling(0.99 * values.Length);
        return new FrameFigures(values.Average(), median, values[rank - 1]);
    }

    /// <summary>
    /// The report printed at exit: the frame count, then one line a part; when the run outlasted its start-up, the
    /// count and the lines ("steady …") of the frames after it.
    /// </summary>
    public string Report()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"frames: {frames.Count}\n");
        Lines(text, string.Empty, 0);
        if (frames.Count > StartUpFrames)
        {
            text.Append(CultureInfo.InvariantCulture, $"steady frames: {frames.Count - StartUpFrames} (from frame {StartUpFrames + 1} on)\n");
            Lines(text, "steady ", StartUpFrames);
            text.Append(CultureInfo.InvariantCulture, $"steady cpu: {SteadyProcessorMillisecondsPerFrame,7:0.000} ms a frame, all threads\n");
        }

        return text.ToString();
    }

    private void Lines(StringBuilder text, string prefix, int skip)
    {
        Line(text, prefix + "frame", Of(static f => f.Total, skip));
        Line(text, prefix + "update", Of(static f => f.Update, skip));
        Line(text, prefix + "render", Of(static f => f.Render, skip));
        Line(text, prefix + "present", Of(static f => f.Present, skip));
    }

    private static void Line(StringBuilder text, string name, FrameFigures figures)
        => text.Append(CultureInfo.InvariantCulture, $"{name + ":",-9} mean {figures.Mean,7:0.000} ms  median {figures.Median,7:0.000} ms  p99 {figures.Percentile99,7:0.000} ms\n");
}
