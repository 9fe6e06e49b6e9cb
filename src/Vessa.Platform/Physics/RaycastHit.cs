using System.Numerics;

namespace Vessa.Platform;

/// <summary>Where a ray met a collider.</summary>
/// <param name="Point">World point of the hit.</param>
/// <param name="Normal">Surface normal at the hit; zero when the ray started inside the collider.</param>
/// <param name="Distance">Distance from the ray's origin along its (normalised) direction.</param>
/// <param name="Collider">The collider that was hit.</param>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    /// <summary>The body the collider belongs to; none for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
