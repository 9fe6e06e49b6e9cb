using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Vessa.Platform;

/// <summary>
/// Puts its object under physics. The body is made when the component comes alive (added, enabled, or its object
/// activated), from the object's world pose at that moment and from the colliders on it and on children that
/// have no body of their own; switching it off or destroying it takes the body out of the simulation.
/// A dynamic body moves its transform after every physics step; moving the transform by hand teleports the body.
/// A kinematic body follows its transform and pushes dynamic bodies out of its way.
/// </summary>
public sealed class Rigidbody : Component
{
    private PhysicsSystem? system;
    private float mass = 1f;
    private bool isKinematic;
    private bool useGravity = true;
    private float drag;
    private float angularDrag = 0.05f;
    private float friction = 0.5f;
    private float restitution;
    private RigidbodyConstraints constraints;
    private Vector3 pendingVelocity;
    private Vector3 pendingAngularVelocity;

    /// <summary>Mass in kilograms; above 0.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be a finite number above 0.");
            }

            mass = value;
            Body?.SetMassInertia(value);
        }
    }

    /// <summary>Follows the transform instead of being moved by forces and contacts.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            isKinematic = value;
            if (Body is not null)
            {
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                SyncedVersion = Transform.Version;
            }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body is not null)
            {
                Body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>Linear damping: the share of the velocity lost per second (0 = none).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            PhysicsSystem.RequireNonNegative(value, nameof(Drag));
            drag = value;
            system?.ApplyDamping(this);
        }
    }

    /// <summary>Angular damping: the share of the spin lost per second.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            PhysicsSystem.RequireNonNegative(value, nameof(AngularDrag));
            angularDrag = value;
            system?.ApplyDamping(this);
        }
    }

    /// <summary>Coefficient of friction of the body's surfaces (0 = ice).</summary>
    public float Friction
    {
        get => friction;
        set
        {
            PhysicsSystem.RequireNonNegative(value, nameof(Friction));
            friction = value;
            if (Body is not null)
            {
                Body.Friction = value;
            }
        }
    }

    /// <summary>Bounciness from 0 (none) to 1 (fully elastic).</summary>
    public float Restitution
    {
        get => restitution;
        set
        {
            if (!(value >= 0f && value <= 1f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Restitution must lie between 0 and 1.");
            }

            restitution = value;
            if (Body is not null)
            {
                Body.Restitution = value;
            }
        }
    }

    /// <summary>World axes the body may not move along or turn around.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            if ((value & ~RigidbodyConstraints.FreezeAll) != 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Unknown constraint flags.");
            }

            constraints = value;
            if (Body is not null)
            {
                Body.AllowedMotion = AllowedMotion(value);
            }
        }
    }

    /// <summary>True while every position and rotation axis is frozen.</summary>
    public bool IsFrozen => constraints == RigidbodyConstraints.FreezeAll;

    /// <summary>Linear velocity in world units per second; a kinematic body's comes from its transform's motion.</summary>
    public Vector3 Velocity
    {
        get => Body is null ? pendingVelocity : (Vector3)Body.Velocity;
        set
        {
            PhysicsSystem.RequireFinite(value, nameof(Velocity));
            if (Body is null)
            {
                pendingVelocity = value;
            }
            else if (!isKinematic)
            {
                Body.Velocity = value;
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second around world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? pendingAngularVelocity : (Vector3)Body.AngularVelocity;
        set
        {
            PhysicsSystem.RequireFinite(value, nameof(AngularVelocity));
            if (Body is null)
            {
                pendingAngularVelocity = value;
            }
            else if (!isKinematic)
            {
                Body.AngularVelocity = value;
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>World position of the body (its object's origin). Setting it teleports body and transform.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            PhysicsSystem.RequireFinite(value, nameof(Position));
            Transform.Position = value;
            if (Body is not null)
            {
                Body.Position = value;
                SyncedVersion = Transform.Version;
            }
        }
    }

    /// <summary>World rotation of the body. Setting it teleports body and transform.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            if (Body is not null)
            {
                Body.Orientation = Transform.Rotation;
                SyncedVersion = Transform.Version;
            }
        }
    }

    /// <summary>True while the body rests and the simulation has put it to sleep.</summary>
    public bool IsSleeping => Body is { IsActive: false };

    internal JRigidBody? Body { get; set; }

    /// <summary>The transform version last written by or taken into the simulation.</summary>
    internal int SyncedVersion { get; set; }

    internal bool ShapesDirty { get; set; }

    /// <summary>Number of ancestors; parents are written back before their children.</summary>
    internal int Depth { get; set; }

    /// <summary>A number unique within the physics system, for pair keys.</summary>
    internal int Id { get; set; }

    internal Vector3 WrittenPosition { get; set; }

    internal Quaternion WrittenRotation { get; set; }

    /// <summary>Freezes every axis: the body holds still until <see cref="Unfreeze"/>.</summary>
    public void Freeze() => Constraints = RigidbodyConstraints.FreezeAll;

    /// <summary>Lifts every frozen axis.</summary>
    public void Unfreeze() => Constraints = RigidbodyConstraints.None;

    /// <summary>Gives the body an instantaneous impulse: its velocity changes at once by impulse / mass.</summary>
    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    /// <summary>Pushes the body through its centre; does nothing to a kinematic body or one not in the simulation.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        PhysicsSystem.RequireFinite(force, nameof(force));
        if (Body is null || isKinematic)
        {
            return;
        }

        JVector vector = force;
        switch (mode)
        {
            case ForceMode.Force:
                Body.AddForce(vector);
                break;
            case ForceMode.Acceleration:
                vector *= mass;
                Body.AddForce(vector);
                break;
            case ForceMode.Impulse:
                Body.ApplyImpulse(vector);
                break;
            case ForceMode.VelocityChange:
                Body.Velocity += vector;
                Body.SetActivationState(true);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
    }

    /// <summary>Pushes the body at a world point, which also makes it spin.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        PhysicsSystem.RequireFinite(force, nameof(force));
        PhysicsSystem.RequireFinite(position, nameof(position));
        if (Body is null || isKinematic)
        {
            return;
        }

        JVector vector = force;
        JVector point = position;
        switch (mode)
        {
            case ForceMode.Force:
                Body.AddForce(vector, point);
                break;
            case ForceMode.Impulse:
                Body.ApplyImpulse(vector, point);
                break;
            case ForceMode.Acceleration or ForceMode.VelocityChange:
                vector *= mass;
                if (mode == ForceMode.Acceleration)
                {
                    Body.AddForce(vector, point);
                }
                else
                {
                    Body.ApplyImpulse(vector, point);
                }

                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Body?.SetActivationState(true);

    protected override void OnEnabled()
    {
        system = World.GetSystem<PhysicsSystem>();
        system.AddBody(this);
    }

    protected override void OnDisabled()
    {
        system?.RemoveBody(this);
    }

    protected override void OnDestroyed()
    {
        system?.ForgetBody(this);
        system = null;
    }

    /// <summary>Copies the component's settings onto a freshly made body.</summary>
    internal void Configure(JRigidBody body, float timeStep)
    {
        body.Tag = this;
        body.Position = Transform.Position;
        body.Orientation = Transform.Rotation;
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = useGravity;
        body.Friction = friction;
        body.Restitution = restitution;
        body.AllowedMotion = AllowedMotion(constraints);
        body.SetMassInertia(mass);
        body.Damping = DampingPerStep(timeStep);
        if (!isKinematic)
        {
            body.Velocity = pendingVelocity;
            body.AngularVelocity = pendingAngularVelocity;
        }

        pendingVelocity = Vector3.Zero;
        pendingAngularVelocity = Vector3.Zero;
        SyncedVersion = Transform.Version;
        WrittenPosition = body.Position;
        WrittenRotation = body.Orientation;
    }

    internal (float Linear, float Angular) DampingPerStep(float timeStep)
        => (Math.Clamp(drag * timeStep, 0f, 1f), Math.Clamp(angularDrag * timeStep, 0f, 1f));

    // The flags share their bit layout with the simulation's axes; frozen bits are the ones not allowed.
    private static MotionAxes AllowedMotion(RigidbodyConstraints frozen) => MotionAxes.All & ~(MotionAxes)(int)frozen;
}
