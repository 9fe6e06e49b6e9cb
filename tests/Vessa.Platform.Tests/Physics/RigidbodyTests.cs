/*
 * Covers how a single body moves: falling and resting, forces, kinematic motion, freezing, time
 * scale, repeatability and allocations. Each test sets up a HeadlessHost, steps it frame by frame
 * and compares poses with values that follow from 1/60 s per frame. Where an exact number matters,
 * gravity is switched off or an axis is frozen so that one cause is left. Helpers named Run build
 * a new host per call, so the runs they compare share no scene.
 */
using System.Numerics;
using Vessa.Platform;

namespace Vessa.Tests.Platform.Physics;

public sealed class RigidbodyTests
{
    [Fact]
    public void ADroppedBoxLandsOnTheStaticFloorAndRestsOnIt()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Floor(topY: 0f);
        var box = PhysicsScene.Box("box", new Vector3(0f, 3f, 0f));

        host.Step(30);
        // After half a second the box must be on its way: below its start at 3 but not yet at its
        // resting height of 0.5.
        Assert.InRange(box.Transform.Position.Y, 0.6f, 2.9f);

        host.Step(150);
        Assert.Equal(0.5f, box.Transform.Position.Y, 0.02f);
        Assert.Equal(0f, box.Transform.Position.X, 1e-3f);
        Assert.True(box.Velocity.Length() < 0.05f, $"still moving at {box.Velocity}");
        // The dot product is the cosine of half the angle between the rotations, so 0.9999 allows
        // a tilt of about 1.6 degrees.
        Assert.True(Quaternion.Dot(box.Transform.Rotation, Quaternion.Identity) > 0.9999f);
    }

    /// <summary>
    /// Impulse divides by the mass: -5 / 2 = -2.5 and -5 / 0.5 = -10. VelocityChange leaves the
    /// mass out, so -5 stays -5.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, -2.5f, 2.5f)]
    [InlineData(ForceMode.VelocityChange, 2f, -5f, 5f)]
    [InlineData(ForceMode.Impulse, 0.5f, -10f, 10f)]
    public void AnInstantPushChangesTheVelocityAtOnce(ForceMode mode, float mass, float expectedX, float expectedY)
    {
        using var host = new HeadlessHost();
        host.Physics().Gravity = Vector3.Zero;
        var box = PhysicsScene.Box("box", new Vector3(0f, 5f, 0f), mass: mass);

        box.AddForce(new Vector3(-5f, 5f, 0f), mode);

        // Read before any step, because these modes must act on the velocity immediately.
        Assert.Equal(expectedX, box.Velocity.X, 1e-4f);
        Assert.Equal(expectedY, box.Velocity.Y, 1e-4f);
        host.Step();
        // One frame at the new velocity, for instance -2.5 / 60, or about -0.042. The start at x =
        // 0 makes the position equal to the distance.
        Assert.Equal(expectedX / 60f, box.Transform.Position.X, 1e-4f);
        Assert.Equal(5f + expectedY / 60f, box.Transform.Position.Y, 1e-4f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f, 6f)]
    [InlineData(ForceMode.Acceleration, 2f, 12f)]
    public void AForceActsOverOneStep(ForceMode mode, float mass, float expectedVelocityX)
    {
        using var host = new HeadlessHost();
        host.Physics().Gravity = Vector3.Zero;
        var box = PhysicsScene.Box("box", Vector3.Zero, mass: mass);
        host.Step();

        box.AddForce(new Vector3(12f * 60f, 0f, 0f), mode);
        // Three frames, though the force may act in the first alone. If it were not cleared, the
        // first case would end at 18 instead of 6.
        host.Step(3);

        // 720 N on 2 kg for 1/60 s gives 6 m/s; 720 m/s² for 1/60 s gives 12 m/s. Only one step feels it.
        Assert.Equal(expectedVelocityX, box.Velocity.X, 1e-3f);
    }

    [Fact]
    public void AKinematicBodyFollowsItsTransformAndLiftsWhatRestsOnIt()
    {
        using var host = new HeadlessHost();
        var platform = new SceneObject("platform");
        platform.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.5f, 4f);
        var lift = platform.AddComponent<Rigidbody>();
        lift.IsKinematic = true;
        // The platform is 0.5 thick and centred on 0, so its top is at 0.25 and a unit cube rests
        // on it at 0.75.
        var box = PhysicsScene.Box("box", new Vector3(0f, 0.75f, 0f));
        host.Step(60);
        Assert.Equal(0.75f, box.Transform.Position.Y, 0.03f);

        for (var frame = 0; frame < 60; frame++)
        {
            // The transform is moved and the body follows during the step, the reverse of a
            // dynamic body. Sixty such moves add up to 1.
            platform.Transform.Position += new Vector3(0f, 1f / 60f, 0f);
            host.Step();
        }

        Assert.Equal(1f, platform.Transform.Position.Y, 1e-4f);
        // The tolerance leaves room for the body to trail by one frame of travel, 1/60 or about
        // 0.017.
        Assert.Equal(1f, lift.Body!.Position.Y, 0.02f);
        Assert.Equal(1.75f, box.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void AFrozenBodyHoldsStillUntilUnfrozen()
    {
        using var host = new HeadlessHost();
        var box = PhysicsScene.Box("box", new Vector3(0f, 5f, 0f));
        box.Freeze();
        Assert.True(box.IsFrozen);

        host.Step(60);
        // A push on a frozen body must not move it; the exact comparison below leaves no room for
        // drift.
        box.AddImpulse(new Vector3(3f, 0f, 0f));
        host.Step(10);
        Assert.Equal(new Vector3(0f, 5f, 0f), box.Transform.Position);

        box.Unfreeze();
        host.Step(30);
        Assert.False(box.IsFrozen);
        // Half a second of free fall is a little over 1 unit, enough to pass 4 from a start at 5.
        Assert.True(box.Transform.Position.Y < 4f, $"did not fall: {box.Transform.Position}");
    }

    [Fact]
    public void FreezingOneAxisKeepsTheOthersFree()
    {
        using var host = new HeadlessHost();
        var box = PhysicsScene.Box("box", new Vector3(0f, 5f, 0f));
        // The flags combine: Y is held against gravity and rotation is locked, while X stays free
        // to carry the velocity set next.
        box.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        box.Velocity = new Vector3(1f, 0f, 0f);

        host.Step(60);

        Assert.Equal(5f, box.Transform.Position.Y, 1e-5f);
        Assert.Equal(1f, box.Transform.Position.X, 1e-3f);
    }

    [Fact]
    public void HalfTimeScaleSlowsThePhysicsToTheGameClock()
    {
        var atFullSpeed = Run(timeScale: 1f, frames: 30);
        var atHalfSpeed = Run(timeScale: 0.5f, frames: 30);
        var fullSpeedForHalfTheFrames = Run(timeScale: 1f, frames: 15);

        // The same game time gives nearly the same state (in smaller steps); a steady drift covers half the distance.
        Assert.Equal(fullSpeedForHalfTheFrames.Falling.Y, atHalfSpeed.Falling.Y, 0.02f);
        // Thirty frames at full speed drift 0.5 units and at half speed 0.25. Falling would not
        // halve this way, since its distance grows with the square of time.
        Assert.Equal(atFullSpeed.Drifting.X / 2f, atHalfSpeed.Drifting.X, 1e-5f);
        Assert.True(atHalfSpeed.Falling.Y > atFullSpeed.Falling.Y);

        static (Vector3 Falling, Vector3 Drifting) Run(float timeScale, int frames)
        {
            using var host = new HeadlessHost();
            host.World.Clock.TimeScale = timeScale;
            var falling = PhysicsScene.Box("falling", new Vector3(0f, 10f, 0f));
            var drifting = PhysicsScene.Box("drifting", new Vector3(5f, 10f, 0f));
            // Without gravity the velocity stays constant, which makes the drift a plain measure
            // of elapsed game time.
            drifting.UseGravity = false;
            drifting.Velocity = new Vector3(1f, 0f, 0f);
            host.Step(frames);
            return (falling.Transform.Position, drifting.Transform.Position - new Vector3(5f, 10f, 0f));
        }
    }

    [Fact]
    public void SlowMotionMovesBodiesEveryFrame()
    {
        using var host = new HeadlessHost();
        // At this scale a frame lasts 1/300 s of game time. Physics that waited for a full 1/60 s
        // would move the box in one frame out of five and fail the check.
        host.World.Clock.TimeScale = 0.2f;
        var falling = PhysicsScene.Box("falling", new Vector3(0f, 10f, 0f));
        // The first step gives a position that is already falling, against which the loop can
        // compare.
        host.Step();
        var previous = falling.Transform.Position.Y;
        for (var frame = 1; frame < 20; frame++)
        {
            host.Step();
            Assert.True(falling.Transform.Position.Y < previous, $"the box stood still in frame {frame}");
            previous = falling.Transform.Position.Y;
        }
    }

    [Fact]
    public void TwoRunsOfTheSameFramesGiveIdenticalPoses()
    {
        Assert.Equal(Run(), Run());

        static string Run()
        {
            using var host = new HeadlessHost();
            PhysicsScene.Floor();
            for (var i = 0; i < 6; i++)
            {
                // Unit cubes at a spacing of 1.05 start with gaps of 0.05, and the sideways shifts
                // make the stack lean, so many contacts have to be solved in the same order.
                var box = PhysicsScene.Box($"box{i}", new Vector3(0.1f * i, 0.6f + 1.05f * i, 0.05f * i));
                box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f * i);
            }

            var ball = new SceneObject("ball");
            ball.Transform.Position = new Vector3(-3f, 4f, 0f);
            ball.AddComponent<SphereCollider>().Radius = 0.4f;
            // The ball is shot towards the stack to add a collision with fast-changing contacts.
            ball.AddComponent<Rigidbody>().AddImpulse(new Vector3(4f, 0f, 0f));
            host.Step(240);
            // Coordinates are written in the round-trip format, so equal text means equal values
            // and not merely close ones.
            return string.Join(
                "\n",
                host.World.Scenes.ActiveScene.GetRootObjects().Select(o =>
                    FormattableString.Invariant($"{o.Name} {o.Transform.Position.X:R} {o.Transform.Position.Y:R} {o.Transform.Position.Z:R} {o.Transform.Rotation}")));
        }
    }

    [Fact]
    public void SteppingASettledSceneDoesNotAllocate()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Floor();
        var resting = PhysicsScene.Box("resting", new Vector3(0f, 0.5f, 0f));
        resting.WakeUp();
        var moving = PhysicsScene.Box("moving", new Vector3(3f, 4f, 0f));
        // Weightless and moving, this box stays in motion through the measurement, so the scene is
        // never fully at rest.
        moving.UseGravity = false;
        moving.Velocity = new Vector3(0f, 0f, 0.5f);
        var pendulum = PhysicsScene.Box("pendulum", new Vector3(-3f, 3f, 0f), size: 0.3f);
        var hinge = pendulum.SceneObject.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(1f, 0f, 0f);
        hinge.Axis = Vector3.UnitZ;
        hinge.SetLimits(-45f, 45f);
        var lift = new SceneObject("lift");
        lift.AddComponent<SphereCollider>();
        lift.AddComponent<Rigidbody>().IsKinematic = true;
        var physics = host.Physics();
        // Two seconds of warm-up let contacts form and first-time allocations happen before
        // anything is measured.
        for (var i = 0; i < 120; i++)
        {
            lift.Transform.Position = new Vector3(8f, 1f + i * 0.01f, 0f);
            host.Step();
        }

        // Counting goes on from the warm-up, so the lift continues its path without a jump. The
        // lambda shares this variable, and each window picks up where the last one stopped.
        var frame = 120;
        var allocated = Allocations.FewestInOneWindow(() =>
        {
            for (var end = frame + 100; frame < end; frame++)
            {
                lift.Transform.Position = new Vector3(8f, 1f + frame * 0.01f, 0f);
                // Advances the physics directly, so the count covers its step and not the rest of
                // a host frame.
                physics.Advance(1f / 60f);
            }
        });

        // 420 is 120 plus three windows of 100 frames, which proves that the measured code really
        // ran.
        Assert.Equal(420, frame);
        Assert.Equal(0, allocated);
        // At 0.5 units per second the seven seconds give 3.5. The warm-up alone would give 1, so
        // passing 2 needs the measured frames to have moved the box.
        Assert.True(moving.Transform.Position.Z > 2f);
    }
}
