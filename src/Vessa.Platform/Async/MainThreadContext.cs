using System.Collections.Concurrent;

namespace Vessa.Platform;

/// <summary>
/// The main thread's synchronisation context: continuations posted from any thread run on the main
/// thread during the frame loop, after the update tick. Work posted while draining runs next frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();
    /// <summary>
    /// Taken from the constructing thread, so the context must be created on the main thread.
    /// </summary>
    private readonly int mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public int PendingCount => queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        // The wrapper hands a failure back to the blocked caller, so Drain neither sees nor logs
        // it.
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception exception)
            {
                failure = exception;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure is not null)
        {
            throw new InvalidOperationException("Work sent to the main thread failed.", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Told of each piece of work before it runs (the desktop host's frame digest listens).</summary>
    internal Action<SendOrPostCallback, object?>? Ran { get; set; }

    internal void Drain()
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var work); i++)
        {
            try
            {
                Ran?.Invoke(work.Callback, work.State);
                work.Callback(work.State);
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception, "A continuation on the main thread failed");
            }
        }
    }
}
