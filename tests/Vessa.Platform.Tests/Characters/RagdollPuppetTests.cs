/*
 * Checks RagdollPuppet, which pairs bones with physics bodies as muscles. At the default weight of
 * 1 the puppet is rigid: its bodies are kinematic and follow the bones. At the lower weights tried
 * here it is limp: physics moves the bodies and the bones follow them, while the weight sets how
 * strongly a jointed limb is held to its pose. The tests build the skeleton and bodies, add
 * muscles from parent to child, step once while rigid where the starting pose matters, and then
 * change the weight or let something hit the puppet.
 */
using System.Numerics;
using Vessa.Platform;

namespace Vessa.Tests.Platform.Characters;

public sealed class RagdollPuppetTests
{
    /// <summary>
    /// A body beside the skeleton, turned like the bone, centred at <paramref name="center"/> in the bone's space (a
    /// body's centre of mass is its origin), with a capsule along y (or x).
    /// </summary>
    private static Rigidbody BodyAt(Transform bone, Vector3 center, float mass = 2f, float radius = 0.08f, float height = 0.4f, CapsuleDirection direction = CapsuleDirection.Y)
    {
        var part = new SceneObject(bone.Name + "Body");
        // The body is no child of the bone; it is placed from the bone's space once, and from then
        // on the puppet keeps the two together.
        part.Transform.Position = bone.TransformPoint(center);
        part.Transform.Rotation = bone.Rotation;
        var capsule = part.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.Direction = direction;
        var body = part.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.AngularDrag = 1f;
        return body;
    }

    private static Transform Bone(string name, Transform? parent, Vector3 local) => StickBiped.Node(name, parent, local);

    /// <summary>
    /// Straight down gives 90, level 0, and upwards a negative angle. Rounding can leave the
    /// normalized value just beyond 1, where Asin would return NaN, hence the clamp.
    /// </summary>
    private static float DegreesBelowHorizon(Vector3 direction) => MathF.Asin(Math.Clamp(-Vector3.Normalize(direction).Y, -1f, 1f)) * 180f / MathF.PI;

    /// <summary>A shoulder held still in the air and an arm stretched out along +x, jointed at the shoulder.</summary>
    private static (RagdollPuppet Puppet, Transform ArmBone, Rigidbody Arm) HeldOutArm()
    {
        var skeleton = Bone("Skeleton", null, Vector3.Zero);
        var shoulderBone = Bone("Shoulder", skeleton, new Vector3(0f, 2f, 0f));
        var armBone = Bone("Arm", shoulderBone, new Vector3(0.1f, 0f, 0f));
        var shoulder = BodyAt(shoulderBone, Vector3.Zero, mass: 50f, height: 0.2f);
        // Frozen and without gravity, the shoulder stays in the air as a fixed support when the
        // puppet goes limp.
        shoulder.Freeze();
        shoulder.UseGravity = false;
        var arm = BodyAt(armBone, new Vector3(0.3f, 0f, 0f), direction: CapsuleDirection.X, height: 0.6f);
        var joint = arm.SceneObject.AddComponent<BallSocketJoint>();
        joint.ConnectedBody = shoulder;
        // The arm's body is centred 0.3 along x from its bone, so this anchor lies on the bone's
        // origin at (0.1, 2, 0), where the arm must turn.
        joint.Anchor = new Vector3(-0.3f, 0f, 0f);
        // Strong damping, in place of BodyAt's 1, lets the arm settle instead of swinging on while
        // its droop is measured.
        arm.AngularDrag = 6f;
        arm.Drag = 3f;
        var puppet = new SceneObject("Puppet").AddComponent<RagdollPuppet>();
        var root = puppet.AddMuscle(shoulderBone, shoulder);
        puppet.AddMuscle(armBone, arm, root);
        // When the arm hangs down, its capsule overlaps the shoulder's, and a collision between
        // them would push it away.
        puppet.IgnoreSelfCollisions();
        return (puppet, armBone, arm);
    }

