/*
 * Checks how long a singleton lives, for a plain class and for a scene component. Each test starts
 * its own HeadlessHost, because Instance is read statically but what it returns depends on the
 * running host. The plain kind is created by the first read of Instance, while the component kind
 * reads as null until a component is added or CreateInstance is called.
 */
using Vessa.Platform;

namespace Vessa.Tests.Framework.Common;

public sealed class PlainSingleton : SingletonClass<PlainSingleton>
{
}

public sealed class ManagerSingleton : SingletonComponent<ManagerSingleton>
{
    /// <summary>
    /// Lets a test see that OnCreated also runs, once, on a component that does not become the
    /// instance.
    /// </summary>
    public int CreatedCalls { get; private set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        CreatedCalls++;
    }
}

public sealed class SingletonTests
{
    [Fact]
    public void PlainSingletonIsCreatedOnceAndGoesWithItsHost()
    {
        // Declared outside the block so that it can still be compared after its host is disposed.
        PlainSingleton first;
        using (new HeadlessHost())
        {
            first = PlainSingleton.Instance;
            Assert.Same(first, PlainSingleton.Instance);
        }

        using (new HeadlessHost())
        {
            var second = PlainSingleton.Instance;
            Assert.NotSame(first, second);
            Assert.Same(second, PlainSingleton.Instance);
        }
    }

    [Fact]
    public void FirstComponentCreatedIsTheInstanceUntilItIsDestroyed()
    {
        using var host = new HeadlessHost();
        Assert.Null(ManagerSingleton.Instance);

        var first = new SceneObject("first").AddComponent<ManagerSingleton>();
        var second = new SceneObject("second").AddComponent<ManagerSingleton>();
        Assert.Same(first, ManagerSingleton.Instance);
        Assert.Equal(1, second.CreatedCalls);

        SceneObject.Destroy(second.SceneObject);
        host.Step();
        Assert.Same(first, ManagerSingleton.Instance);

        // Third is created while first still holds the place, and it is not promoted when first
        // goes: Instance becomes null although third is alive. Fourth, created after that, takes
        // the empty place.
        var third = new SceneObject("third").AddComponent<ManagerSingleton>();
        SceneObject.Destroy(first.SceneObject);
        host.Step();
        Assert.Null(ManagerSingleton.Instance);
        Assert.True(third.IsAlive());

        var fourth = new SceneObject("fourth").AddComponent<ManagerSingleton>();
        Assert.Same(fourth, ManagerSingleton.Instance);
    }

    [Fact]
    public void CreateInstanceMakesOneObjectNamedAfterTheTypeThatSurvivesSceneLoads()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.Register("Other", _ => new SceneObject("other root"));

        ManagerSingleton.CreateInstance();
        var created = ManagerSingleton.Instance;
        // With an instance present this second call must change nothing; a duplicate object would
        // break the single-name check on the persistent roots.
        ManagerSingleton.CreateInstance();

        Assert.NotNull(created);
        Assert.Same(created, ManagerSingleton.Instance);
        Assert.Equal("Vessa.Tests.Framework.Common.ManagerSingleton", created.SceneObject.Name);
        var persistentRoots = host.World.Scenes.PersistentScene.GetRootObjects();
        Assert.Single(persistentRoots, o => o.Name == created.SceneObject.Name);

        host.World.Scenes.LoadSceneNow("Other");
        host.Step();
        Assert.True(created.IsAlive());
        Assert.Same(created, ManagerSingleton.Instance);
    }

    [Fact]
    public void ComponentInstanceFromOneHostIsGoneInTheNext()
    {
        using (new HeadlessHost())
        {
            ManagerSingleton.CreateInstance();
            Assert.NotNull(ManagerSingleton.Instance);
        }

        using (new HeadlessHost())
        {
            Assert.Null(ManagerSingleton.Instance);
            ManagerSingleton.CreateInstance();
            Assert.True(ManagerSingleton.Instance.IsAlive());
        }
    }
}
