namespace Vessa.Platform;

/// <summary>
/// One end of the body that the <see cref="BipedIK"/> solver can pull: its bone, the transform it reaches for,
/// and how much of the target's position and rotation it takes (0 = the animated pose, 1 = exactly the target).
/// </summary>
public sealed class IKEffector
{
    private float positionWeight;
    private float rotationWeight;

    internal IKEffector(string name, Transform bone)
    {
        Name = name;
        Bone = bone;
    }

    /// <summary>"Body", "LeftHand", "RightHand", "LeftFoot" or "RightFoot".</summary>
    public string Name { get; }

    /// <summary>The bone this effector drives.</summary>
    public Transform Bone { get; }

    /// <summary>What the bone reaches for; none leaves the bone to the animation.</summary>
    public Transform? Target { get; set; }

    public float PositionWeight
    {
        get => positionWeight;
        set => positionWeight = RequireWeight(value, nameof(PositionWeight));
    }

    public float RotationWeight
    {
        get => rotationWeight;
        set => rotationWeight = RequireWeight(value, nameof(RotationWeight));
    }

    /// <summary>True when a live target pulls the position.</summary>
    internal bool PullsPosition => positionWeight > 0f && Target.IsAlive();

    internal bool PullsRotation => rotationWeight > 0f && Target.IsAlive();

    public override string ToString() => $"IK effector {Name} ({Bone.Name})";

    private static float RequireWeight(float value, string name)
    {
        if (!(value >= 0f && value <= 1f))
        {
            throw new ArgumentOutOfRangeException(name, value, "An effector weight lies between 0 and 1.");
        }

        return value;
    }
}
