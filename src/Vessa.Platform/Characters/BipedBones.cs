/*
 * Names the fourteen transforms that the IK solver poses and checks that they hang together as a
 * biped. BipedIK.Setup calls Validate before it stores the record, so a bad skeleton throws there
 * and leaves the solver's earlier binding in place. It then walks All to pair each bone with a
 * pose guard.
 */
namespace Vessa.Platform;

/// <summary>
/// The bones of a two-armed, two-legged skeleton that <see cref="BipedIK"/> moves. Each limb is a chain of three
/// transforms (upper, lower, end), each a descendant of the one before; the arms hang below the spine and the
/// legs below the pelvis.
/// </summary>
public sealed record BipedBones(
    Transform Pelvis,
    Transform Spine,
    Transform LeftUpperArm,
    Transform LeftLowerArm,
    Transform LeftHand,
    Transform RightUpperArm,
    Transform RightLowerArm,
    Transform RightHand,
    Transform LeftUpperLeg,
    Transform LeftLowerLeg,
    Transform LeftFoot,
    Transform RightUpperLeg,
    Transform RightLowerLeg,
    Transform RightFoot)
{
    /// <summary>Throws with the first reason the bones cannot form a biped.</summary>
    internal void Validate()
    {
        RequireChain(nameof(Pelvis), Pelvis, nameof(Spine), Spine);
        RequireLimb("left arm", Spine, LeftUpperArm, LeftLowerArm, LeftHand);
        RequireLimb("right arm", Spine, RightUpperArm, RightLowerArm, RightHand);
        RequireLimb("left leg", Pelvis, LeftUpperLeg, LeftLowerLeg, LeftFoot);
        RequireLimb("right leg", Pelvis, RightUpperLeg, RightLowerLeg, RightFoot);
    }

    /// <summary>
    /// BipedIK copies this sequence by index into arrays of GuardCount (14) entries, so a bone
    /// added or dropped here needs that constant changed too.
    /// </summary>
    internal IEnumerable<Transform> All()
    {
        yield return Pelvis;
        yield return Spine;
        yield return LeftUpperArm;
        yield return LeftLowerArm;
        yield return LeftHand;
        yield return RightUpperArm;
        yield return RightLowerArm;
        yield return RightHand;
        yield return LeftUpperLeg;
        yield return LeftLowerLeg;
        yield return LeftFoot;
        yield return RightUpperLeg;
        yield return RightLowerLeg;
        yield return RightFoot;
    }

    private static void RequireLimb(string limb, Transform root, Transform upper, Transform lower, Transform end)
    {
        // These null checks come first because the calls below read each bone's Name while
        // building their arguments, before RequireChain could test it.
        ArgumentNullException.ThrowIfNull(upper, limb);
        ArgumentNullException.ThrowIfNull(lower, limb);
        ArgumentNullException.ThrowIfNull(end, limb);
        RequireChain("the " + limb + "'s parent", root, "upper bone " + upper.Name, upper);
        RequireChain("upper bone " + upper.Name, upper, "lower bone " + lower.Name, lower);
        RequireChain("lower bone " + lower.Name, lower, "end bone " + end.Name, end);
        // Squared lengths avoid a square root: 1e-8 means 0.0001 world units, so a gap of 0.00005
        // (2.5e-9 squared) is refused. A bone without length has no direction for the two-bone
        // solver to turn.
        if ((lower.Position - upper.Position).LengthSquared() < 1e-8f || (end.Position - lower.Position).LengthSquared() < 1e-8f)
        {
            throw new ArgumentException($"The bones of the {limb} must have length: {upper.Name}, {lower.Name} and {end.Name} lie on top of each other.");
        }
    }

    private static void RequireChain(string parentWhat, Transform parent, string childWhat, Transform child)
    {
        ArgumentNullException.ThrowIfNull(parent, parentWhat);
        ArgumentNullException.ThrowIfNull(child, childWhat);
        // The equality test keeps one transform from filling both roles, whatever IsChildOf
        // answers for a transform and itself.
        if (child == parent || !child.IsChildOf(parent))
        {
            throw new ArgumentException($"{childWhat} must be a descendant of {parentWhat} ({parent.Name}).");
        }
    }
}
