/*
 * Checks BipedIK on a stick figure whose animated pose is known: pelvis at height 1, arms hanging
 * straight with two bones of 0.3. A test gives effectors a target and weights through Pull, steps
 * the host so that the solver runs, and compares bone positions. The pelvis may move first, by
 * following the hands, crouching or assisting a reach, and the limbs must then meet their targets
 * from where it ended. Tests of a single limb set BodyFollow to 0 to keep that movement out.
 */
using System.Numerics;
using Vessa.Platform;

namespace Vessa.Tests.Platform.Characters;

public sealed class BipedIKTests
{
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// An omitted rotation arrives as the default quaternion, which is all zeros and no rotation at
    /// all, so it is replaced by the identity.
    /// </summary>
    private static Transform Target(Vector3 position, Quaternion rotation = default)
    {
        var target = StickBiped.Node("Target", null, position);
        target.Rotation = rotation == default ? Quaternion.Identity : rotation;
        return target;
    }

    /// <summary>
    /// Full weights are the default; tests that care about position alone pass a rotation weight of
    /// 0.
    /// </summary>
    private static void Pull(IKEffector effector, Transform target, float position = 1f, float rotation = 1f)
    {
        effector.Target = target;
        effector.PositionWeight = position;
        effector.RotationWeight = rotation;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual} ({Vector3.Distance(expected, actual)} away).");

    [Fact]
    public void TheFiveEffectorsDriveTheirBonesAndStartWithoutTargetOrWeight()
    {
        using var host = new HeadlessHost();
        var biped = new StickBiped();
        var ik = biped.AddIK();

        // The order matters as well as the names: the next check pairs the effectors with their
        // bones by position.
        Assert.Equal(["Body", "LeftHand", "RightHand", "LeftFoot", "RightFoot"], ik.Effectors.Select(e => e.Name));
        Assert.Equal([biped.Pelvis, biped.LeftHand, biped.RightHand, biped.LeftFoot, biped.RightFoot], ik.Effectors.Select(e => e.Bone));
        Assert.All(ik.Effectors, e => Assert.True(e.Target is null && e.PositionWeight == 0f && e.RotationWeight == 0f));
    }

