/*
 * Checks that worlds are isolated from one another and that World.Current leads to the right one.
 * RunBesideAnother drives a whole host on its own thread and gathers in a Seen what the static
 * entry points returned there; the first test runs it twice in parallel and compares the two. A
 * Barrier keeps the two runs in step. The other tests cover stepping from a foreign thread and the
 * rule of one world per thread.
 */
using R3;
using Vessa.Platform;

namespace Vessa.Tests.Platform.Core;

public sealed class WorldScopeTests
{
    /// <summary>
    /// Bounds each wait, so a thread that fails before a meeting point cannot hang the other one
    /// for good.
    /// </summary>
    private static readonly TimeSpan BarrierTimeout = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task TwoHostsOnTwoThreadsRunAtOnceAndEachSeesOnlyItsOwnWorld()
    {
        using var bothRunning = new Barrier(2);
        // LongRunning asks for a thread outside the pool, since both runs block at the barrier.
        // Width and frame count differ between the runs, so a value leaking from one world into
        // the other shows.
        var first = Task.Factory.StartNew(() => RunBesideAnother(bothRunning, width: 300, frames: 10), TaskCreationOptions.LongRunning);
        var second = Task.Factory.StartNew(() => RunBesideAnother(bothRunning, width: 400, frames: 16), TaskCreationOptions.LongRunning);
        var seenBy = await Task.WhenAll(first, second);

        foreach (var (seen, width, frames) in new[] { (seenBy[0], 300, 10), (seenBy[1], 400, 16) })
        {
            Assert.Equal(width, seen.ScreenWidth);
            Assert.Equal(frames, seen.FrameCount);
            Assert.Equal([seen.World], seen.WorldsOfUpdateTicks.Distinct());
            Assert.Equal(frames, seen.WorldsOfUpdateTicks.Count);
            Assert.Same(seen.World, seen.WorldOfTimer);
            Assert.Same(seen.World, seen.WorldOfObject);
            Assert.Same(seen.World, seen.WorldOfTask);
            Assert.Same(seen.World, seen.WorldOfThread);
            Assert.Equal(width, seen.MarkerOwner);
            Assert.Equal([$"line of {width}"], seen.Lines);
        }

        Assert.NotSame(seenBy[0].World, seenBy[1].World);
        // The hosts lived on other threads, so nothing may be left current here.
        Assert.Null(World.Current);
    }

    [Fact]
    public void AWorldSteppedFromAnotherThreadIsCurrentForItsFrame()
    {
        using var host = new HeadlessHost();
        World? seenInFrame = null;
        using var tick = Observable.EveryUpdate(host.World.UpdateTicks).Subscribe(_ => seenInFrame = World.Current);

        var stepper = new Thread(() => host.Step());
        stepper.Start();
        // Joining first makes sure the frame is over and its writes are visible here.
        stepper.Join();

        Assert.Same(host.World, seenInFrame);
        Assert.Equal(1, host.World.Clock.FrameCount);
    }

    [Fact]
    public void ASecondWorldOnTheSameThreadIsRefusedUntilTheFirstIsGone()
    {
        // Not a using declaration, because this host must be gone before the second is made.
        var first = new HeadlessHost();
        Assert.Throws<InvalidOperationException>(() => new HeadlessHost());
        Assert.Same(first.World, World.Current);

        first.Dispose();
        using var second = new HeadlessHost();
        Assert.Same(second.World, World.Current);
    }

    // Both threads meet at each barrier: the worlds are made, stepped and torn down while the other one runs.
    private static Seen RunBesideAnother(Barrier bothRunning, int width, int frames)
    {
        using var host = new HeadlessHost(width: width, height: 200);
        bothRunning.SignalAndWait(BarrierTimeout);

        WorldRegistry.Current.Get<Marker>().Owner = width;
        var worldsOfTicks = new List<World?>();
        // No provider is passed here or to the timer, so R3's defaults have to find the world of
        // this run.
        using var everyFrame = Observable.EveryUpdate().Subscribe(_ => worldsOfTicks.Add(World.Current));
        World? worldOfTimer = null;
        using var timer = Observable.Timer(TimeSpan.FromSeconds(3 / 60.0)).Subscribe(_ => worldOfTimer = World.Current);
        var worldOfObject = new SceneObject($"object of {width}").World;
        EngineLog.Info($"line of {width}");
        // Work handed to the pool, and the new thread below, must still see this run's world
        // although they run elsewhere.
        var worldOfTask = Task.Run(() => World.Current).GetAwaiter().GetResult();
        World? worldOfThread = null;
        var thread = new Thread(() => worldOfThread = World.Current);
        thread.Start();
        thread.Join();

        host.Step(frames / 2);
        bothRunning.SignalAndWait(BarrierTimeout);
        // The remainder rather than a second half, so that an odd count would still add up: 7
        // gives 3 + 4.
        host.Step(frames - frames / 2);
        bothRunning.SignalAndWait(BarrierTimeout);

        var lines = host.Log.Select(entry => entry.Message).Where(message => message.StartsWith("line of", StringComparison.Ordinal)).ToArray();
        // Read after the last meeting, when the other run may already be disposing its host. The
        // marker must still hold this run's width; a registry shared by both worlds could hold the
        // other's.
        return new Seen(host.World, Screen.Width, Time.FrameCount, worldsOfTicks, worldOfTimer, worldOfObject, worldOfTask, worldOfThread, WorldRegistry.Current.Get<Marker>().Owner, lines);
    }

    private sealed record Seen(
        World World,
        int ScreenWidth,
        long FrameCount,
        List<World?> WorldsOfUpdateTicks,
        World? WorldOfTimer,
        World WorldOfObject,
        World? WorldOfTask,
        World? WorldOfThread,
        int MarkerOwner,
        string[] Lines);

    private sealed class Marker
    {
        public int Owner { get; set; }
    }
}
