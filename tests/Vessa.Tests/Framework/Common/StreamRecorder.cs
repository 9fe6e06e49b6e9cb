using R3;
using Vessa.Platform;

namespace Vessa.Tests.Framework.Common;

/// <summary>Subscribes to a stream and keeps its values, the frames they came in and how it ended.</summary>
internal sealed class StreamRecorder<T> : IDisposable
{
    private readonly GameClock clock;
    private readonly IDisposable subscription;

    public StreamRecorder(Observable<T> source, World world)
    {
        clock = world.Clock;
        subscription = source.Subscribe(
            value =>
            {
                Values.Add(value);
                Frames.Add(clock.FrameCount);
            },
            result =>
            {
                Completion = result;
                CompletedAtFrame = clock.FrameCount;
            });
    }

    public List<T> Values { get; } = new();

    /// <summary>Frame number of each value, in order.</summary>
    public List<long> Frames { get; } = new();

    public Result? Completion { get; private set; }

    public bool IsCompleted => Completion is { IsSuccess: true };

    public long CompletedAtFrame { get; private set; } = -1;

    public void Dispose() => subscription.Dispose();
}

internal static class StreamRecorder
{
    public static StreamRecorder<T> Record<T>(this Observable<T> source, World world) => new(source, world);
}

/// <summary>A component that does nothing; the owner of streams under test.</summary>
internal sealed class Owner : Component
{
}
