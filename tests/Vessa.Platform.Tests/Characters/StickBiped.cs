/*
 * Builds a figure from bare scene objects whose joint positions are known in advance. The
 * constructor makes the joints through Node from the root downwards, because a child needs its
 * parent's transform, and then groups them as Bones. AddIK puts a BipedIK on the root and sets it
 * up with those same bones.
 */
using System.Numerics;
using Vessa.Platform;

namespace Vessa.Tests.Platform.Characters;

/// <summary>
/// A bare skeleton of transforms facing +z: pelvis at y 1, shoulders at 1.5 (±0.2), arms of 0.3 + 0.3 hanging down,
/// legs of 0.45 + 0.45 with the ankles at y 0.05 (±0.1).
/// </summary>
internal sealed class StickBiped
{
    /// <summary>
    /// Offsets are local and add up along the chain. With at left at zero, a hand ends at y 1 + 0.1
    /// + 0.4 - 0.3 - 0.3 = 0.9 and a foot at 1 - 0.05 - 0.45 - 0.45 = 0.05.
    /// </summary>
    public StickBiped(Vector3 at = default)
    {
        Root = Node("Biped", null, at);
        Pelvis = Node("Pelvis", Root, new Vector3(0f, 1f, 0f));
        Spine = Node("Spine", Pelvis, new Vector3(0f, 0.1f, 0f));
        LeftUpperArm = Node("LeftUpperArm", Spine, new Vector3(-0.2f, 0.4f, 0f));
        LeftLowerArm = Node("LeftLowerArm", LeftUpperArm, new Vector3(0f, -0.3f, 0f));
        LeftHand = Node("LeftHand", LeftLowerArm, new Vector3(0f, -0.3f, 0f));
        RightUpperArm = Node("RightUpperArm", Spine, new Vector3(0.2f, 0.4f, 0f));
        RightLowerArm = Node("RightLowerArm", RightUpperArm, new Vector3(0f, -0.3f, 0f));
        RightHand = Node("RightHand", RightLowerArm, new Vector3(0f, -0.3f, 0f));
        LeftUpperLeg = Node("LeftUpperLeg", Pelvis, new Vector3(-0.1f, -0.05f, 0f));
        LeftLowerLeg = Node("LeftLowerLeg", LeftUpperLeg, new Vector3(0f, -0.45f, 0f));
        LeftFoot = Node("LeftFoot", LeftLowerLeg, new Vector3(0f, -0.45f, 0f));
        RightUpperLeg = Node("RightUpperLeg", Pelvis, new Vector3(0.1f, -0.05f, 0f));
        RightLowerLeg = Node("RightLowerLeg", RightUpperLeg, new Vector3(0f, -0.45f, 0f));
        RightFoot = Node("RightFoot", RightLowerLeg, new Vector3(0f, -0.45f, 0f));
        // These arguments are all transforms, so the compiler would not notice a left bone swapped
        // with a right one; keep the order.
        Bones = new BipedBones(Pelvis, Spine, LeftUpperArm, LeftLowerArm, LeftHand, RightUpperArm, RightLowerArm, RightHand,
            LeftUpperLeg, LeftLowerLeg, LeftFoot, RightUpperLeg, RightLowerLeg, RightFoot);
    }

    public Transform Root { get; }

    public Transform Pelvis { get; }

    public Transform Spine { get; }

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

    public BipedBones Bones { get; }

    public BipedIK AddIK()
    {
        var ik = Root.SceneObject.AddComponent<BipedIK>();
        ik.Setup(Bones);
        return ik;
    }

    /// <summary>
    /// The position is written after parenting and counts from the parent. With a null parent, as
    /// for the root, it is the place in the world.
    /// </summary>
    public static Transform Node(string name, Transform? parent, Vector3 localPosition)
    {
        var node = new SceneObject(name).Transform;
        node.SetParent(parent, worldPositionStays: false);
        node.LocalPosition = localPosition;
        return node;
    }
}
