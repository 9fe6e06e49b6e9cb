using R3;

namespace Vessa.Platform;

/// <summary>
/// Awaitable steps whose continuations run on the main thread at a later frame.
/// They use the running world's update tick and clocks.
/// </summary>
public static class Frames
{
    /// <summary>Completes at the update of the next frame.</summary>
    public static Task NextFrame(CancellationToken cancellationToken = default) => Frame(1, cancellationToken);

    /// <summary>Completes at the update <paramref name="frames"/> frames from now.</summary>
    public static Task Frame(int frames, CancellationToken cancellationToken = default)
    {
        var world = RequireWorld();
        var item = new WaitItem(world.Clock.FrameCount + Math.Max(1, frames), null, cancellationToken);
        world.UpdateTicks.Register(item);
        return item.Task;
    }

    /// <summary>Completes at the first frame update at which <paramref name="condition"/> holds (checked from the next frame).</summary>
    public static Task Until(Func<bool> condition, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var world = RequireWorld();
        var item = new WaitItem(world.Clock.FrameCount + 1, condition, cancellationToken);
        world.UpdateTicks.Register(item);
        return item.Task;
    }

    /// <summary>Completes once <paramref name="seconds"/> of game time (or real time) have passed.</summary>
    public static Task Delay(float seconds, bool realtime = false, CancellationToken cancellationToken = default)
    {
        var world = RequireWorld();
        var provider = realtime ? world.RealTime : world.GameTime;
        return Task.Delay(TimeSpan.FromSeconds(Math.Max(0, seconds)), provider, cancellationToken);
    }

    /// <summary>Completes with the first value of <paramref name="source"/>; faults when it ends without one.</summary>
    public static Task<T> FirstValue<T>(Observable<T> source, CancellationToken cancellationToken = default)
        => source.FirstAsync(cancellationToken);

    private static World RequireWorld()
        => World.Require();

    private sealed class WaitItem : IFrameRunnerWorkItem
    {
        private readonly TaskCompletionSource completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly long firstFrame;
        private readonly Func<bool>? condition;
        private readonly CancellationToken cancellationToken;

        public WaitItem(long firstFrame, Func<bool>? condition, CancellationToken cancellationToken)
        {
            this.firstFrame = firstFrame;
            this.condition = condition;
            this.cancellationToken = cancellationToken;
        }

        public Task Task => completion.Task;

        public bool MoveNext(long frameCount)
        {
            if (cancellationToken.IsCancellationRequested)
            {
                completion.TrySetCanceled(cancellationToken);
                return false;
            }

            if (frameCount < firstFrame)
            {
                return true;
            }

            try
            {
                if (condition is not null && !condition())
                {
                    return true;
                }
            }
            catch (Exception exception)
            {
                completion.TrySetException(exception);
                return false;
            }

            completion.TrySetResult();
            return false;
        }
    }
}

public static class TaskExtensions
{
    /// <summary>Starts a step nobody awaits; a fault is logged, never lost silently.</summary>
    public static void Forget(this Task task, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            Report(task, what);
            return;
        }

        task.ContinueWith(static (t, state) => Report(t, (string?)state), what, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(Task task, string? what)
    {
        if (task.IsFaulted)
        {
            var exception = task.Exception!.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception;
            EngineLog.Exception(exception, what is null ? "An unawaited step failed" : $"An unawaited step failed ({what})");
        }
    }
}
