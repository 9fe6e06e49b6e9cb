/*
 * Checks what bodies collide with, where shapes come to rest, what rays hit, and how invalid
 * settings are turned down. Scenes come from PhysicsScene and run in a fresh HeadlessHost per
 * test; ray queries and the ignore list go through the PhysicsSystem taken from that host. The
 * tests of bad settings expect an exception from the setter and then read the old values back, so
 * a refused value must leave nothing behind.
 */
using System.Numerics;
using Vessa.Platform;

namespace Vessa.Tests.Platform.Physics;

public sealed class CollisionTests
{
    [Fact]
    public void BodiesToldToIgnoreEachOtherPassThroughWhileTheFloorStillHolds()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Floor();
        var below = PhysicsScene.Box("below", new Vector3(0f, 0.5f, 0f));
        var above = PhysicsScene.Box("above", new Vector3(0f, 3f, 0f));
        var physics = host.Physics();
        physics.IgnoreCollision(above, below);
        // Asked with the bodies in the opposite order from the call above, because an ignored pair
        // has no direction.
        Assert.True(physics.IsCollisionIgnored(below, above));

        host.Step(180);

        // If the boxes still collided, the upper one would rest on the lower one at 1.5. Both at
        // 0.5 means they overlap while each stands on the floor.
        Assert.Equal(0.5f, above.Transform.Position.Y, 0.03f);
        Assert.Equal(0.5f, below.Transform.Position.Y, 0.03f);

