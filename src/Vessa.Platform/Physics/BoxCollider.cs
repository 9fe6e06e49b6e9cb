/*
 * Turns a size in local units into a Jitter box. Setting the size only marks the shape for
 * rebuilding; CreateShape later multiplies each edge by the scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Vessa.Platform;

/// <summary>A box of <see cref="Size"/> (full edge lengths) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            PhysicsSystem.RequireFinite(value, nameof(Size));
            // NaN would pass these comparisons, so RequireFinite has to reject it first.
            if (value.X <= 0f || value.Y <= 0f || value.Z <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box's edges must all be longer than 0.");
            }

            size = value;
            MarkChanged();
        }
    }

    private protected override RigidBodyShape CreateShape(Vector3 scale)
        => new BoxShape(Extent(size.X * scale.X), Extent(size.Y * scale.Y), Extent(size.Z * scale.Z));
}
