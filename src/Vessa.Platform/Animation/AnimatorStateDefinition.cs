namespace Vessa.Platform;

/// <summary>One named state of an animator controller's layer.</summary>
internal sealed class AnimatorStateDefinition(string name, float length, bool loop, Action<float, Animator>? pose)
{
    public string Name { get; } = name;

    public int NameHash { get; } = Animator.StringToHash(name);

    public float Length { get; } = length;

    public bool Loop { get; } = loop;

    /// <summary>Poses the object for a normalised time within one play: 0..1 (wrapped for loops, clamped otherwise).</summary>
    public Action<float, Animator>? Pose { get; } = pose;
}
