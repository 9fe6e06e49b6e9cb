using System.Numerics;

namespace Vessa.Platform;

/// <summary>
/// Remembers the local pose a bone had before a solver moved it. A solver writes its result over the bone every
/// frame; when nothing else has posed the bone since (it still holds what the solver wrote), the next solve starts
/// again from the remembered pose instead of from its own last result, so results do not pile up frame after frame.
/// </summary>
internal struct PoseGuard
{
    private Vector3 basePosition;
    private Quaternion baseRotation;
    private Vector3 writtenPosition;
    private Quaternion writtenRotation;
    private bool hasWritten;

    /// <summary>Puts the bone back to its pose before the last solve, unless something else posed it since.</summary>
    public void Restore(Transform bone)
    {
        var position = bone.LocalPosition;
        var rotation = bone.LocalRotation;
        if (hasWritten && position == writtenPosition && rotation == writtenRotation)
        {
            bone.SetLocalPositionAndRotation(basePosition, baseRotation);
            return;
        }

        basePosition = position;
        baseRotation = rotation;
    }

    /// <summary>Notes what the solver left in the bone.</summary>
    public void Record(Transform bone)
    {
        writtenPosition = bone.LocalPosition;
        writtenRotation = bone.LocalRotation;
        hasWritten = true;
    }

    /// <summary>Forgets the solver's writes: the bone's current pose counts as its own from now on.</summary>
    public void Forget() => hasWritten = false;
}