        physics.IgnoreCollision(above, below, ignore: false);
        Assert.False(physics.IsCollisionIgnored(below, above));
    }

    [Fact]
    public void CapsulesAndSpheresRestAtTheirSize()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Floor();
        var standing = new SceneObject("standing");
        standing.Transform.Position = new Vector3(-3f, 2f, 0f);
        var upright = standing.AddComponent<CapsuleCollider>();
        upright.Radius = 0.25f;
        // The height includes the round ends, so the centre rests at 1.5 / 2 = 0.75. Were the two
        // radii of 0.25 added on top, it would be 1.
        upright.Height = 1.5f;
        // Without the frozen rotation the capsule could tip over, and its resting height would no
        // longer measure its length.
        standing.AddComponent<Rigidbody>().Constraints = RigidbodyConstraints.FreezeRotation;
        var lying = new SceneObject("lying");
        lying.Transform.Position = new Vector3(0f, 2f, 0f);
        var log = lying.AddComponent<CapsuleCollider>();
        log.Radius = 0.3f;
        log.Height = 3f;
        // Lying along X, the capsule touches the floor with its side, so its centre rests at the
        // radius, 0.3, whatever its length.
        log.Direction = CapsuleDirection.X;
        lying.AddComponent<Rigidbody>();
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(3f, 2f, 0f);
        // The transform's scale multiplies the radius: 2 * 0.25 = 0.5, the resting height expected
        // below.
        ball.Transform.LocalScale = new Vector3(2f);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        ball.AddComponent<Rigidbody>().AngularDrag = 5f;

        host.Step(240);

        Assert.Equal(0.75f, standing.Transform.Position.Y, 0.03f);
        Assert.Equal(0.3f, lying.Transform.Position.Y, 0.03f);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void ARayFindsTheNearestColliderWithinItsLength()
    {
        using var host = new HeadlessHost();
        var floor = PhysicsScene.Floor();
        var box = PhysicsScene.Box("box", new Vector3(2f, 3f, 0f));
        box.Freeze();
        var physics = host.Physics();

        // The direction has length 2 on purpose. The distance must still be in world units: from
        // 10 down to the box's top at 3.5 is 6.5, not 3.25.
        Assert.True(physics.Raycast(new Vector3(2f, 10f, 0f), new Vector3(0f, -2f, 0f), 100f, out var onBox));
        Assert.Same(box, onBox.Rigidbody);
        Assert.Equal(6.5f, onBox.Distance, 1e-3f);
        Assert.Equal(3.5f, onBox.Point.Y, 1e-3f);
        Assert.Equal(1f, onBox.Normal.Y, 1e-3f);

        // An infinite length is valid. At x = -2 the ray passes beside the box, which spans 1.5 to
        // 2.5, and goes on to the floor.
        Assert.True(physics.Raycast(new Vector3(-2f, 10f, 0f), -Vector3.UnitY, float.PositiveInfinity, out var onFloor));
        Assert.Same(floor, onFloor.Collider);
        Assert.Null(onFloor.Rigidbody);
        Assert.Equal(10f, onFloor.Distance, 1e-3f);

        // The floor is 10 away, so a ray of length 9 ends short of it.
        Assert.False(physics.Raycast(new Vector3(-2f, 10f, 0f), -Vector3.UnitY, 9f, out _));
        Assert.False(physics.Raycast(new Vector3(-2f, 10f, 0f), Vector3.UnitY, 100f, out _));
        // A zero vector has no direction and NaN is no length; both are refused with an exception,
        // not reported as a miss.
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.Raycast(Vector3.Zero, Vector3.Zero, 1f, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.Raycast(Vector3.Zero, Vector3.UnitY, float.NaN, out _));
    }

    [Fact]
    public void AStaticColliderMovedByItsTransformIsFoundAtItsNewPlace()
    {
        using var host = new HeadlessHost();
        var floor = PhysicsScene.Floor();
        var physics = host.Physics();
        host.Step();

        // No step follows, so the query itself has to see the new pose. The slab is 1 thick, which
        // puts its top at -3.
        floor.Transform.Position = new Vector3(0f, -3.5f, 0f);

        Assert.True(physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 100f, out var hit));
        Assert.Equal(-3f, hit.Point.Y, 1e-3f);
    }

    /// <summary>
    /// Each row names one bad value and carries the action that sets it on an object with both a
    /// Rigidbody and a BoxCollider. The name serves as the failure message.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> BadSettings => new()
    {
        { "mass 0", o => o.GetComponent<Rigidbody>()!.Mass = 0f },
        { "mass NaN", o => o.GetComponent<Rigidbody>()!.Mass = float.NaN },
        { "negative drag", o => o.GetComponent<Rigidbody>()!.Drag = -1f },
        { "restitution 2", o => o.GetComponent<Rigidbody>()!.Restitution = 2f },
        { "infinite velocity", o => o.GetComponent<Rigidbody>()!.Velocity = new Vector3(float.PositiveInfinity, 0f, 0f) },
        { "flat box", o => o.GetComponent<BoxCollider>()!.Size = new Vector3(1f, 0f, 1f) },
        { "NaN centre", o => o.GetComponent<BoxCollider>()!.Center = new Vector3(float.NaN) },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void BadSettingsAreRefusedAndTheBodyKeepsWorking(string what, Action<SceneObject> apply)
    {
        using var host = new HeadlessHost();
        var box = PhysicsScene.Box("box", new Vector3(0f, 5f, 0f), mass: 2f);

        Assert.ThrowsAny<ArgumentException>(() => apply(box.SceneObject));

        // A mass of 2 differs from the builder's default of 1, so a setter that fell back to 1
        // would be noticed.
        Assert.Equal(2f, box.Mass);
        Assert.Equal(Vector3.One, box.SceneObject.GetComponent<BoxCollider>()!.Size);
        // The box must still fall: a NaN or infinity that slipped into the simulation would spoil
        // its position.
        host.Step(30);
        Assert.True(box.Transform.Position.Y < 5f, what);
        Assert.DoesNotContain(host.Log, entry => entry.Level >= LogLevel.Error);
    }

    [Fact]
    public void BadJointSettingsAreRefusedAndTheOldOnesKept()
    {
        using var host = new HeadlessHost();
        var box = PhysicsScene.Box("box", Vector3.Zero);
        var hinge = box.SceneObject.AddComponent<HingeJoint>();
        var socket = new SceneObject("socket").AddComponent<BallSocketJoint>();

        // A joint may not connect a body to itself; here the hinge sits on the box it is given.
        Assert.Throws<ArgumentException>(() => hinge.ConnectedBody = box);
        Assert.Throws<ArgumentOutOfRangeException>(() => hinge.SetLimits(10f, -10f));
        Assert.Throws<ArgumentOutOfRangeException>(() => hinge.SetLimits(-200f, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => hinge.Axis = Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => socket.SwingLimit = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => socket.BreakForce = -1f);

        Assert.Null(hinge.ConnectedBody);
        // A refused SetLimits must not switch the limits on, nor store one of the two angles.
        Assert.False(hinge.UseLimits);
        Assert.Equal((-180f, 180f), (hinge.MinAngle, hinge.MaxAngle));
        Assert.Equal(Vector3.UnitX, hinge.Axis);
        Assert.Equal(180f, socket.SwingLimit);
        Assert.Equal(float.PositiveInfinity, socket.BreakForce);
    }
}
