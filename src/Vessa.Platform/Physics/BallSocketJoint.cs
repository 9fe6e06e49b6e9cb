using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Vessa.Platform;

/// <summary>
/// A ball-and-socket: the bodies share the pivot and turn freely around it, unless the swing away from
/// <see cref="TwistAxis"/> or the twist around it is limited (a shoulder, a hip, a neck).
/// </summary>
public sealed class BallSocketJoint : Joint
{
    private Vector3 twistAxis = Vector3.UnitY;
    private float swingLimit = 180f;
    private AngularLimitDegrees twistLimits = new(-180f, 180f);

    /// <summary>The limb's axis in this object's local space, from which swing and twist are measured.</summary>
    public Vector3 TwistAxis
    {
        get => twistAxis;
        set
        {
            PhysicsSystem.RequireDirection(value, nameof(TwistAxis));
            twistAxis = Vector3.Normalize(value);
            Reconnect();
        }
    }

    /// <summary>Largest angle in degrees the axis may swing away from its rest direction; 180 leaves it free.</summary>
    public float SwingLimit
    {
        get => swingLimit;
        set
        {
            if (!(value > 0f && value <= 180f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A swing limit must lie above 0 and at most 180 degrees.");
            }

            swingLimit = value;
            Reconnect();
        }
    }

    public float TwistMin => twistLimits.Min;

    public float TwistMax => twistLimits.Max;

    /// <summary>Limits the twist around the axis to [<paramref name="min"/>, <paramref name="max"/>] degrees.</summary>
    public void SetTwistLimits(float min, float max)
    {
        twistLimits = ValidateLimits(min, max, "Twist");
        Reconnect();
    }

    private protected override void Create(JWorld world, JRigidBody first, JRigidBody second, Vector3 worldAnchor, List<Constraint> into)
    {
        var socket = world.CreateConstraint<BallSocket>(first, second);
        socket.Initialize(worldAnchor);
        into.Add(socket);
        var worldAxis = Transform.TransformDirection(twistAxis);
        if (swingLimit < 180f)
        {
            var cone = world.CreateConstraint<ConeLimit>(first, second);
            cone.Initialize(worldAxis, AngularLimit.FromDegree(0f, swingLimit));
            into.Add(cone);
        }

        if (!twistLimits.IsFull)
        {
            var twist = world.CreateConstraint<TwistAngle>(first, second);
            twist.Initialize(worldAxis, worldAxis, twistLimits.ToLimit());
            into.Add(twist);
        }
    }
}
