using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vessa.Platform.Desktop;

/// <summary>The time one frame took in the desktop host, in <see cref="Stopwatch"/> ticks.</summary>
/// <param name="Update">Input and the world's step.</param>
/// <param name="Render">Submitting the scene and the UI to the GPU, up to the flush of the last batch.</param>
/// <param name="Present">Showing the frame (the buffer swap, which waits for the rasteriser).</param>
/// <param name="Total">The whole frame from reading the window's events to the audio update, without the pacing wait.</param>
public readonly record struct FrameTime(long Update, long Render, long Present, long Total);

/// <summary>Mean, median and 99th percentile of one part of the frame, in milliseconds.</summary>
public readonly record struct FrameFigures(double Mean, double Median, double Percentile99);

/// <summary>
/// Frame times of a run (<c>--stats</c>), summarised at exit. Recording is a struct append: no allocation in steady play
/// beyond the list's occasional growth.
/// </summary>
public sealed class FrameStats
{
    private readonly List<FrameTime> frames = new(4096);

    public int Count => frames.Count;

    public void Add(FrameTime frame) => frames.Add(frame);

    /// <summary>The figures of one part: <c>stats.Of(f => f.Render)</c>.</summary>
    public FrameFigures Of(Func<FrameTime, long> part)
    {
        ArgumentNullException.ThrowIfNull(part);
        if (frames.Count == 0)
        {
            return default;
        }

        var values = new double[frames.Count];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = part(frames[i]) * 1000.0 / Stopwatch.Frequency;
        }

        Array.Sort(values);
        var middle = values.Length / 2;
        var median = values.Length % 2 == 1 ? values[middle] : (values[middle - 1] + values[middle]) / 2;

        // Nearest rank: the smallest value that at least 99 % of the frames do not exceed.
        var rank = (int)Math.Ceiling(0.99 * values.Length);
        return new FrameFigures(values.Average(), median, values[rank - 1]);
    }

    /// <summary>The report printed at exit: the frame count, then one line a part.</summary>
    public string Report()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"frames: {frames.Count}\n");
        Line(text, "frame", Of(static f => f.Total));
        Line(text, "update", Of(static f => f.Update));
        Line(text, "render", Of(static f => f.Render));
        Line(text, "present", Of(static f => f.Present));
        return text.ToString();
    }

    private static void Line(StringBuilder text, string name, FrameFigures figures)
        => text.Append(CultureInfo.InvariantCulture, $"{name + ":",-9} mean {figures.Mean,7:0.000} ms  median {figures.Median,7:0.000} ms  p99 {figures.Percentile99,7:0.000} ms\n");
}
