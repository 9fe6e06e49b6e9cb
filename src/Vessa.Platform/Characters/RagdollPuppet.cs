using System.Numerics;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Vessa.Platform;

/// <summary>
/// A physics ragdoll that puppets an animated skeleton. Its muscles are rigid bodies, each standing in for one bone
/// and jointed to its parent's body by whoever built the ragdoll.
/// <para>At full <see cref="MuscleWeight"/> the puppet is rigid: its bodies are kinematic and follow the bones after
/// every late update, so the animation and IK show as they are while the bodies still push what they touch.
/// Below it the puppet is limp: the bodies are dynamic, fall and collide, every muscle pulls its body towards the
/// bone's pose relative to its parent (the pose the bone was last given by anything other than the puppet) with
/// that share of its strength, and the bodies move the bones.</para>
/// <para>The puppet loses its balance, once, when a limp puppet's <see cref="BalanceMuscle"/> stays tilted past
/// <see cref="LoseBalanceAngle"/> for <see cref="LoseBalanceTime"/> seconds, or when something dynamic strikes a
/// body of a rigid puppet with more momentum than <see cref="KnockOutMomentum"/>; <see cref="LoseBalance"/> is
/// raised then, after the late updates of that frame.</para>
/// </summary>
public sealed class RagdollPuppet : Component
{
    private readonly List<PuppetMuscle> muscles = new();
    private readonly Action<Arbiter> onContact;
    private float muscleWeight = 1f;
    private float muscleStrength = 25f;
    private float loseBalanceAngle = 45f;
    private float loseBalanceTime = 0.1f;
    private float knockOutMomentum = 6f;
    private float tiltedFor;
    private bool struck;
    private bool bodiesLimp;

    public RagdollPuppet()
    {
        onContact = OnContact;
    }

    /// <summary>Raised once when the puppet loses its balance.</summary>
    public event Action? LoseBalance;

    public IReadOnlyList<PuppetMuscle> Muscles => muscles;

