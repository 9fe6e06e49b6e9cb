/*
 * Provides the sphere shape for physics, keeping the radius finite and positive and calling
 * MarkChanged after each accepted value.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Vessa.Platform;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; scaled by the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            // The negated comparison also rejects NaN, since NaN > 0f is false.
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A sphere's radius must be a finite number above 0.");
            }

            radius = value;
            MarkChanged();
        }
    }

    /// <summary>
    /// With radius 0.5 and scale (1, 3, 2), Extent receives 1.5.
    /// </summary>
    private protected override RigidBodyShape CreateShape(Vector3 scale)
        => new SphereShape(Extent(radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
}
