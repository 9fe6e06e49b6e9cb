/*
 * Checks the frame time figures and their printed report, and the memory line read from the Linux
 * process status. The Of helper fills a FrameStats with made-up frames whose parts are fixed
 * shares of the total, so each expected line follows from the totals by hand. It also supplies a
 * CPU clock that moves only when frames are added, which makes the CPU figure exact. The memory
 * tests parse sample texts first and then read the running process.
 */
using System.Diagnostics;
using Vessa.Platform.Desktop;

namespace Vessa.Tests.Window;

public sealed class FrameStatsTests
{
    /// <summary>
    /// Frame times are counted in Stopwatch ticks, whose number per second depends on the machine;
    /// at 1,000,000,000 a second, 2.5 ms is 2,500,000 ticks.
    /// </summary>
    private static long Ticks(double milliseconds) => (long)Math.Round(milliseconds * Stopwatch.Frequency / 1000.0);

    /// <summary>
    /// A frame of 8 ms gets 2 ms of update, 4 ms of render and 1 ms of present.
    /// </summary>
    private static FrameStats Of(params double[] totals)
    {
        // The process's CPU clock runs three times as fast as the frames: two more threads keep busy beside the main one.
        FrameStats? stats = null;
        // The clock reads the count of the object being built, so it must not be called before the
        // constructor has returned. With two frames of 8 ms counted it shows 3 × 16 = 48 ms.
        stats = new FrameStats(() => TimeSpan.FromMilliseconds(3 * totals.Take(stats!.Count).Sum()));
        foreach (var total in totals)
        {
            stats.Add(new FrameTime(Ticks(total / 4), Ticks(total / 2), Ticks(total / 8), Ticks(total)));
        }

        return stats;
    }

    [Theory]
    [InlineData(new[] { 5.0 }, 5.0, 5.0, 5.0)]
    [InlineData(new[] { 3.0, 1.0, 2.0 }, 2.0, 2.0, 3.0)]
    [InlineData(new[] { 4.0, 1.0, 2.0, 3.0 }, 2.5, 2.5, 4.0)]
    public void FiguresAreMeanMedianAndNearestRankPercentile(double[] totals, double mean, double median, double p99)
    {
        // The median of an even count is the mean of the middle two: 1, 2, 3, 4 gives 2.5. The
        // percentile is a measured value, not a blend: rank 0.99 × 4 rounded up is 4, the largest.
        var figures = Of(totals).Of(static f => f.Total);

        Assert.Equal(mean, figures.Mean, 6);
        Assert.Equal(median, figures.Median, 6);
        Assert.Equal(p99, figures.Percentile99, 6);
    }

    [Fact]
    public void OneSlowFrameInAHundredIsThePercentileAndTwoAreAboveIt()
    {
        // Of 100 sorted frames the percentile is number 99. One slow frame is number 100, so the
        // result stays 2; with two slow ones, 30 is number 99.
        var frames = Enumerable.Repeat(2.0, 99).Append(40.0).ToArray();
        Assert.Equal(2.0, Of(frames).Of(static f => f.Total).Percentile99, 6);

        var twoSlow = Enumerable.Repeat(2.0, 98).Append(40.0).Append(30.0).ToArray();
        Assert.Equal(30.0, Of(twoSlow).Of(static f => f.Total).Percentile99, 6);
    }

    [Fact]
    public void TheReportNamesTheCountAndEveryPart()
    {
        var report = Of(8.0, 8.0, 16.0).Report().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        // Comparing the whole list also shows that a run this short prints no steady lines.
        Assert.Equal(
            [
                "frames: 3",
                "frame:    mean  10.667 ms  median   8.000 ms  p99  16.000 ms",
                "update:   mean   2.667 ms  median   2.000 ms  p99   4.000 ms",
                "render:   mean   5.333 ms  median   4.000 ms  p99   8.000 ms",
                "present:  mean   1.333 ms  median   1.000 ms  p99   2.000 ms",
            ],
            report);
    }

    [Fact]
    public void AnEmptyRunReportsNoFramesWithoutFailing()
    {
        var report = new FrameStats().Report();

        // There is nothing to average here, so the report has to cope with a count of zero.
        Assert.StartsWith("frames: 0\n", report);
    }

    [Fact]
    public void TheSteadyLinesLeaveTheStartUpFramesOut()
    {
        var frames = Enumerable.Repeat(40.0, FrameStats.StartUpFrames).Concat([4.0, 4.0, 8.0, 4.0]).ToArray();
        var report = Of(frames).Report().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        // The four steady frames add up to 20 ms, a mean of 5. The clock runs three times as fast,
        // so they cost 60 ms of CPU time, or 15 ms each; the start-up frames' CPU time must not be
        // counted in.
        Assert.Equal(
            [
                "steady frames: 4 (from frame 121 on)",
                "steady frame: mean   5.000 ms  median   4.000 ms  p99   8.000 ms",
                "steady update: mean   1.250 ms  median   1.000 ms  p99   2.000 ms",
                "steady render: mean   2.500 ms  median   2.000 ms  p99   4.000 ms",
                "steady present: mean   0.625 ms  median   0.500 ms  p99   1.000 ms",
                "steady cpu:  15.000 ms a frame, all threads",
            ],
            report[^6..]);
        // The line for the whole run keeps the start-up frames: (120 × 40 + 20) / 124 is 38.871.
        Assert.StartsWith("frame:    mean  38.871 ms", report[1]);
    }

    [Theory]
    [InlineData("Name:\tapp\nVmPeak:\t  900 kB\nVmHWM:\t  204800 kB\nVmRSS:\t  102400 kB\n", 200.0, 100.0)]
    [InlineData("VmRSS:\t1024 kB\nVmHWM:\t2048 kB", 2.0, 1.0)]
    [InlineData("VmHWM:\t2048 kB\n", null, null)] // no resident line
    [InlineData("VmHWM:\t2048 MB\nVmRSS:\t1024 kB\n", null, null)] // not in kB
    [InlineData("VmHWM:\t-5 kB\nVmRSS:\t1024 kB\n", null, null)]
    public void TheMemoryLineReadsTheKernelsPeakAndResidentSizes(string status, double? peak, double? resident)
    {
        // Sizes are divided by 1024 to give MiB, so 204800 kB is 200. The two lines may come in
        // either order, but if one is missing, negative or not in kB, the whole result is null.
        var memory = ProcessMemory.Parse(status);

        Assert.Equal(peak, memory?.Peak);
        Assert.Equal(resident, memory?.Resident);
    }

    [Fact]
    public void ThisProcessHasAPeakAtLeastAsHighAsWhatItHoldsNow()
    {
        if (!OperatingSystem.IsLinux())
        {
            // On other systems the test ends here and counts as passed, not as skipped.
            return;
        }

        var memory = ProcessMemory.Read();

        Assert.NotNull(memory);
        Assert.InRange(memory.Value.Resident, 1d, memory.Value.Peak);
        Assert.Matches(@"^memory: peak \d+\.\d MiB since the start-up, resident at the last frame \d+\.\d MiB\n$", ProcessMemory.ReportLine());
    }
}
