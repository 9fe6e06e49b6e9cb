/*
 * Checks extension methods on sequences, components, transforms and rigid bodies. The sequence
 * tests compare returned elements by reference, so ties must resolve to the first one. The layer
 * tests share a small tree from BuildHierarchy with one inactive branch. The transform and body
 * tests set one axis at a time and check that the others stay put, using AssertClose where
 * rotation or parent arithmetic brings rounding, and Normalize where one angle has several
 * spellings.
 */
using System.Numerics;
using SceneObjectExtension;
using SequenceExtension;
using Vessa.Platform;

namespace Vessa.Tests.Framework.Common;

public sealed class ExtensionTests
{
    private sealed record Item(string Id, int Key);

    /// <summary>
    /// The first two rows hold ties. Keys 3, 1, 2, 1 have their minimum at 1 and 3, and index 1
    /// must win; keys 1, 3, 2, 3 have their maximum at 1 and 3, and again index 1 must win.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 1, 2, 1 }, 1, 0)]
    [InlineData(new[] { 1, 3, 2, 3 }, 0, 1)]
    [InlineData(new[] { 5 }, 0, 0)]
    [InlineData(new[] { 2, 2, 2 }, 0, 0)]
    public void FindMinAndFindMaxReturnTheFirstElementWithTheExtremeKey(int[] keys, int minIndex, int maxIndex)
    {
        var items = keys.Select((key, i) => new Item($"#{i}", key)).ToList();

        Assert.Same(items[minIndex], items.FindMin(i => i.Key));
        Assert.Same(items[maxIndex], items.FindMax(i => i.Key));
        // A sequence that can be walked only once gives the same answer.
        Assert.Same(items[minIndex], OnceOnly(items).FindMin(i => i.Key));
        Assert.Same(items[maxIndex], OnceOnly(items).FindMax(i => i.Key));
    }

    [Fact]
    public void EmptySequencesGiveTheDefault()
    {
        Assert.Null(Array.Empty<Item>().FindMax(i => i.Key));
        Assert.Null(Array.Empty<Item>().FindMin(i => i.Key));
        // For a value type the default is 0, so a caller cannot tell an empty sequence from one
        // whose best element is 0.
        Assert.Equal(0, Array.Empty<int>().FindMax(i => i));
    }

    [Fact]
    public void SetLayerRecursivelySkipsInactiveObjectsAndWhatIsBelowThem()
    {
        using var host = new HeadlessHost();
        Layers.Define(8, "Saw");
        var (root, active, activeGrandchild, inactive, belowInactive) = BuildHierarchy();

        root.GetComponent<Owner>()!.SetLayer("Saw");

        // The last object's own active flag is still on; it keeps layer 0 only because the walk
        // stops at its inactive parent.
        Assert.Equal([8, 8, 8, 0, 0], new[] { root.Layer, active.Layer, activeGrandchild.Layer, inactive.Layer, belowInactive.Layer });
    }

    [Fact]
    public void SetLayerWithoutRecursionMovesOnlyTheOwnObject()
    {
        using var host = new HeadlessHost();
        var (root, active, activeGrandchild, _, _) = BuildHierarchy();

        root.GetComponent<Owner>()!.SetLayer("UI", isRecursively: false);

        // The built-in UI layer has index 5, so unlike Saw it needs no definition first.
        Assert.Equal([5, 0, 0], new[] { root.Layer, active.Layer, activeGrandchild.Layer });
    }

    [Fact]
    public void SetLayerWithAnUnknownNameThrowsAndChangesNothing()
    {
        using var host = new HeadlessHost();
        var (root, active, _, _, _) = BuildHierarchy();

        var error = Assert.Throws<ArgumentException>(() => root.GetComponent<Owner>()!.SetLayer("NoSuchLayer"));

        Assert.Contains("NoSuchLayer", error.Message);
        // Even the root is unchanged, so the name has to be resolved before the first object is
        // written.
        Assert.Equal([0, 0], new[] { root.Layer, active.Layer });
    }

