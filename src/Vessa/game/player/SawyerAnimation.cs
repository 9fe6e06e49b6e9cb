using System.Numerics;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The body animation of a sawyer: a looping breathing bob, and the float parameter "Blend" from fresh (0: upright,
/// lively) to tired (1: slumped spine, hanging head, lower hips and a slower, deeper breath).
/// </summary>
internal static class SawyerAnimation
{
    public const string BlendParameter = "Blend";
    public const string BreatheState = "Breathe";
    private const float BreathSeconds = 2.2f;
    private const float TiredSpeed = 0.55f;
    private const float Degrees = MathF.PI / 180f;

    public static Animator Build(SceneObject characterRoot, SawyerSkeleton bones)
    {
        var pose = new Pose(bones);
        var controller = new AnimatorController()
            .AddState(BreatheState, BreathSeconds, loop: true, pose: pose.Breathe)
            .AddFloat(BlendParameter)
            .AddBlend(BlendParameter, pose.Tire);
        var animator = characterRoot.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>Writes the animated bones from their rest pose at every evaluation, so nothing piles up.</summary>
    private sealed class Pose(SawyerSkeleton bones)
    {
        private readonly Vector3 hipsRest = bones.Pelvis.LocalPosition;
        private readonly Quaternion spineRest = bones.Spine.LocalRotation;
        private readonly Quaternion headRest = bones.Head.LocalRotation;
        private readonly Quaternion upperArmHold = bones.LeftUpperArm.LocalRotation * Pitch(-35f);
        private readonly Quaternion lowerArmHold = bones.LeftLowerArm.LocalRotation * Pitch(-65f);

        public void Breathe(float time, Animator animator)
        {
            var tired = animator.GetFloat(BlendParameter);
            var wave = MathF.Sin(time * MathF.Tau);
            var depth = 1f + tired * 0.8f;
            bones.Pelvis.LocalPosition = hipsRest + new Vector3(0f, wave * 0.012f * depth, 0f);
            bones.Spine.LocalRotation = spineRest * Pitch(wave * 1.5f * depth);
            bones.Head.LocalRotation = headRest * Pitch(-wave * 2f * (1f - tired) + MathF.Sin(time * MathF.Tau * 2f) * 1f);
            // Arms held out in front, as if on the saw: the IK pulls them onto the grips from here.
            bones.LeftUpperArm.LocalRotation = upperArmHold;
            bones.RightUpperArm.LocalRotation = upperArmHold;
            bones.LeftLowerArm.LocalRotation = lowerArmHold;
            bones.RightLowerArm.LocalRotation = lowerArmHold;
        }

        public void Tire(float tired, Animator animator)
        {
            var amount = Math.Clamp(tired, 0f, 1f);
            animator.Speed = 1f + (TiredSpeed - 1f) * amount;
            bones.Pelvis.LocalPosition += new Vector3(0f, -0.06f * amount, 0f);
            bones.Spine.LocalRotation *= Pitch(20f * amount);
            bones.Head.LocalRotation *= Pitch(24f * amount);
        }

        // A positive pitch bends forward: the bone's up turns towards the character's front.
        private static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Degrees);
    }
}
