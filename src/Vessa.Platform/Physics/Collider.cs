using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Vessa.Platform;

/// <summary>
/// A collision shape. It belongs to the nearest <see cref="Rigidbody"/> on its object or above it;
/// without one it is static: it holds still and supports the bodies that land on it.
/// Sizes are in the object's local units and follow its scale at the moment the shape is built.
/// </summary>
public abstract class Collider : Component
{
    private const float MinimumExtent = 1e-4f;

    private PhysicsSystem? system;
    private Vector3 center;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            PhysicsSystem.RequireFinite(value, nameof(Center));
            center = value;
            MarkChanged();
        }
    }

    /// <summary>The body this collider moves with; none while it is static or switched off.</summary>
    public Rigidbody? AttachedRigidbody => Owner;

    internal Rigidbody? Owner { get; set; }

    /// <summary>Set when a property changed and the shape must be rebuilt.</summary>
    internal bool Changed { get; set; }

    /// <summary>The static body carrying this collider while it has no <see cref="Owner"/>.</summary>
    internal JRigidBody? StaticBody { get; set; }

    internal int SyncedVersion { get; set; }

    /// <summary>The parent the collider had when it was last assigned; another one means it must be assigned again.</summary>
    internal Transform? AssignedParent { get; set; }

    protected override void OnEnabled()
    {
        system = World.GetSystem<PhysicsSystem>();
        system.AddCollider(this);
    }

    protected override void OnDisabled()
    {
        system?.RemoveCollider(this);
        system = null;
    }

    /// <summary>Asks for the shape to be rebuilt before the next simulation step.</summary>
    protected void MarkChanged()
    {
        if (system is not null)
        {
            Changed = true;
            system.MarkStructureDirty();
        }
    }

    /// <summary>The shape at the origin of the collider's own space, sized with the given absolute scale.</summary>
    private protected abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Extra rotation of the shape inside the collider's own space (a capsule's direction).</summary>
    private protected virtual Quaternion ShapeRotation => Quaternion.Identity;

    /// <summary>Builds the shape placed relative to a body frame given by its world pose.</summary>
    internal RigidBodyShape BuildShape(Vector3 framePosition, Quaternion frameRotation)
    {
        var transform = Transform;
        var lossy = transform.LossyScale;
        var scale = new Vector3(
            MathF.Max(MathF.Abs(lossy.X), MinimumExtent),
            MathF.Max(MathF.Abs(lossy.Y), MinimumExtent),
            MathF.Max(MathF.Abs(lossy.Z), MinimumExtent));
        var inverse = Quaternion.Inverse(frameRotation);
        var offset = Vector3.Transform(transform.TransformPoint(center) - framePosition, inverse);
        var rotation = Quaternion.Normalize(inverse * transform.Rotation * ShapeRotation);
        var shape = CreateShape(scale);
        var unrotated = MathF.Abs(MathF.Abs(rotation.W) - 1f) < 1e-6f;
        if (offset.LengthSquared() < 1e-12f && unrotated)
        {
            return shape;
        }

        JVector translation = offset;
        var linear = unrotated ? JMatrix.Identity : JMatrix.CreateFromQuaternion(rotation);
        return new TransformedShape(shape, translation, linear);
    }

    private protected static float Extent(float value) => MathF.Max(value, MinimumExtent);
}
