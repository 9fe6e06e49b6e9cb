/*
 * Tests hinges and ball sockets under gravity: their limits, their breaking, contact between
 * joined bodies, and the loss of a connected body. Most scenes start from an arm held out sideways
 * from a fixed point in the world, so angles and distances can be worked out from the arm's offset
 * to (0, 5, 0). Tests that loop check the offset after every frame, since a joint that stretches
 * briefly would look fine at the end.
 */
using System.Numerics;
using Vessa.Platform;

namespace Vessa.Tests.Platform.Physics;

public sealed class JointTests
{
    /// <summary>A small box held out horizontally one unit to the right of a world pivot at (0, 5, 0).</summary>
    private static (Rigidbody Body, T Joint) ArmOnWorldPivot<T>(HeadlessHost host) where T : Joint, new()
    {
        var arm = PhysicsScene.Box("arm", new Vector3(1f, 5f, 0f), size: 0.2f);
        var joint = arm.SceneObject.AddComponent<T>();
        // The anchor is in the arm's own space: (1, 5, 0) plus (-1, 0, 0) gives the pivot (0, 5,
        // 0). With no ConnectedBody set, the joint holds to the world.
        joint.Anchor = new Vector3(-1f, 0f, 0f);
        return (arm, joint);
    }

    [Fact]
    public void AHingeSwingsOnlyWithinItsLimits()
    {
        using var host = new HeadlessHost();
        var (arm, hinge) = ArmOnWorldPivot<HingeJoint>(host);
        hinge.Axis = Vector3.UnitZ;
        hinge.SetLimits(-30f, 30f);
        // Both extremes start at 0, the arm's starting angle, so they widen only when the arm
        // really swings that way.
        var lowest = 0f;
        var highest = 0f;
        for (var frame = 0; frame < 240; frame++)
        {
            host.Step();
            var offset = arm.Transform.Position - new Vector3(0f, 5f, 0f);
            // The angle from +x in the XY plane: an offset of (1, 0) gives 0 degrees and (0, -1)
            // gives -90.
            var degrees = MathF.Atan2(offset.Y, offset.X) * 180f / MathF.PI;
            lowest = MathF.Min(lowest, degrees);
            highest = MathF.Max(highest, degrees);
            Assert.Equal(1f, offset.Length(), 0.01f);
            Assert.Equal(0f, arm.Transform.Position.Z, 1e-3f);
        }

        // Gravity pulls the arm clockwise (negative around +z) onto the lower stop.
        Assert.InRange(lowest, -35f, -28f);
        // Staying near 0 shows that the arm neither started with a kick upwards nor bounced back
        // above its starting height.
        Assert.InRange(highest, -1f, 1f);
        Assert.Equal(-30f, hinge.Angle, 2f);
        Assert.True(hinge.IsConnected);
    }

    [Fact]
    public void AnUnlimitedHingeLetsTheArmHangStraightDown()
    {
        using var host = new HeadlessHost();
        var (arm, hinge) = ArmOnWorldPivot<HingeJoint>(host);
        hinge.Axis = Vector3.UnitZ;
        // Without drag the arm would keep swinging like a pendulum; the damping lets it come to
        // rest within the ten seconds.
        arm.AngularDrag = 3f;
        arm.Drag = 1f;

        host.Step(600);

        Assert.Equal(0f, arm.Transform.Position.X, 0.03f);
        // The pivot is at 5 and the arm is 1 long, so it hangs at 4.
        Assert.Equal(4f, arm.Transform.Position.Y, 0.03f);
        Assert.Equal(-90f, hinge.Angle, 3f);
    }