    /// <summary>
    /// Share of the muscles' strength, 0 (no strength, a rag) to 1 (rigid: the bodies follow the animated bones).
    /// </summary>
    public float MuscleWeight
    {
        get => muscleWeight;
        set
        {
            if (!(value >= 0f && value <= 1f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A muscle weight lies between 0 and 1.");
            }

            muscleWeight = value;
        }
    }

    /// <summary>True while the bodies are under physics (the muscle weight is below 1).</summary>
    public bool IsLimp => muscleWeight < 1f;

    /// <summary>How fast a muscle at full weight turns its body towards the target pose, per second.</summary>
    public float MuscleStrength
    {
        get => muscleStrength;
        set => muscleStrength = RequireNonNegative(value, nameof(MuscleStrength));
    }

    /// <summary>The muscle whose tilt from up tells the balance (usually the chest); none watches no tilt.</summary>
    public PuppetMuscle? BalanceMuscle { get; set; }

    /// <summary>Local direction of the balance muscle's body that points up while the character stands.</summary>
    public Vector3 BalanceUp { get; set; } = Vector3.UnitY;

    public float LoseBalanceAngle
    {
        get => loseBalanceAngle;
        set
        {
            if (!(value > 0f && value <= 180f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The lose-balance angle lies above 0 and at most 180 degrees.");
            }

            loseBalanceAngle = value;
        }
    }

    /// <summary>Seconds of game time the tilt must last.</summary>
    public float LoseBalanceTime
    {
        get => loseBalanceTime;
        set => loseBalanceTime = RequireNonNegative(value, nameof(LoseBalanceTime));
    }

    /// <summary>Mass × speed (relative to the struck body) of a blow that knocks a rigid puppet over.</summary>
    public float KnockOutMomentum
    {
        get => knockOutMomentum;
        set => knockOutMomentum = RequireNonNegative(value, nameof(KnockOutMomentum));
    }

    public bool HasLostBalance { get; private set; }

    /// <summary>
    /// Adds a muscle: <paramref name="body"/> stands in for <paramref name="bone"/>, its pose relative to the bone
    /// taken as it is now. Parents come before their children. The body must not sit inside the skeleton it moves.
    /// </summary>
    public PuppetMuscle AddMuscle(Transform bone, Rigidbody body, PuppetMuscle? parent = null)
    {
        ArgumentNullException.ThrowIfNull(bone);
        ArgumentNullException.ThrowIfNull(body);
        if (LiesInSkeleton(body.Transform, bone))
        {
            throw new ArgumentException($"The body of muscle {bone.Name} lies inside the skeleton the puppet moves; put the ragdoll's bodies beside it.", nameof(body));
        }

        if (parent is not null && (parent.Index >= muscles.Count || muscles[parent.Index] != parent))
        {
            throw new ArgumentException($"The parent of muscle {bone.Name} is not a muscle of this puppet.", nameof(parent));
        }

        if (parent is not null && !bone.IsChildOf(parent.Bone))
        {
            throw new ArgumentException($"Bone {bone.Name} does not hang below its parent muscle's bone {parent.Bone.Name}.", nameof(parent));
        }

        foreach (var muscle in muscles)
        {
            if (muscle.Bone == bone || muscle.Body == body)
            {
                throw new ArgumentException($"Bone {bone.Name} or its body already has a muscle.", nameof(bone));
            }
        }

        var added = new PuppetMuscle(muscles.Count, bone, body, parent);
        muscles.Add(added);
        body.IsKinematic = !IsLimp;
        return added;
    }

    private bool LiesInSkeleton(Transform body, Transform newBone)
    {
        if (body.IsChildOf(newBone))
        {
            return true;
        }

        foreach (var muscle in muscles)
        {
            if (body.IsChildOf(muscle.Bone) || muscle.Body.Transform.IsChildOf(newBone))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Makes the bodies of this ragdoll pass through each other (the joints keep them together).</summary>
    public void IgnoreSelfCollisions()
    {
        var physics = World.GetSystem<PhysicsSystem>();
        for (var i = 0; i < muscles.Count; i++)
        {
            for (var j = i + 1; j < muscles.Count; j++)
            {
                physics.IgnoreCollision(muscles[i].Body, muscles[j].Body);
            }
        }
    }

    protected override void OnEnabled() => CharacterSystem.Of(World).Add(this);

    protected override void OnDisabled() => CharacterSystem.Of(World).Remove(this);

    protected override void OnDestroyed()
    {
        foreach (var muscle in muscles)
        {
            Unwatch(muscle);
        }
    }

    /// <summary>One frame, after the late updates.</summary>
    internal void Step(float delta)
    {
        if (IsLimp)
        {
            StepLimp(delta);
        }
        else
        {
            StepRigid();
        }

        if (struck && !HasLostBalance)
        {
            Fall();
        }

        struck = false;
    }

    private void StepRigid()
    {
        if (bodiesLimp)
        {
            bodiesLimp = false;
            foreach (var muscle in muscles)
            {
                if (muscle.Body.IsAlive())
                {
                    muscle.Body.IsKinematic = true;
                }
            }
        }

        tiltedFor = 0f;
        foreach (var muscle in muscles)
        {
            if (!muscle.Body.IsAlive() || !muscle.Bone.IsAlive())
            {
                continue;
            }

            muscle.HasWritten = false;
            muscle.TargetLocal = muscle.Bone.LocalRotation;
            var (bodyPosition, bodyRotation) = BodyPoseAtBone(muscle);
            var body = muscle.Body.Transform;
            if (body.Position != bodyPosition || body.Rotation != bodyRotation)
            {
                body.Rotation = bodyRotation;
                body.Position = bodyPosition;
            }

            Watch(muscle);
        }
    }

    private void StepLimp(float delta)
    {
        if (!bodiesLimp)
        {
            bodiesLimp = true;
            foreach (var muscle in muscles)
            {
                if (muscle.Body.IsAlive() && muscle.Bone.IsAlive())
                {
                    // Start from this frame's pose; the body keeps the velocity it followed the bone with.
                    var (position, rotation) = BodyPoseAtBone(muscle);
                    muscle.Body.Rotation = rotation;
                    muscle.Body.Position = position;
                    muscle.Body.IsKinematic = false;
                }
            }
        }

        var blend = 1f - MathF.Exp(-muscleWeight * muscleStrength * delta);
        foreach (var muscle in muscles)
        {
            if (!muscle.Body.IsAlive() || !muscle.Bone.IsAlive())
            {
                continue;
            }

            if (!muscle.HasWritten || muscle.Bone.LocalRotation != muscle.WrittenLocal)
            {
                muscle.TargetLocal = muscle.Bone.LocalRotation;
            }

            if (muscle.Parent is { } parent && parent.Body.IsAlive() && blend > 0f)
            {
                Pull(muscle, parent, blend);
            }
        }

        // Parents first: a bone's world pose is written after its parent bone has moved.
        foreach (var muscle in muscles)
        {
            if (!muscle.Body.IsAlive() || !muscle.Bone.IsAlive())
            {
                continue;
            }

            var body = muscle.Body.Transform;
            var bodyRotation = body.Rotation;
            muscle.Bone.Rotation = bodyRotation * muscle.BoneRotationOffset;
            muscle.Bone.Position = body.Position + Vector3.Transform(muscle.BonePositionOffset, bodyRotation);
            muscle.WrittenLocal = muscle.Bone.LocalRotation;
            muscle.HasWritten = true;
        }

        WatchTilt(delta);
    }

    private static (Vector3 Position, Quaternion Rotation) BodyPoseAtBone(PuppetMuscle muscle)
    {
        var rotation = Quaternion.Normalize(muscle.Bone.Rotation * Quaternion.Inverse(muscle.BoneRotationOffset));
        return (muscle.Bone.Position - Vector3.Transform(muscle.BonePositionOffset, rotation), rotation);
    }

    /// <summary>Turns the muscle's body part of the way towards its target rotation relative to its parent's body.</summary>
    private void Pull(PuppetMuscle muscle, PuppetMuscle parent, float blend)
    {
        // The target rotation of the bone relative to the parent's bone, through any bones between them.
        var relative = muscle.TargetLocal;
        for (var t = muscle.Bone.Parent; t is not null && t != parent.Bone; t = t.Parent)
        {
            relative = t.LocalRotation * relative;
        }

        var parentBody = parent.Body.Transform.Rotation;
        var parentBone = parentBody * parent.BoneRotationOffset;
        var desired = parentBone * relative * Quaternion.Inverse(muscle.BoneRotationOffset);
        var error = Quaternion.Normalize(desired * Quaternion.Inverse(muscle.Body.Transform.Rotation));
        if (error.W < 0f)
        {
            error = Quaternion.Negate(error);
        }

        var axis = new Vector3(error.X, error.Y, error.Z);
        var sine = axis.Length();
        var wanted = parent.Body.AngularVelocity;
        if (sine > 1e-6f)
        {
            var angle = 2f * MathF.Atan2(sine, error.W);
            wanted += axis / sine * (angle * muscleStrength);
        }

        var change = (wanted - muscle.Body.AngularVelocity) * blend;
        muscle.Body.AngularVelocity += change;
        // The parent takes the opposite turn, in proportion to the masses, so the muscles do not spin the whole body.
        parent.Body.AngularVelocity -= change * (muscle.Body.Mass / parent.Body.Mass);
    }

    private void WatchTilt(float delta)
    {
        if (HasLostBalance || BalanceMuscle is not { } balance || !balance.Body.IsAlive())
        {
            return;
        }

        var up = Vector3.Normalize(Vector3.Transform(BalanceUp, balance.Body.Transform.Rotation));
        var tilt = MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * (180f / MathF.PI);
        tiltedFor = tilt > loseBalanceAngle ? tiltedFor + delta : 0f;
        if (tilt > loseBalanceAngle && tiltedFor >= loseBalanceTime)
        {
            Fall();
        }
    }

    private void Fall()
    {
        HasLostBalance = true;
        LoseBalance?.Invoke();
    }

    private void Watch(PuppetMuscle muscle)
    {
        var body = muscle.Body.Body;
        if (body == muscle.WatchedBody)
        {
            return;
        }

        Unwatch(muscle);
        if (body is not null)
        {
            body.BeginCollide += onContact;
            muscle.WatchedBody = body;
        }
    }

    private void Unwatch(PuppetMuscle muscle)
    {
        if (muscle.WatchedBody is { } watched)
        {
            if (watched.IsValid)
            {
                watched.BeginCollide -= onContact;
            }

            muscle.WatchedBody = null;
        }
    }

    // Called from inside the physics step: only note the blow, the event is raised after the late updates.
    private void OnContact(Arbiter arbiter)
    {
        if (IsLimp || HasLostBalance)
        {
            return;
        }

        var (own, other) = IsOwn(arbiter.Body1) ? (arbiter.Body1, arbiter.Body2) : (arbiter.Body2, arbiter.Body1);
        if (other.MotionType != MotionType.Dynamic || IsOwn(other))
        {
            return;
        }

        var momentum = ((Vector3)other.Velocity - (Vector3)own.Velocity).Length() * other.Mass;
        if (momentum > knockOutMomentum)
        {
            struck = true;
        }
    }

    private bool IsOwn(JRigidBody body)
    {
        foreach (var muscle in muscles)
        {
            if (muscle.WatchedBody == body)
            {
                return true;
            }
        }

        return false;
    }

    private static float RequireNonNegative(float value, string name)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number of 0 or more.");
        }

        return value;
    }
}
