using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Vessa.Platform;

/// <summary>A hinge: the bodies share the pivot and turn only around <see cref="Axis"/>, within limits if set.</summary>
public sealed class HingeJoint : Joint
{
    private Vector3 axis = Vector3.UnitX;
    private AngularLimitDegrees limits = new(-180f, 180f);
    private bool useLimits;
    private HingeAngle? hinge;

    /// <summary>The hinge axis in this object's local space.</summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            PhysicsSystem.RequireDirection(value, nameof(Axis));
            axis = Vector3.Normalize(value);
            Reconnect();
        }
    }

    public bool UseLimits
    {
        get => useLimits;
        set
        {
            useLimits = value;
            Reconnect();
        }
    }

    /// <summary>Lowest angle in degrees from the rest pose (with <see cref="UseLimits"/>).</summary>
    public float MinAngle => limits.Min;

    /// <summary>Highest angle in degrees from the rest pose (with <see cref="UseLimits"/>).</summary>
    public float MaxAngle => limits.Max;

    /// <summary>
    /// Current angle in degrees of this body around the axis, relative to the connected body and the rest pose;
    /// positive turns counter-clockwise looking down the axis towards its origin. 0 while not connected.
    /// </summary>
    public float Angle => hinge is { IsValid: true } ? hinge.Angle.Degree : 0f;

    /// <summary>Limits the turn to [<paramref name="min"/>, <paramref name="max"/>] degrees and switches limits on.</summary>
    public void SetLimits(float min, float max)
    {
        limits = ValidateLimits(min, max, "Hinge");
        useLimits = true;
        Reconnect();
    }

    private protected override void Create(JWorld world, JRigidBody first, JRigidBody second, Vector3 worldAnchor, List<Constraint> into)
    {
        var socket = world.CreateConstraint<BallSocket>(first, second);
        socket.Initialize(worldAnchor);
        into.Add(socket);
        hinge = world.CreateConstraint<HingeAngle>(first, second);
        hinge.Initialize(Transform.TransformDirection(axis), useLimits ? limits.ToLimit() : AngularLimit.Full);
        into.Add(hinge);
    }

    private protected override void OnDisconnected() => hinge = null;
}