    [Fact]
    public void ARigidPuppetsKinematicBodiesFollowTheirBones()
    {
        using var host = new HeadlessHost();
        var (puppet, armBone, arm) = HeldOutArm();
        host.Step();
        Assert.False(puppet.IsLimp);
        Assert.True(arm.IsKinematic);

        // The shoulder is moved and the arm turned, so the arm's body must follow its parent's
        // movement as well as its own.
        armBone.Parent!.Position = new Vector3(1f, 2.5f, -1f);
        armBone.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        host.Step();

        Assert.True(Vector3.Distance(armBone.TransformPoint(new Vector3(0.3f, 0f, 0f)), arm.Transform.Position) < 1e-5f);
        Assert.True(Quaternion.Dot(armBone.Rotation, arm.Transform.Rotation) > 0.99999f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    public void ALimpPuppetFallsUnderPhysicsAndMovesItsBones(float weight)
    {
        using var host = new HeadlessHost();
        var skeleton = Bone("Skeleton", null, Vector3.Zero);
        var chestBone = Bone("Chest", skeleton, new Vector3(0f, 3f, 0f));
        var chest = BodyAt(chestBone, new Vector3(0f, 0.2f, 0f), height: 0.6f);
        var puppet = new SceneObject("Puppet").AddComponent<RagdollPuppet>();
        puppet.AddMuscle(chestBone, chest);
        host.Step();

        puppet.MuscleWeight = weight;
        host.StepSeconds(0.5f);

        Assert.True(puppet.IsLimp);
        Assert.False(chest.IsKinematic);
        // In 0.5 s a free fall covers about 1.2 m, from 3 down to about 1.8. Muscles at 0.2 do not
        // hold a puppet up that has no support.
        Assert.True(chestBone.Position.Y < 2f, $"The chest should have fallen, it is at {chestBone.Position.Y}.");
        // The body's centre sits 0.2 above the bone, so the point 0.2 below the centre must
        // coincide with the bone: now the bone follows the body.
        Assert.True(Vector3.Distance(chest.Transform.TransformPoint(new Vector3(0f, -0.2f, 0f)), chestBone.Position) < 1e-5f);
    }

    [Fact]
    public void StrongerMusclesHoldTheLimbNearerItsPose()
    {
        float DroopWith(float weight)
        {
            // A host of its own for each weight starts every run from the same pose, with nothing
            // left over from the run before.
            using var host = new HeadlessHost();
            var (puppet, armBone, _) = HeldOutArm();
            // One frame in the rigid state puts the arm in its stretched pose before the weight
            // drops.
            host.Step();
            puppet.MuscleWeight = weight;
            host.StepSeconds(4f);
            return DegreesBelowHorizon(armBone.Right);
        }

        var limp = DroopWith(0f);
        var weak = DroopWith(0.2f);
        var strong = DroopWith(0.9f);

        Assert.True(limp > 80f, $"Without strength the arm hangs down; it droops {limp}°.");
        Assert.True(weak < limp - 20f, $"Weak muscles ({weak}°) hold the arm a little higher than none ({limp}°).");
        Assert.True(strong < 20f, $"Strong muscles keep the arm near its pose; it droops {strong}°.");
    }

    [Fact]
    public void ALimpPuppetLosesItsBalanceOnceWhenItsChestTipsOverForAMoment()
    {
        using var host = new HeadlessHost();
        var floor = new SceneObject("Floor");
        // The box is 1 high and centred at -0.5, so the floor's surface is at y = 0.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var skeleton = Bone("Skeleton", null, Vector3.Zero);
        var chestBone = Bone("Chest", skeleton, new Vector3(0f, 0.05f, 0f));
        // The centre is at 0.05 + 0.8 = 0.85 and the capsule is 1.6 high, so it begins 0.05 above
        // the floor.
        var chest = BodyAt(chestBone, new Vector3(0f, 0.8f, 0f), radius: 0.15f, height: 1.6f);
        var puppet = new SceneObject("Puppet").AddComponent<RagdollPuppet>();
        puppet.BalanceMuscle = puppet.AddMuscle(chestBone, chest);
        var falls = new List<long>();
        puppet.LoseBalance += () => falls.Add(host.World.Clock.FrameCount);

        // Rigid, the pose may lean as it likes: no loss of balance.
        chestBone.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f);
        host.Step(30);
        // 1.2 radians is about 69°, well past the 45° checked at the end, yet a rigid puppet
        // reports no fall.
        Assert.Empty(falls);

        // A lean of about 8.6° is enough for the unsupported chest to topple once it goes limp.
        chestBone.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.15f);
        host.Step();
        puppet.MuscleWeight = 0f;
        host.StepSeconds(3f);

        // The chest stays down for the rest of the 3 seconds, but the event must be raised once,
        // not on each frame.
        Assert.Single(falls);
        Assert.True(puppet.HasLostBalance);
        Assert.True(Vector3.Transform(Vector3.UnitY, chest.Transform.Rotation).Y < MathF.Cos(45f * MathF.PI / 180f));
    }

