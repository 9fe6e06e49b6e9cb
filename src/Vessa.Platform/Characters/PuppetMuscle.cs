using System.Numerics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Vessa.Platform;

/// <summary>
/// One body part of a <see cref="RagdollPuppet"/>: a rigid body that stands in for a bone of the animated skeleton,
/// jointed to its parent muscle's body by the builder of the ragdoll.
/// </summary>
public sealed class PuppetMuscle
{
    internal PuppetMuscle(int index, Transform bone, Rigidbody body, PuppetMuscle? parent)
    {
        Index = index;
        Bone = bone;
        Body = body;
        Parent = parent;
        var inverseBody = Quaternion.Inverse(body.Transform.Rotation);
        BoneRotationOffset = Quaternion.Normalize(inverseBody * bone.Rotation);
        BonePositionOffset = Vector3.Transform(bone.Position - body.Transform.Position, inverseBody);
        TargetLocal = bone.LocalRotation;
    }

    public int Index { get; }

    /// <summary>The animated bone this muscle follows while the puppet is rigid, and moves while it is limp.</summary>
    public Transform Bone { get; }

    public Rigidbody Body { get; }

    /// <summary>The muscle this one hangs from; none for the root of the ragdoll.</summary>
    public PuppetMuscle? Parent { get; }

    /// <summary>The bone's pose in the body's frame, fixed when the muscle was added.</summary>
    internal Quaternion BoneRotationOffset { get; }

    internal Vector3 BonePositionOffset { get; }

    /// <summary>The bone's local rotation in the pose the muscle pulls towards.</summary>
    internal Quaternion TargetLocal { get; set; }

    /// <summary>The bone's local rotation as the puppet last wrote it; a different value means something re-posed it.</summary>
    internal Quaternion WrittenLocal { get; set; }

    internal bool HasWritten { get; set; }

    /// <summary>The simulation body whose contacts are watched, to notice when the component made a new one.</summary>
    internal JRigidBody? WatchedBody { get; set; }

    public override string ToString() => $"Muscle {Index} ({Bone.Name})";
}
