namespace Vessa.Tests.Support;

/// <summary>Measures what steady play allocates on the test's thread.</summary>
public static class Allocations
{
    /// <summary>
    /// The fewest bytes the current thread allocated in one of <paramref name="windows"/> runs of
    /// <paramref name="window"/>. Code that allocates every frame shows in every run; a one-off that a long test run
    /// can leave to any later test (the runtime's own tier-up work, a cache filled for the first time) in one.
    /// </summary>
    public static long FewestInOneWindow(Action window, int windows = 3)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(windows, 1);
        var fewest = long.MaxValue;
        for (var run = 0; run < windows; run++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            window();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return fewest;
    }
}
