/*
 * Tests three kinds of disposable resource: a plain one built from a release action and a value
 * getter, a reference-counted one, and one that destroys a scene object. The first two record
 * their releases in a list or a counter, so a double release fails as surely as a missing one. The
 * scene object test needs a HeadlessHost, because it steps a frame before looking at the result.
 */
using KQ.AssetBundle;
using R3;
using Vessa.Platform;

namespace Vessa.Tests.Framework.AssetBundle;

public sealed class DisposableResourceTests
{
    [Fact]
    public void AResourceReleasesOnceAndHasNoValueAfterwardsAndAnAddedActionRunsAfterIt()
    {
        var calls = new List<string>();
        var resource = DisposableResource.Create(() => calls.Add("release"), () => "value");
        // Disposing plus also releases the resource beneath it, so the later resource.Dispose()
        // must add nothing to the list.
        var plus = resource.DoOnDispose(() => calls.Add("after"));

        Assert.Equal("value", plus.Value);
        plus.Dispose();
        plus.Dispose();
        resource.Dispose();

        Assert.Equal(["release", "after"], calls);
        Assert.Null(resource.Value);
    }

    [Fact]
    public void ACountedResourceIsReleasedWhenThePrimaryAndEveryHolderAreGone()
    {
        var released = 0;
        var counted = RefCountDisposableResource<string>.Create(() => released++, "shared");
        var first = counted.GetDisposableResource();
        var second = counted.GetDisposableResource();

        // The primary counts as a holder. With it and first gone, second alone keeps the value
        // alive, and the repeated first.Dispose() must not use up second's count.
        counted.Dispose();
        first.Dispose();
        first.Dispose();
        Assert.Equal(0, released);
        Assert.False(counted.IsDisposed);
        Assert.Equal("shared", second.Value);

        second.Dispose();
        Assert.Equal(1, released);
        Assert.True(counted.IsDisposed);
    }

    [Fact]
    public void APrimaryReleasedFirstReleasesAtOnceAndLaterHoldersReleaseNothing()
    {
        var released = 0;
        var counted = RefCountDisposableResource<string>.Create(() => released++, "v");

        // No holder is out, so the primary alone brings the count to 1; a holder taken afterwards
        // must not make it 2.
        counted.Dispose();
        var late = counted.GetDisposableResource();
        late.Dispose();

        Assert.Equal(1, released);
        Assert.True(counted.IsDisposed);
    }

    [Fact]
    public void AForcedReleaseGoesThroughWhileHoldersAreOut()
    {
        var released = 0;
        var counted = RefCountDisposableResource<string>.Create(() => released++, "v");
        var holder = counted.DisposeAndGetDisposableResouce();
        var other = counted.GetDisposableResource();

        // Both holders are still out here, and their later disposals must leave the count at 1.
        counted.DisposeForce();
        holder.Dispose();
        other.Dispose();

        Assert.Equal(1, released);
        Assert.True(counted.IsDisposed);
    }

    [Fact]
    public void DestructionUponDisposalDestroysALiveObjectAndGivesNoneForNone()
    {
        using var host = new HeadlessHost();
        var tree = new SceneObject("Tree");

        Assert.Null(DisposableResource.CreateDestructionUponDisposal(null));
        var resource = DisposableResource.CreateDestructionUponDisposal(tree)!;
        Assert.Same(tree, resource.Value);
        resource.Dispose();
        host.Step();

        Assert.True(tree.IsDestroyed);
        // A destroyed object is treated like null: there is nothing left to destroy, so no
        // resource is made.
        Assert.Null(DisposableResource.CreateDestructionUponDisposal(tree));
    }
}
