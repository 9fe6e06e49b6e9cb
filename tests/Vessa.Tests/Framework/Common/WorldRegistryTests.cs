/*
 * Checks that state kept in WorldRegistry, such as singletons, belongs to one world and ends with
 * it. Creating a HeadlessHost starts a world and makes its registry current, and disposing the
 * host tears both down. Outside any world the registry still accepts entries, but they are dropped
 * when the next world starts. The small nested classes serve as entries whose identity, value or
 * disposal shows which registry they lived in.
 */
using KQ;
using Vessa.Platform;

namespace Vessa.Tests.Framework.Common;

public sealed class WorldRegistryTests
{
    [Fact]
    public void SingletonsAndSwitchesOfOneWorldAreGoneInTheNext()
    {
        Counter first;
        using (var host = new HeadlessHost())
        {
            first = Counter.Instance;
            first.Value = 5;
            MainGameModel.IsHideAd = true;
            Layers.Define(8, "Saw");
            Assert.Same(first, Counter.Instance);
        }

        using (new HeadlessHost())
        {
            Assert.NotSame(first, Counter.Instance);
            Assert.Equal(0, Counter.Instance.Value);
            Assert.False(MainGameModel.IsHideAd);
            // The layer defined in the first world is unknown here, which gives -1, while the
            // built-in name of layer 5 is still present.
            Assert.Equal(-1, Layers.NameToLayer("Saw"));
            Assert.Equal("UI", Layers.LayerToName(5));
        }
    }

    [Fact]
    public void AnEntryFailingToDisposeStopsNoneOfTheRestOfTheTeardown()
    {
        var host = new HeadlessHost();
        // The failing entry goes in first, so every entry after it depends on the teardown going on.
        WorldRegistry.Current.Set(new FailingDisposable());
        var kept = WorldRegistry.Current.GetOrCreate(() => new Disposable());
        var other = WorldRegistry.Current.GetOrCreate(() => new OtherDisposable());
        var log = new List<LogEntry>();
        // The sink collects what the teardown logs. The exception must end up there as an error
        // naming the failing type, because Dispose itself has to return normally for the
        // assertions to run.
        using var sink = EngineLog.AddSink(log.Add);

        host.Dispose();

        Assert.True(kept.Disposed);
        Assert.True(other.Disposed);
        Assert.True(host.World.IsDisposed);
        Assert.Null(World.Current);
        Assert.Contains(log, entry => entry.Level == LogLevel.Error && entry.Message.Contains(nameof(FailingDisposable), StringComparison.Ordinal));
        // Another host must still be able to start after a teardown in which an entry threw.
        using var next = new HeadlessHost();
    }

    [Fact]
    public void StateTouchedBetweenWorldsStartsFreshWithTheNextWorld()
    {
        // No host exists yet, so this instance lives outside any world. The new host must not take
        // it over.
        var beforeAny = Counter.Instance;
        beforeAny.Value = 3;

        using (var first = new HeadlessHost())
        {
            Assert.NotSame(beforeAny, Counter.Instance);
            Assert.Same(first.World.Registry, WorldRegistry.Current);
        }

        // Made while no world runs: neither the next world nor the time after it sees this.
        var between = Counter.Instance;
        between.Value = 7;
        var betweenResource = WorldRegistry.Current.GetOrCreate(() => new Disposable());
        Assert.Same(between, Counter.Instance);

        using (new HeadlessHost())
        {
            Assert.NotSame(between, Counter.Instance);
            Assert.Equal(0, Counter.Instance.Value);
            // Starting a world disposes what was made before it, so resources created between
            // worlds are released and not merely forgotten.
            Assert.True(betweenResource.Disposed);
        }

        Assert.NotSame(between, Counter.Instance);
        Assert.Equal(0, Counter.Instance.Value);
        Assert.Null(WorldRegistry.Current.Find<Disposable>());
    }

    [Fact]
    public void TwoThreadsMakingOneEntryAtOnceBothGetTheOneThatIsKept()
    {
        using var host = new HeadlessHost();
        var registry = WorldRegistry.Current;
        // Both factories are held until the other one runs too, so both threads are past the first look-up.
        using var bothMaking = new Barrier(2);
        Counter Make()
        {
            // The time limit keeps the test from hanging if only one factory ever runs, since the
            // barrier needs two arrivals.
            bothMaking.SignalAndWait(TimeSpan.FromSeconds(10));
            return new Counter();
        }

        var got = new Counter[2];
        var threads = new[] { new Thread(() => got[0] = registry.GetOrCreate(Make)), new Thread(() => got[1] = registry.GetOrCreate(Make)) };
        Array.ForEach(threads, thread => thread.Start());
        // Both threads must have ended before the results are read. One of the two counters made
        // is discarded, and its maker receives the kept one instead.
        Array.ForEach(threads, thread => thread.Join());

        Assert.Same(got[0], got[1]);
        Assert.Same(got[0], registry.Find<Counter>());
    }

    [Fact]
    public void AComponentSingletonLeavesWithItsObject()
    {
        using var host = new HeadlessHost();
        var holder = new SceneObject("holder");
        var registered = holder.AddComponent<Registered>();
        var second = new SceneObject("second").AddComponent<Registered>();
        Assert.Same(registered, Registered.Instance);
        // The second component never became the instance, so destroying it must not clear the
        // first one's registration. The step after each Destroy lets the removal take effect
        // before the check.
        SceneObject.Destroy(second.SceneObject);
        host.Step();
        Assert.Same(registered, Registered.Instance);
        SceneObject.Destroy(holder);
        host.Step();
        Assert.Null(Registered.Instance);
    }

    private sealed class Counter : SingletonClass<Counter>
    {
        public int Value { get; set; }
    }

    private sealed class Registered : SingletonComponent<Registered>;

    private sealed class Disposable : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Entries are looked up by type, so a second disposable entry in the same registry needs a
    /// type of its own.
    /// </summary>
    private sealed class OtherDisposable : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Throws on disposal to put an error in the middle of a teardown. Its type name is what the
    /// test looks for in the log.
    /// </summary>
    private sealed class FailingDisposable : IDisposable
    {
        public void Dispose() => throw new InvalidOperationException("boom");
    }
}