    [Theory]
    [InlineData(8f, true)]
    [InlineData(1f, false)]
    public void ABlowHarderThanTheKnockOutMomentumKnocksARigidPuppetOver(float speed, bool knocked)
    {
        using var host = new HeadlessHost();
        var skeleton = Bone("Skeleton", null, Vector3.Zero);
        var chestBone = Bone("Chest", skeleton, new Vector3(0f, 1f, 0f));
        var chest = BodyAt(chestBone, Vector3.Zero, radius: 0.2f, height: 0.8f);
        var puppet = new SceneObject("Puppet").AddComponent<RagdollPuppet>();
        puppet.AddMuscle(chestBone, chest);
        var falls = 0;
        puppet.LoseBalance += () => falls++;
        // A 2 kg ball: 8 m/s is 16 kg·m/s against the default of 6, 1 m/s only 2.
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(-1.5f, 1f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.15f;
        var ballBody = ball.AddComponent<Rigidbody>();
        ballBody.Mass = 2f;
        ballBody.UseGravity = false;
        ballBody.Velocity = new Vector3(speed, 0f, 0f);

        // The gap to the chest is 1.5 - 0.2 - 0.15 = 1.15 m, so even at 1 m/s the ball hits within
        // this time.
        host.StepSeconds(1.6f);

        Assert.Equal(knocked ? 1 : 0, falls);
        Assert.Equal(knocked, puppet.HasLostBalance);
        // Without a hit the slow ball would have reached -1.5 + 1.6 = 0.1, so a negative x shows
        // that the chest stopped it.
        Assert.True(ball.Transform.Position.X < 0f, "The ball bounces off the kinematic chest.");
    }

    [Fact]
    public void MusclesThatCannotWorkAreRefused()
    {
        using var host = new HeadlessHost();
        var skeleton = Bone("Skeleton", null, Vector3.Zero);
        var chestBone = Bone("Chest", skeleton, new Vector3(0f, 1f, 0f));
        var headBone = Bone("Head", chestBone, new Vector3(0f, 0.5f, 0f));
        var legBone = Bone("Leg", skeleton, new Vector3(0f, 0.5f, 0f));
        var puppet = new SceneObject("Puppet").AddComponent<RagdollPuppet>();
        var inside = new SceneObject("Inside");
        inside.Transform.SetParent(chestBone);
        var chest = puppet.AddMuscle(chestBone, BodyAt(chestBone, Vector3.Zero));

        // This body hangs below a bone, so moving the bone would move the body too.
        Assert.Throws<ArgumentException>(() => puppet.AddMuscle(headBone, inside.AddComponent<Rigidbody>(), chest));
        // The leg's bone does not lie below the chest's, so the chest cannot be its parent muscle.
        // The next case gives the chest's bone a second muscle.
        Assert.Throws<ArgumentException>(() => puppet.AddMuscle(legBone, BodyAt(legBone, Vector3.Zero), chest));
        Assert.Throws<ArgumentException>(() => puppet.AddMuscle(chestBone, BodyAt(headBone, Vector3.Zero)));
        Assert.Throws<ArgumentOutOfRangeException>(() => puppet.MuscleWeight = 1.2f);
        Assert.Throws<ArgumentOutOfRangeException>(() => puppet.MuscleWeight = float.NaN);
        // The refused calls left nothing behind: the weight is still its default and the chest is
        // the one muscle.
        Assert.Equal(1f, puppet.MuscleWeight);
        Assert.Single(puppet.Muscles);
    }
}