    [Fact]
    public void ABallSocketKeepsTheDistanceAndItsSwingLimit()
    {
        using var host = new HeadlessHost();
        var (arm, socket) = ArmOnWorldPivot<BallSocketJoint>(host);
        socket.TwistAxis = Vector3.UnitX;
        socket.SwingLimit = 45f;
        // A push along z takes the swing out of the vertical plane, so the limit is tested as a
        // cone and not as a flat angle.
        arm.AddImpulse(new Vector3(0f, 0f, 0.3f));
        var steepest = 0f;
        for (var frame = 0; frame < 240; frame++)
        {
            host.Step();
            var offset = arm.Transform.Position - new Vector3(0f, 5f, 0f);
            Assert.Equal(1f, offset.Length(), 0.01f);
            // Measures the angle to +x in whatever direction the arm leans. The clamp matters
            // because rounding can lift the ratio just above 1, where Acos gives NaN, and Max
            // would then keep it.
            steepest = MathF.Max(steepest, MathF.Acos(Math.Clamp(offset.X / offset.Length(), -1f, 1f)) * 180f / MathF.PI);
        }

        // The lower bound proves that the arm reached the limit at all; the upper one, that the
        // limit held.
        Assert.InRange(steepest, 40f, 50f);
    }

    [Fact]
    public void AnOverloadedJointSnapsAndABrokenJointLetsGo()
    {
        using var host = new HeadlessHost();
        var (weak, weakJoint) = ArmOnWorldPivot<BallSocketJoint>(host);
        weakJoint.BreakForce = 5f;
        // Ten units of mass under normal gravity pull with nearly 100, far over the limit of 5.
        // The other box has mass 1 and a limit of 1000, so it holds.
        weak.Mass = 10f;
        var strong = PhysicsScene.Box("strong", new Vector3(5f, 5f, 0f), size: 0.2f);
        var strongJoint = strong.SceneObject.AddComponent<BallSocketJoint>();
        strongJoint.BreakForce = 1000f;
        host.Step(60);

        Assert.True(weakJoint.IsBroken);
        Assert.False(weakJoint.IsConnected);
        Assert.True(weak.Transform.Position.Y < 3f);
        Assert.False(strongJoint.IsBroken);
        Assert.Equal(5f, strong.Transform.Position.Y, 0.01f);

        strongJoint.Break();
        // Changing a setting on a broken joint must not connect it again; the box has to fall all
        // the same.
        strongJoint.Anchor = Vector3.UnitX;
        host.Step(60);
        Assert.False(strongJoint.IsConnected);
        Assert.True(strong.Transform.Position.Y < 3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void JointedBodiesOnlyTouchWhenAllowed(bool enableCollision)
    {
        using var host = new HeadlessHost();
        // Without gravity, contacts can come only from how the boxes are placed.
        host.Physics().Gravity = Vector3.Zero;
        // The unit cubes are 0.9 apart and so overlap by 0.1 from the start, which gives contacts
        // unless the joint suppresses them.
        var upper = PhysicsScene.Box("upper", new Vector3(0f, 0.45f, 0f));
        var lower = PhysicsScene.Box("lower", new Vector3(0f, -0.45f, 0f));
        var socket = lower.SceneObject.AddComponent<BallSocketJoint>();
        socket.ConnectedBody = upper;
        socket.EnableCollision = enableCollision;

        host.Step(10);

        Assert.True(socket.IsConnected);
        Assert.Equal(enableCollision, upper.Body!.Contacts.Count > 0);
    }

    [Fact]
    public void AJointOnADestroyedBodyGoesAwayWithoutHarmingTheOther()
    {
        using var host = new HeadlessHost();
        var torso = PhysicsScene.Box("torso", new Vector3(0f, 5f, 0f));
        torso.Freeze();
        var limb = PhysicsScene.Box("limb", new Vector3(0f, 3.5f, 0f), size: 0.5f);
        var socket = limb.SceneObject.AddComponent<BallSocketJoint>();
        socket.ConnectedBody = torso;
        // One unit above the limb is y = 4.5, the underside of the torso, which is frozen so that
        // it can carry the limb.
        socket.Anchor = new Vector3(0f, 1f, 0f);
        host.Step(30);
        Assert.Equal(3.5f, limb.Transform.Position.Y, 0.01f);

        SceneObject.Destroy(torso.SceneObject);
        host.Step(30);

        Assert.False(socket.IsConnected);
        Assert.True(limb.Transform.Position.Y < 3f);
    }
}
