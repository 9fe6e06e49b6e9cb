namespace Vessa.Tests.Support;

/// <summary>Spare threads in a test process's thread pool.</summary>
/// <remarks>
/// The tests run on the thread pool, one a core at a time, and many of them wait there for work they handed to the
/// pool (a loopback server's answer, a download's next step). Past its floor the pool adds a thread only about twice a
/// second, so on a busy machine such an answer could wait ten seconds behind the waiting tests themselves.
/// </remarks>
public static class ThreadPoolHeadroom
{
    /// <summary>Raises the pool's floor to four threads a core (never lowers it).</summary>
    public static void Ensure()
    {
        ThreadPool.GetMinThreads(out var workers, out var completions);
        ThreadPool.SetMinThreads(Math.Max(workers, 4 * Environment.ProcessorCount), completions);
    }
}