    [Fact]
    public void PositionSettersReplaceOneAxisInWorldOrLocalSpace()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10f, 20f, 30f);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(1f, 2f, 3f);

        child.Transform.SetPositionY(5f);
        // With the parent at (10, 20, 30) the child starts at world (11, 22, 33). World Y 5
        // therefore means local Y 5 - 20 = -15, while X and Z keep their values.
        AssertClose(new Vector3(11f, 5f, 33f), child.Transform.Position);
        AssertClose(new Vector3(1f, -15f, 3f), child.Transform.LocalPosition);

        var height = 4f;
        // Passes the value by read-only reference, while the next two calls pass constants.
        child.Transform.SetLocalPositionY(in height);
        child.Transform.SetLocalPositionX(-1f);
        child.Transform.SetLocalPositionZ(0f);
        AssertClose(new Vector3(-1f, 4f, 0f), child.Transform.LocalPosition);

        child.Transform.SetPositionX(0f);
        child.Transform.SetPositionZ(0f);
        // World X and Z were set to 0; Y is the local 4 set above plus the parent's 20.
        AssertClose(new Vector3(0f, 24f, 0f), child.Transform.Position);
    }

    [Fact]
    public void ScaleAndAngleSettersKeepTheOtherAxes()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("t").Transform;
        t.LocalScale = new Vector3(2f, 3f, 4f);
        t.SetLocalScaleX(5f);
        t.SetLocalScaleY(6f);
        t.SetLocalScaleZ(7f);
        Assert.Equal(new Vector3(5f, 6f, 7f), t.LocalScale);

        t.LocalEulerAngles = new Vector3(10f, 20f, 30f);
        t.SetLocalEulerAnglesY(50f);
        AssertClose(new Vector3(10f, 50f, 30f), t.LocalEulerAngles);
        t.SetEulerAnglesX(-15f + 360f);
        t.SetEulerAnglesZ(40f);
        // The angles may come back as -15 or 345 for the same rotation, so they are wrapped before
        // comparing. With no parent, world and local angles agree here.
        AssertClose(new Vector3(345f, 50f, 40f), Normalize(t.EulerAngles));
        t.SetEulerAnglesY(90f);
        t.SetLocalEulerAnglesX(0f);
        t.SetLocalEulerAnglesZ(0f);
        AssertClose(new Vector3(0f, 90f, 0f), Normalize(t.LocalEulerAngles));
    }

    [Fact]
    public void LeftDownAndBackAreTheNegatedWorldAxes()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        var t = new SceneObject("t").Transform;
        t.SetParent(parent.Transform, false);
        t.LocalEulerAngles = new Vector3(0f, 0f, 90f);

        // The parent's turn makes world and local axes differ, so a helper that ignored the parent
        // would fail here.
        AssertClose(-t.Right, t.GetLeft());
        AssertClose(-t.Up, t.GetDown());
        AssertClose(-t.Forward, t.GetBack());
        // Turned a quarter about y, the object's forward is world right, so its back is world left.
        AssertClose(new Vector3(-1f, 0f, 0f), t.GetBack());
    }

    [Fact]
    public void RigidbodySettersReplaceOneAxisOfTheBodysVelocityAndPosition()
    {
        using var host = new HeadlessHost();
        var sceneObject = new SceneObject("body");
        sceneObject.Transform.Position = new Vector3(1f, 2f, 3f);
        sceneObject.AddComponent<BoxCollider>();
        var body = sceneObject.AddComponent<Rigidbody>();
        // With gravity on, the steps below would pull the body away from the Y value under test.
        body.UseGravity = false;
        body.Velocity = new Vector3(3f, 4f, 5f);

        body.SetVelocityY(-1f);
        Assert.Equal(new Vector3(3f, -1f, 5f), body.Velocity);
        body.SetVelocityX(0f);
        body.SetVelocityZ(0f);
        Assert.Equal(new Vector3(0f, -1f, 0f), body.Velocity);

        body.Velocity = Vector3.Zero;
        body.SetPositionZ(9f);
        body.SetPositionX(-2f);
        body.SetPositionY(0.5f);
        // Stepping shows that the setters moved the body and not just the transform, as a body
        // left at its old position could pull the transform back.
        host.Step(5);

        // The body itself moved: at rest it stays where it was put.
        AssertClose(new Vector3(-2f, 0.5f, 9f), body.Position);
        AssertClose(new Vector3(-2f, 0.5f, 9f), sceneObject.Transform.Position);
    }

    /// <summary>
    /// Builds root &gt; active &gt; active grandchild and root &gt; inactive &gt; below inactive.
    /// The root alone carries the Owner that SetLayer is called on, and only the object named
    /// inactive is switched off.
    /// </summary>
    private static (SceneObject Root, SceneObject Active, SceneObject ActiveGrandchild, SceneObject Inactive, SceneObject BelowInactive) BuildHierarchy()
    {
        var root = new SceneObject("root");
        root.AddComponent<Owner>();
        var active = Child(root, "active");
        var activeGrandchild = Child(active, "active grandchild");
        var inactive = Child(root, "inactive");
        var belowInactive = Child(inactive, "below inactive");
        inactive.SetActive(false);
        return (root, active, activeGrandchild, inactive, belowInactive);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    private static IEnumerable<T> OnceOnly<T>(IEnumerable<T> items) => new OnceOnlySequence<T>(items);

    /// <summary>
    /// Fails the test when a second enumerator is requested, which catches an implementation that
    /// finds the extreme key in one pass and its element in another. It exposes no count or
    /// indexer, so such shortcuts are not available either.
    /// </summary>
    private sealed class OnceOnlySequence<T>(IEnumerable<T> items) : IEnumerable<T>
    {
        private bool walked;

        public IEnumerator<T> GetEnumerator()
        {
            Assert.False(walked, "the sequence was walked twice");
            walked = true;
            return items.GetEnumerator();
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    private static Vector3 Normalize(Vector3 degrees)
        => new(Wrap(degrees.X), Wrap(degrees.Y), Wrap(degrees.Z));

    /// <summary>
    /// Brings an angle into roughly -0.01 to 359.99. The remainder keeps the sign of its input, so
    /// -15 stays -15 and then becomes 345. The cut sits just below zero so that rounding noise
    /// around a full turn lands near 0: 359.995 becomes -0.005, and -0.005 is left alone.
    /// </summary>
    private static float Wrap(float angle)
    {
        var wrapped = angle % 360f;
        if (wrapped < -0.01f)
        {
            wrapped += 360f;
        }

        return wrapped > 359.99f ? wrapped - 360f : wrapped;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // The tolerance applies to the distance between the two points, not to each axis.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
