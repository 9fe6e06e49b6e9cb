using Vessa.Platform;

namespace Vessa;

/// <summary>One damage stage of a log: shown while the hit-point rate is at or above <see cref="HpRate"/>.</summary>
public sealed class DamageSetting
{
    public DamageSetting(float hpRate, params SceneObject[] objects)
    {
        ArgumentNullException.ThrowIfNull(objects);
        HpRate = hpRate;
        Objects = objects;
    }

    public float HpRate { get; }

    /// <summary>What this stage shows (cut depth, cracks).</summary>
    public SceneObject[] Objects { get; }
}
