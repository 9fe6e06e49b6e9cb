namespace Vessa.Platform;

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over the next simulation step (mass matters).</summary>
    Force,

    /// <summary>An acceleration, acting over the next simulation step (mass does not matter).</summary>
    Acceleration,

    /// <summary>An instantaneous impulse: the velocity changes at once by impulse / mass.</summary>
    Impulse,

    /// <summary>An instantaneous change of velocity (mass does not matter).</summary>
    VelocityChange,
}
