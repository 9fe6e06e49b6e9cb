/*
 * Creates the bone hierarchy of a sawyer as plain scene objects and keeps a reference to each
 * joint. Build makes the root under the character, and the private constructor then adds the bones
 * from the hips outwards, each placed relative to its parent. The constants are the single source
 * of the proportions, and the public heights are sums of the same lengths that place the bones.
 * ToBiped passes the finished set on in the form of a BipedBones.
 */
using System.Numerics;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The bones of a sawyer, in the character's own space (feet on y = 0, facing +z, his left at −x). The hand bones sit
/// in the palms and the foot bones at the ankles, which is where the grips and the foot marks put them.
/// </summary>
internal sealed class SawyerSkeleton
{
    public const float HipHeight = 0.92f;
    public const float AnkleHeight = 0.06f;
    /// <summary>
    /// 0.92 + 0.12 + 0.38 = 1.42 above the ground, the height at which the upper arm bones start.
    /// </summary>
    public const float ShoulderHeight = HipHeight + SpineRise + ShoulderRise;
    /// <summary>
    /// The head bone sits at the base of the head, at 1.50; the last 0.36 reaches from there to the
    /// crown, at 1.86.
    /// </summary>
    public const float HeadTop = HipHeight + SpineRise + NeckRise + 0.36f;
    private const float SpineRise = 0.12f;
    private const float NeckRise = 0.46f;
    private const float ShoulderRise = 0.38f;
    private const float ShoulderWidth = 0.25f;
    private const float UpperArm = 0.29f;
    private const float LowerArm = 0.28f;
    private const float HipWidth = 0.11f;
    private const float HipDrop = 0.05f;
    private const float UpperLeg = 0.40f;
    /// <summary>
    /// Whatever is left of the hip height, so the foot bone lands exactly on AnkleHeight: 0.92 −
    /// 0.05 − 0.40 − 0.06 = 0.41. Raising HipHeight alone lengthens the shins.
    /// </summary>
    private const float LowerLeg = HipHeight - HipDrop - UpperLeg - AnkleHeight;

    /// <summary>
    /// The order matters: a bone's parent property must be assigned before the bone itself is made.
    /// </summary>
    private SawyerSkeleton(Transform root)
    {
        Root = root;
        Pelvis = Bone("Hips", root, new Vector3(0f, HipHeight, 0f));
        Spine = Bone("Spine", Pelvis, new Vector3(0f, SpineRise, 0f));
        Head = Bone("Head", Spine, new Vector3(0f, NeckRise, 0f));
        LeftUpperArm = Bone("LeftUpperArm", Spine, new Vector3(-ShoulderWidth, ShoulderRise, 0f));
        LeftLowerArm = Bone("LeftLowerArm", LeftUpperArm, new Vector3(0f, -UpperArm, 0f));
        LeftHand = Bone("LeftHand", LeftLowerArm, new Vector3(0f, -LowerArm, 0f));
        RightUpperArm = Bone("RightUpperArm", Spine, new Vector3(ShoulderWidth, ShoulderRise, 0f));
        RightLowerArm = Bone("RightLowerArm", RightUpperArm, new Vector3(0f, -UpperArm, 0f));
        RightHand = Bone("RightHand", RightLowerArm, new Vector3(0f, -LowerArm, 0f));
        LeftUpperLeg = Bone("LeftUpperLeg", Pelvis, new Vector3(-HipWidth, -HipDrop, 0f));
        LeftLowerLeg = Bone("LeftLowerLeg", LeftUpperLeg, new Vector3(0f, -UpperLeg, 0f));
        LeftFoot = Bone("LeftFoot", LeftLowerLeg, new Vector3(0f, -LowerLeg, 0f));
        RightUpperLeg = Bone("RightUpperLeg", Pelvis, new Vector3(HipWidth, -HipDrop, 0f));
        RightLowerLeg = Bone("RightLowerLeg", RightUpperLeg, new Vector3(0f, -UpperLeg, 0f));
        RightFoot = Bone("RightFoot", RightLowerLeg, new Vector3(0f, -LowerLeg, 0f));
    }

    /// <summary>The object the skeleton hangs from (it stays where the character was placed).</summary>
    public Transform Root { get; }

    public Transform Pelvis { get; }

    public Transform Spine { get; }

    public Transform Head { get; }

    public Transform LeftUpperArm { get; }

    public Transform LeftLowerArm { get; }

    public Transform LeftHand { get; }

    public Transform RightUpperArm { get; }

    public Transform RightLowerArm { get; }

    public Transform RightHand { get; }

    public Transform LeftUpperLeg { get; }

    public Transform LeftLowerLeg { get; }

    public Transform LeftFoot { get; }

    public Transform RightUpperLeg { get; }

    public Transform RightLowerLeg { get; }

    public Transform RightFoot { get; }

    public static SawyerSkeleton Build(Transform characterRoot)
    {
        var root = new SceneObject("Skeleton").Transform;
        root.SetParent(characterRoot, worldPositionStays: false);
        return new SawyerSkeleton(root);
    }

    /// <summary>
    /// The arguments go by position and share one type, so two swapped bones would still compile.
    /// Root and Head are not passed on.
    /// </summary>
    public BipedBones ToBiped() => new(
        Pelvis, Spine,
        LeftUpperArm, LeftLowerArm, LeftHand,
        RightUpperArm, RightLowerArm, RightHand,
        LeftUpperLeg, LeftLowerLeg, LeftFoot,
        RightUpperLeg, RightLowerLeg, RightFoot);

    /// <summary>
    /// No rotation is set, so the offsets of arms and legs run straight down −y; the ragdoll's
    /// shapes and twist axes count on that.
    /// </summary>
    private static Transform Bone(string name, Transform parent, Vector3 localPosition)
    {
        var bone = new SceneObject(name).Transform;
        bone.SetParent(parent, worldPositionStays: false);
        bone.LocalPosition = localPosition;
        return bone;
    }
}