    [Fact]
    public void AHandReachesAReachableTargetWithItsElbowTowardsThePoleAndItsBonesKeepTheirLength()
    {
        using var host = new HeadlessHost();
        var biped = new StickBiped(new Vector3(3f, 0f, 2f));
        var ik = biped.AddIK();
        ik.BodyFollow = 0f;
        // The grip is about 0.43 from the shoulder, less than the arm's 0.6, so the elbow has to
        // bend and the pole decides which way.
        var grip = Target(biped.LeftUpperArm.Position + new Vector3(0.05f, -0.15f, 0.4f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
        Pull(ik.LeftHand, grip);

        host.Step();

        AssertNear(grip.Position, biped.LeftHand.Position);
        Assert.True(Quaternion.Dot(grip.Rotation, biped.LeftHand.Rotation) > 0.9999f);
        Assert.Equal(0.3f, Vector3.Distance(biped.LeftUpperArm.Position, biped.LeftLowerArm.Position), 1e-4f);
        Assert.Equal(0.3f, Vector3.Distance(biped.LeftLowerArm.Position, biped.LeftHand.Position), 1e-4f);
        // The default pole points the left elbow down and out (−x): below and outside the straight line to the hand.
        var middle = (biped.LeftUpperArm.Position + grip.Position) * 0.5f;
        Assert.True(biped.LeftLowerArm.Position.Y < middle.Y - 0.05f);
        Assert.True(biped.LeftLowerArm.Position.X < middle.X);
        // The other limbs have no target and keep the animated pose.
        AssertNear(new Vector3(3.2f, 0.9f, 2f), biped.RightHand.Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    public void AnOutOfReachTargetStretchesTheArmStraightTowardsItAfterTheBodyMovedAsFarAsAllowed(float reachAssist)
    {
        using var host = new HeadlessHost();
        var biped = new StickBiped();
        var ik = biped.AddIK();
        ik.BodyFollow = 0f;
        ik.MaxReachAssist = reachAssist;
        var shoulder = biped.RightUpperArm.Position;
        // The target is 2 away and the arm spans 0.6. With an assist of 0.25 the pelvis moves 0.25
        // and the hand ends 0.85 from where the shoulder began.
        var far = Target(shoulder + new Vector3(0f, 0f, 2f));
        Pull(ik.RightHand, far, rotation: 0f);

        host.Step();

        AssertNear(new Vector3(0f, 1f, reachAssist), biped.Pelvis.Position, 1e-4f);
        AssertNear(shoulder + new Vector3(0f, 0f, 0.6f + reachAssist), biped.RightHand.Position, 2e-3f);
        // A fully stretched arm is the limit case of the elbow angle. One NaN or infinite
        // component makes the sum non-finite, so a single test covers all three.
        Assert.All([biped.RightLowerArm.Position, biped.RightHand.Position], p => Assert.True(float.IsFinite(p.X + p.Y + p.Z)));
    }

    [Fact]
    public void FeetStandOnTheirMarksWhileThePelvisFollowsTheHands()
    {
        using var host = new HeadlessHost();
        var biped = new StickBiped();
        var ik = biped.AddIK();
        var leftMark = Target(new Vector3(-0.12f, 0.05f, 0.2f));
        var rightMark = Target(new Vector3(0.12f, 0.05f, -0.15f));
        Pull(ik.LeftFoot, leftMark);
        Pull(ik.RightFoot, rightMark);
        // Both hands pulled 0.5 forward of where they hang: the pelvis moves 0.4 × 0.5 forward.
        var leftGrip = Target(biped.LeftHand.Position + new Vector3(0f, 0.3f, 0.5f));
        var rightGrip = Target(biped.RightHand.Position + new Vector3(0f, 0.3f, 0.5f));
        Pull(ik.LeftHand, leftGrip, rotation: 0f);
        Pull(ik.RightHand, rightGrip, rotation: 0f);

        host.Step();

        // Feet and hands meet their targets although the pelvis has moved 0.2, so the limbs must
        // be solved after the body.
        AssertNear(leftMark.Position, biped.LeftFoot.Position);
        AssertNear(rightMark.Position, biped.RightFoot.Position);
        AssertNear(leftGrip.Position, biped.LeftHand.Position);
        AssertNear(rightGrip.Position, biped.RightHand.Position);
        Assert.Equal(0.2f, biped.Pelvis.Position.Z, 1e-4f);
        Assert.Equal(0f, biped.Pelvis.Position.X, 1e-4f);
        // Leaning with the shift: the spine's up turns forward.
        Assert.True(biped.Spine.Up.Z > 0.1f);
        // Knees bend forward (the default knee pole).
        Assert.True(biped.LeftLowerLeg.Position.Z > (biped.LeftUpperLeg.Position.Z + leftMark.Position.Z) * 0.5f);
    }

    [Fact]
    public void ThePelvisShiftStopsAtItsLimitAndSinksWhenAFootCouldNotReach()
    {
        using var host = new HeadlessHost();
        var biped = new StickBiped();
        var ik = biped.AddIK();
        ik.MaxBodyShift = 0.1f;
        // Without reach assist the hand cannot draw the pelvis further, so the forward movement
        // measured below is the limited shift alone.
        ik.MaxReachAssist = 0f;
        // The hand is pulled 2 forward, which would shift the pelvis far beyond 0.1 if no limit
        // applied.
        var grip = Target(biped.LeftHand.Position + new Vector3(0f, 0.3f, 2f));
        Pull(ik.LeftHand, grip, rotation: 0f);
        // The foot mark is 0.1 below where the straight leg ends: only a lower pelvis lets it stand there.
        var mark = Target(new Vector3(-0.1f, -0.05f, 0f));
        Pull(ik.LeftFoot, mark, rotation: 0f);

        host.Step();

        Assert.Equal(0.1f, biped.Pelvis.Position.Z, 1e-4f);
        Assert.True(biped.Pelvis.Position.Y < 0.91f);
        AssertNear(mark.Position, biped.LeftFoot.Position, 2e-3f);
    }

    [Theory]
    [InlineData(-0.4f, -0.2f)]
    [InlineData(-1f, -0.3f)]
    [InlineData(0.3f, 0f)]
    public void ThePelvisCrouchesForHandsPulledDownButIsNotLiftedByHandsPulledUp(float handDrop, float expectedPelvisDrop)
    {
        using var host = new HeadlessHost();
        var biped = new StickBiped();
        var ik = biped.AddIK();
        ik.CrouchFollow = 0.5f;
        ik.MaxReachAssist = 0f;
        var grip = Target(biped.LeftHand.Position + new Vector3(0f, handDrop, 0f));
        Pull(ik.LeftHand, grip, rotation: 0f);

        host.Step();

        // A drop of 0.4 at a follow of 0.5 lowers the pelvis by 0.2. A drop of 1 would give 0.5
        // but stops at 0.3, and a pull upwards gives 0.
        Assert.Equal(1f + expectedPelvisDrop, biped.Pelvis.Position.Y, 1e-4f);
    }

    [Theory]
    [InlineData(0f, 0.9f)]
    [InlineData(0.5f, 1.05f)]
    [InlineData(1f, 1.2f)]
    public void ThePositionWeightBlendsBetweenTheAnimatedPoseAndTheTarget(float weight, float expectedHandY)
    {
        using var host = new HeadlessHost();
        var biped = new StickBiped();
        var ik = biped.AddIK();
        ik.BodyFollow = 0f;
        var target = Target(new Vector3(-0.2f, 1.2f, 0f));
        Pull(ik.LeftHand, target, weight, 0f);

        // Solved again every frame from the animated pose: the result does not creep towards the target.
        host.Step(5);

        AssertNear(new Vector3(-0.2f, expectedHandY, 0f), biped.LeftHand.Position, 2e-3f);
    }

    [Fact]
    public void ANewAnimatedPoseIsSolvedFromAndASwitchedOffSolverLeavesTheBones()
    {
        using var host = new HeadlessHost();
        var biped = new StickBiped();
        var ik = biped.AddIK();
        ik.BodyFollow = 0f;
        var target = Target(new Vector3(-0.2f, 1.2f, 0f));
        Pull(ik.LeftHand, target, 0.5f, 0f);
        // After this step the bones hold the solver's own result, which it must tell apart from
        // the pose set next.
        host.Step();

        // Something else poses the arm forward: half-way now lies between that pose and the target.
        biped.LeftUpperArm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        biped.LeftLowerArm.LocalRotation = Quaternion.Identity;
        host.Step();
        // The new pose puts the hand at (-0.2, 1.5, 0.6) and the target is at (-0.2, 1.2, 0), so
        // half-way is (-0.2, 1.35, 0.3).
        AssertNear(new Vector3(-0.2f, 1.35f, 0.3f), biped.LeftHand.Position, 2e-3f);

        // Switched off, the solver neither follows the moved target nor puts the animated pose
        // back.
        ik.Enabled = false;
        var before = biped.LeftHand.Position;
        target.Position = new Vector3(-0.2f, 1.5f, 0.5f);
        host.Step(3);
        AssertNear(before, biped.LeftHand.Position, 1e-6f);
    }

    [Fact]
    public void BrokenSkeletonsAndWeightsOutOfRangeAreRefused()
    {
        using var host = new HeadlessHost();
        var biped = new StickBiped();
        var ik = biped.Root.SceneObject.AddComponent<BipedIK>();
        var stray = StickBiped.Node("Stray", null, Vector3.One);

        // The stray bone does not hang below the arm, and in the next case one bone serves as both
        // upper and lower arm. Each "with" makes a changed copy, so biped.Bones stays whole for
        // the valid Setup.
        Assert.Throws<ArgumentException>(() => ik.Setup(biped.Bones with { LeftHand = stray }));
        Assert.Throws<ArgumentException>(() => ik.Setup(biped.Bones with { RightLowerArm = biped.RightUpperArm }));
        // The effectors are not available until a Setup has succeeded, and the two refused ones do
        // not count.
        Assert.Throws<InvalidOperationException>(() => ik.LeftHand);

        ik.Setup(biped.Bones);
        Assert.Throws<ArgumentOutOfRangeException>(() => ik.LeftHand.PositionWeight = 1.5f);
        // NaN compares false with everything, so a plain test for below 0 or above 1 would let it
        // pass.
        Assert.Throws<ArgumentOutOfRangeException>(() => ik.LeftHand.RotationWeight = float.NaN);
        // A refused weight leaves the earlier value in place.
        Assert.Equal(0f, ik.LeftHand.PositionWeight);
    }
}
