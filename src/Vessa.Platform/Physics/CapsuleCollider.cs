/*
 * Describes a capsule and builds its Jitter shape. Setters check the value and call MarkChanged;
 * the base class later asks CreateShape for an upright capsule and turns it by ShapeRotation, so
 * the direction affects both the rotation and which scale component stretches the length.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Vessa.Platform;

/// <summary>The local axis a <see cref="CapsuleCollider"/> runs along.</summary>
public enum CapsuleDirection
{
    X,
    Y,
    Z,
}

/// <summary>
/// A capsule of <see cref="Radius"/> whose total <see cref="Height"/> includes both rounded ends,
/// along <see cref="Direction"/> (Y unless told). A height under twice the radius makes a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>
    /// Quarter turns that lay the Y-aligned shape along X or Z. Which end points forward does not
    /// matter, as both ends are alike.
    /// </summary>
    private static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
    private static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleDirection direction = CapsuleDirection.Y;

    public float Radius
    {
        get => radius;
        set
        {
            // Written as a negated comparison so that NaN is rejected too.
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's radius must be a finite number above 0.");
            }

            radius = value;
            MarkChanged();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's height must be a finite number of 0 or more.");
            }

            height = value;
            MarkChanged();
        }
    }

    public CapsuleDirection Direction
    {
        get => direction;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Unknown capsule direction.");
            }

            direction = value;
            MarkChanged();
        }
    }

    private protected override Quaternion ShapeRotation => direction switch
    {
        CapsuleDirection.X => AlongX,
        CapsuleDirection.Z => AlongZ,
        _ => Quaternion.Identity,
    };

    private protected override RigidBodyShape CreateShape(Vector3 scale)
    {
        // The cross-section must stay round, so the larger of the two sideways scales sets the
        // radius.
        var (along, across) = direction switch
        {
            CapsuleDirection.X => (scale.X, MathF.Max(scale.Y, scale.Z)),
            CapsuleDirection.Z => (scale.Z, MathF.Max(scale.X, scale.Y)),
            _ => (scale.Y, MathF.Max(scale.X, scale.Z)),
        };
        var scaledRadius = Extent(radius * across);
        // The shape takes the length between the caps: height 2 and radius 0.5 at scale 1 leave 1,
        // while height 0.8 would give -0.2 and is held at 0, a sphere.
        var cylinder = MathF.Max(0f, height * along - 2f * scaledRadius);
        return new CapsuleShape(scaledRadius, cylinder);
    }
}
