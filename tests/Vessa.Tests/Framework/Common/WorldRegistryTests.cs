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
            Assert.Equal(-1, Layers.NameToLayer("Saw"));
            Assert.Equal("UI", Layers.LayerToName(5));
        }
    }

    [Fact]
    public void TearingTheWorldDownDisposesItsDisposableEntriesAndSurvivesAFailingOne()
    {
        var host = new HeadlessHost();
        var kept = WorldRegistry.Current.GetOrCreate(() => new Disposable());
        WorldRegistry.Current.Set(new FailingDisposable());

        host.Dispose();

        Assert.True(kept.Disposed);
    }

    [Fact]
    public void StateTouchedBetweenWorldsStartsFreshWithTheNextWorld()
    {
        var between = Counter.Instance;
        between.Value = 3;

        using var host = new HeadlessHost();

        Assert.NotSame(between, Counter.Instance);
        Assert.Same(host.World.Registry, WorldRegistry.Current);
    }

    [Fact]
    public void ThreadsAskingAtOnceShareOneInstanceAndAComponentSingletonLeavesWithItsObject()
    {
        using var host = new HeadlessHost();
        var seen = new Counter[16];
        Parallel.For(0, seen.Length, i => seen[i] = WorldRegistry.Current.Get<Counter>());
        Assert.All(seen, counter => Assert.Same(seen[0], counter));

        var holder = new SceneObject("holder");
        var registered = holder.AddComponent<Registered>();
        var second = new SceneObject("second").AddComponent<Registered>();
        Assert.Same(registered, Registered.Instance);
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

    private sealed class FailingDisposable : IDisposable
    {
        public void Dispose() => throw new InvalidOperationException("boom");
    }
}
