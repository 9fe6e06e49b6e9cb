using Vessa.Platform;

namespace Vessa;

/// <summary>How the saw's blade bends and how fast its inertia fades.</summary>
public sealed class BendingConfig
{
    public BendingConfig(float power, float height, Transform endPosTr1, Transform endPosTr2, float powerDamping)
    {
        ArgumentNullException.ThrowIfNull(endPosTr1);
        ArgumentNullException.ThrowIfNull(endPosTr2);
        Power = power;
        Height = height;
        EndPosTr1 = endPosTr1;
        EndPosTr2 = endPosTr2;
        PowerDamping = powerDamping;
    }

    /// <summary>Bend drawn per unit of bend amount.</summary>
    public float Power { get; }

    /// <summary>Upper limit of the drawn bend.</summary>
    public float Height { get; }

    /// <summary>Marks the saw's end used while the second sawyer drives (Minus).</summary>
    public Transform EndPosTr1 { get; }

    /// <summary>Marks the saw's end used otherwise.</summary>
    public Transform EndPosTr2 { get; }

    /// <summary>Inertia lost per second.</summary>
    public float PowerDamping { get; }
}
