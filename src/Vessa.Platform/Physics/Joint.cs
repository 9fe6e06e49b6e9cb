using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Vessa.Platform;

/// <summary>
/// Ties the <see cref="Rigidbody"/> on this object to <see cref="ConnectedBody"/>, or to a fixed point of the world
/// when there is none. The joint connects before the next physics step once both bodies are in the simulation, and
/// takes the poses at that moment as its rest pose (angles are measured from it). Changing a setting reconnects it.
/// Two jointed bodies do not collide with each other unless <see cref="EnableCollision"/> is set.
/// </summary>
public abstract class Joint : Component
{
    private readonly List<Constraint> constraints = new();
    private PhysicsSystem? system;
    private Rigidbody? connectedBody;
    private Vector3 anchor;
    private bool enableCollision;
    private float breakForce = float.PositiveInfinity;

    /// <summary>The other body; none ties this body to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (value is not null && value.SceneObject == SceneObject)
            {
                throw new ArgumentException("A joint cannot connect its body to itself.", nameof(value));
            }

            connectedBody = value;
            Reconnect();
        }
    }

    /// <summary>The pivot in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            PhysicsSystem.RequireFinite(value, nameof(Anchor));
            anchor = value;
            Reconnect();
        }
    }

    /// <summary>Lets the two jointed bodies collide with each other.</summary>
    public bool EnableCollision
    {
        get => enableCollision;
        set
        {
            enableCollision = value;
            Reconnect();
        }
    }

    /// <summary>The pull in newtons that snaps the joint; infinity (the default) never does.</summary>
    public float BreakForce
    {
        get => breakForce;
        set
        {
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A break force must be above 0 (infinity for never).");
            }

            breakForce = value;
        }
    }

    /// <summary>True once the joint has snapped or been broken; it stays apart.</summary>
    public bool IsBroken { get; private set; }

    /// <summary>True while the joint holds its bodies together in the simulation.</summary>
    public bool IsConnected => constraints.Count > 0;

    /// <summary>The bodies the built constraints connect: the connected one (or none for the world) and this one.</summary>
    internal Rigidbody? BuiltOwn { get; private set; }

    internal Rigidbody? BuiltConnected { get; private set; }

    /// <summary>Whether the connected pair's contacts are switched off while the joint holds.</summary>
    internal bool SuppressesCollision { get; private set; }

    /// <summary>The pivot constraint, whose impulse tells the pull on the joint.</summary>
    internal BallSocket? Socket { get; private set; }

    /// <summary>Takes the joint apart for good.</summary>
    public void Break()
    {
        if (IsBroken)
        {
            return;
        }

        IsBroken = true;
        system?.ReleaseJoint(this);
    }

    protected override void OnEnabled()
    {
        system = World.GetSystem<PhysicsSystem>();
        system.AddJoint(this);
    }

    protected override void OnDisabled()
    {
        system?.RemoveJoint(this);
        system = null;
    }

    /// <summary>Drops the built constraints so that the joint reconnects before the next step.</summary>
    protected void Reconnect() => system?.ReleaseJoint(this);

    /// <summary>Adds the constraints to the world: <paramref name="first"/> is the connected body or the world's.</summary>
    private protected abstract void Create(JWorld world, JRigidBody first, JRigidBody second, Vector3 worldAnchor, List<Constraint> into);

    /// <summary>Builds the constraints once both bodies are in the simulation; false while it must wait.</summary>
    internal bool TryConnect(JWorld world)
    {
        if (IsBroken || IsConnected)
        {
            return false;
        }

        var own = SceneObject.GetComponent<Rigidbody>();
        if (own?.Body is null || (connectedBody is not null && connectedBody.Body is null))
        {
            return false;
        }

        Create(world, connectedBody?.Body ?? world.NullBody, own.Body, Transform.TransformPoint(anchor), constraints);
        foreach (var constraint in constraints)
        {
            if (constraint is BallSocket socket)
            {
                Socket = socket;
                break;
            }
        }

        BuiltOwn = own;
        BuiltConnected = connectedBody;
        SuppressesCollision = !enableCollision && connectedBody is not null;
        return true;
    }

    /// <summary>Removes the constraints that are still in the world; the bodies' removal may have taken them already.</summary>
    internal void Disconnect(JWorld world)
    {
        foreach (var constraint in constraints)
        {
            if (constraint.IsValid)
            {
                world.Remove(constraint);
            }
        }

        constraints.Clear();
        Socket = null;
        BuiltOwn = null;
        BuiltConnected = null;
        SuppressesCollision = false;
        OnDisconnected();
    }

    private protected virtual void OnDisconnected()
    {
    }

    private protected static AngularLimitDegrees ValidateLimits(float min, float max, string what)
    {
        if (!float.IsFinite(min) || !float.IsFinite(max) || min < -180f || max > 180f || min > max)
        {
            throw new ArgumentOutOfRangeException(nameof(min), $"{what} limits must satisfy -180 <= min <= max <= 180 degrees (got {min}, {max}).");
        }

        return new AngularLimitDegrees(min, max);
    }

    private protected readonly record struct AngularLimitDegrees(float Min, float Max)
    {
        public bool IsFull => Min <= -180f && Max >= 180f;

        public AngularLimit ToLimit() => AngularLimit.FromDegree(Min, Max);
    }
}
