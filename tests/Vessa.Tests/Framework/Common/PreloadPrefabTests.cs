/*
 * Checks a prefab that acts as the pool for its own copies. A source is instantiated from a
 * registered template, Load fills LoadedLists with inactive copies, GetPrefab activates and hands
 * them out, and Release returns them. LoadedLists holds each copy with its isUsing flag, and the
 * tests read it to follow the pool's state.
 */
using System.Numerics;
using KQ;
using Vessa.Platform;

namespace Vessa.Tests.Framework.Common;

public sealed class Spark : PreloadPrefab<Spark>
{
}

public sealed class PreloadPrefabTests
{
    private static Spark MakeSource(HeadlessHost host)
    {
        // The source has to come from a registered template, since Load throws for an object made
        // directly, as the last test shows.
        host.World.Templates.Register("Spark", static () => new SceneObject("Spark").AddComponent<Spark>().SceneObject);
        var source = SceneObject.Instantiate("Spark").GetRequiredComponent<Spark>();
        // A placement away from the origin lets a test see that copies take over the source's
        // position.
        source.Transform.Position = new Vector3(1f, 2f, 3f);
        return source;
    }

    [Fact]
    public void LoadedCopiesWaitInactiveUnderTheirParentAndAFullPoolMakesANamedExtra()
    {
        using var host = new HeadlessHost();
        var source = MakeSource(host);
        var pool = new SceneObject("pool").Transform;

        source.Load(pool, 3);

        Assert.Equal(3, pool.ChildCount);
        Assert.All(source.LoadedLists, status => Assert.False(status.prefab!.SceneObject.ActiveSelf));
        Assert.All(source.LoadedLists, status => Assert.Same(source, status.prefab!.Origin));
        Assert.Equal(new Vector3(1f, 2f, 3f), source.LoadedLists[0].prefab!.Transform.Position);
        Assert.Same(pool, source.ParentObj);

        // Three copies are loaded, so the fourth request finds none free and must create one.
        var handedOut = Enumerable.Range(0, 4).Select(_ => source.GetPrefab()).ToList();

        Assert.Equal(source.LoadedLists.Take(3).Select(status => status.prefab), handedOut.Take(3));
        Assert.All(handedOut, spark => Assert.True(spark.SceneObject.ActiveSelf));
        // The extra is numbered 3, its zero-based place in the list after copies 0 to 2, and it
        // joins the list as a fourth entry.
        Assert.Equal("Vessa.Tests.Framework.Common.Spark(3)", handedOut[3].Name);
        Assert.Null(handedOut[3].Transform.Parent);
        Assert.Same(source, handedOut[3].Origin);
        Assert.Equal(4, source.LoadedLists.Count);
        Assert.All(source.LoadedLists, status => Assert.True(status.isUsing));
    }

    [Fact]
    public void ReleasingFromEitherSidePutsTheCopyBackOnceAndIgnoresStrangers()
    {
        using var host = new HeadlessHost();
        var source = MakeSource(host);
        var pool = new SceneObject("pool").Transform;
        source.Load(pool, 2);
        var holder = new SceneObject("hand").Transform;
        var first = source.GetPrefab(holder);
        var second = source.GetPrefab(new Vector3(5f, 0f, 0f), Quaternion.Identity);
        Assert.Same(holder, first.Transform.Parent);
        Assert.Equal(new Vector3(5f, 0f, 0f), second.Transform.Position);

        first.Release();
        // A repeated release must change nothing.
        first.Release();
        source.Release(second);

        Assert.Same(pool, first.Transform.Parent);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Equal([false, false], source.LoadedLists.Select(status => status.isUsing));
        Assert.Equal(new Vector3(5f, 0f, 0f), second.Transform.Position); // world placement kept

        // Made from the same template but not by this source's pool, so releasing it must neither
        // deactivate it nor add it to the list.
        var stranger = SceneObject.Instantiate("Spark").GetRequiredComponent<Spark>();
        source.Release(stranger);
        Assert.True(stranger.SceneObject.ActiveSelf);
        Assert.Equal(2, source.LoadedLists.Count);

        // Both copies are free again, and the earlier list entry is handed out first.
        Assert.Same(first, source.GetPrefab());
    }

    [Fact]
    public void CopiesDestroyedFromOutsideAreDroppedAndUnloadingDestroysTheRest()
    {
        using var host = new HeadlessHost();
        var source = MakeSource(host);
        source.Load(3);
        var doomed = source.LoadedLists[0].prefab!;
        var survivor = source.LoadedLists[1].prefab!;
        SceneObject.Destroy(doomed.SceneObject);
        // Lets the destruction take effect, so GetPrefab meets a dead entry at the head of the
        // list, drops it and hands out the next copy.
        host.Step();

        Assert.Same(survivor, source.GetPrefab());
        Assert.Equal(2, source.LoadedLists.Count);
        Assert.DoesNotContain(source.LoadedLists, status => ReferenceEquals(status.prefab, doomed));

        // Copied out first, because UnloadAll empties LoadedLists and the copies could no longer
        // be reached through it.
        var copies = source.LoadedLists.Select(status => status.prefab!).ToList();
        source.UnloadAll();
        host.Step();

        Assert.Empty(source.LoadedLists);
        Assert.All(copies, copy => Assert.True(copy.IsDestroyed));
        // Unloading destroys the copies only; the source survives.
        Assert.False(source.IsDestroyed);
    }

    [Fact]
    public void AnObjectNotMadeFromATemplateCannotBePooled()
    {
        using var host = new HeadlessHost();
        var loose = new SceneObject("loose").AddComponent<Spark>();

        var error = Assert.Throws<InvalidOperationException>(() => loose.Load(1));
        Assert.Contains("not made from a template", error.Message);
    }
}
