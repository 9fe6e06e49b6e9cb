using System.Numerics;

namespace Vessa.Platform;

/// <summary>
/// Full-body inverse kinematics for a biped, solved at every late update (after the frame's movements and the
/// animators): the hands and feet reach for their effectors' targets with two-bone chains, and the body follows the
/// hands — the pelvis shifts part of the way towards where the hands are pulled, the spine leans with it, and the
/// pelvis sinks when a leg could not otherwise reach its foot target. Effectors without a target or with zero
/// weights leave their limb to the animation. Directions (<see cref="ElbowPole"/>, <see cref="KneePole"/>) are in
/// the space of this component's object, whose forward (+z) is where the character faces. With
/// <see cref="CrouchFollow"/> the pelvis also sinks when the hands are pulled down, and when a hand's target is still
/// beyond its arm's reach the whole body moves on towards it (up to <see cref="MaxReachAssist"/>).
/// </summary>
public sealed class BipedIK : Component
{
    private const int GuardCount = 14;
    private readonly PoseGuard[] guards = new PoseGuard[GuardCount];
    private readonly Transform[] guarded = new Transform[GuardCount];
    private readonly List<IKEffector> effectors = new();
    private BipedBones? bones;
    private IKEffector? body;
    private IKEffector? leftHand;
    private IKEffector? rightHand;
    private IKEffector? leftFoot;
    private IKEffector? rightFoot;
    private float bodyFollow = 0.4f;
    private float maxBodyShift = 0.35f;
    private float spineLean = 45f;
    private float maxSpineLean = 25f;
    private float maxPelvisDrop = 0.3f;
    private float crouchFollow;
    private float maxCrouch = 0.3f;
    private float maxReachAssist = 0.25f;

    /// <summary>Body, left hand, right hand, left foot, right foot (in this order) once set up; empty before.</summary>
    public IReadOnlyList<IKEffector> Effectors => effectors;

    public BipedBones? Bones => bones;

    public IKEffector Body => body ?? throw NotSetUp();

    public IKEffector LeftHand => leftHand ?? throw NotSetUp();

    public IKEffector RightHand => rightHand ?? throw NotSetUp();

    public IKEffector LeftFoot => leftFoot ?? throw NotSetUp();

    public IKEffector RightFoot => rightFoot ?? throw NotSetUp();

    /// <summary>Share (0..1) of the hands' pull, across the ground, that moves the pelvis along.</summary>
    public float BodyFollow
    {
        get => bodyFollow;
        set => bodyFollow = RequireRange(value, 0f, 1f, nameof(BodyFollow));
    }

    /// <summary>Furthest the pelvis moves across the ground to follow the hands, in world units.</summary>
    public float MaxBodyShift
    {
        get => maxBodyShift;
        set => maxBodyShift = RequireRange(value, 0f, float.MaxValue, nameof(MaxBodyShift));
    }

    /// <summary>Degrees the spine leans per unit of pelvis shift.</summary>
    public float SpineLean
    {
        get => spineLean;
        set => spineLean = RequireRange(value, 0f, float.MaxValue, nameof(SpineLean));
    }

    public float MaxSpineLean
    {
        get => maxSpineLean;
        set => maxSpineLean = RequireRange(value, 0f, 90f, nameof(MaxSpineLean));
    }

    /// <summary>Share (0..1) of the hands' pull downwards that lowers the pelvis (a crouch); upward pulls do not lift it.</summary>
    public float CrouchFollow
    {
        get => crouchFollow;
        set => crouchFollow = RequireRange(value, 0f, 1f, nameof(CrouchFollow));
    }

    /// <summary>Deepest crouch, in world units.</summary>
    public float MaxCrouch
    {
        get => maxCrouch;
        set => maxCrouch = RequireRange(value, 0f, float.MaxValue, nameof(MaxCrouch));
    }

    /// <summary>
    /// Furthest the whole body moves on, after following and leaning, to bring a hand's target within the arm's reach.
    /// </summary>
    public float MaxReachAssist
    {
        get => maxReachAssist;
        set => maxReachAssist = RequireRange(value, 0f, float.MaxValue, nameof(MaxReachAssist));
    }

    /// <summary>Furthest the pelvis sinks so that the feet reach their targets.</summary>
    public float MaxPelvisDrop
    {
        get => maxPelvisDrop;
        set => maxPelvisDrop = RequireRange(value, 0f, float.MaxValue, nameof(MaxPelvisDrop));
    }

    /// <summary>Where the left elbow points; the right arm uses its mirror image across the character's middle.</summary>
    public Vector3 ElbowPole { get; set; } = new(-0.6f, -1f, -0.2f);

    /// <summary>Where both knees point.</summary>
    public Vector3 KneePole { get; set; } = new(0f, 0.2f, 1f);

    /// <summary>Binds the solver to a skeleton and makes its five effectors, all with no target and zero weights.</summary>
    public void Setup(BipedBones skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        skeleton.Validate();
        bones = skeleton;
        effectors.Clear();
        body = Add("Body", skeleton.Pelvis);
        leftHand = Add("LeftHand", skeleton.LeftHand);
        rightHand = Add("RightHand", skeleton.RightHand);
        leftFoot = Add("LeftFoot", skeleton.LeftFoot);
        rightFoot = Add("RightFoot", skeleton.RightFoot);
        var index = 0;
        foreach (var bone in skeleton.All())
        {
            guarded[index] = bone;
            guards[index] = default;
            index++;
        }
    }

    /// <summary>Solves the pose now (the late update does this every frame while enabled).</summary>
    public void Solve()
    {
        if (bones is null)
        {
            return;
        }

        for (var i = 0; i < GuardCount; i++)
        {
            if (guarded[i].IsAlive())
            {
                guards[i].Restore(guarded[i]);
            }
        }

        var leftHandGoal = Goal(leftHand!, bones.LeftHand.Position);
        var rightHandGoal = Goal(rightHand!, bones.RightHand.Position);
        MoveBody(leftHandGoal, rightHandGoal);

        var space = Transform.Rotation;
        var leftPole = Vector3.Transform(ElbowPole, space);
        var rightPole = Vector3.Transform(ElbowPole with { X = -ElbowPole.X }, space);
        var kneePole = Vector3.Transform(KneePole, space);
        SolveLimb(leftHand!, bones.LeftUpperArm, bones.LeftLowerArm, leftHandGoal, leftPole);
        SolveLimb(rightHand!, bones.RightUpperArm, bones.RightLowerArm, rightHandGoal, rightPole);
        SolveLimb(leftFoot!, bones.LeftUpperLeg, bones.LeftLowerLeg, Goal(leftFoot!, bones.LeftFoot.Position), kneePole);
        SolveLimb(rightFoot!, bones.RightUpperLeg, bones.RightLowerLeg, Goal(rightFoot!, bones.RightFoot.Position), kneePole);

        for (var i = 0; i < GuardCount; i++)
        {
            if (guarded[i].IsAlive())
            {
                guards[i].Record(guarded[i]);
            }
        }
    }

    protected override void OnLateUpdate() => Solve();

    protected override void OnEnabled()
    {
        // Whatever posed the bones while the solver was off is their own pose now.
        for (var i = 0; i < GuardCount; i++)
        {
            guards[i].Forget();
        }
    }

    private static Vector3 Goal(IKEffector effector, Vector3 animated)
        => effector.PullsPosition ? Vector3.Lerp(animated, effector.Target!.Position, effector.PositionWeight) : animated;

    private void MoveBody(Vector3 leftHandGoal, Vector3 rightHandGoal)
    {
        var pelvis = bones!.Pelvis;
        var start = pelvis.Position;
        var up = Transform.Up;
        Vector3 shift;
        if (body!.PullsPosition)
        {
            shift = (body.Target!.Position - start) * body.PositionWeight;
        }
        else
        {
            shift = FollowHands(leftHandGoal, rightHandGoal, up);
        }

        if (body.PullsRotation)
        {
            pelvis.Rotation = Quaternion.Slerp(pelvis.Rotation, body.Target!.Rotation, body.RotationWeight);
        }

        pelvis.Position = start + shift;
        LeanSpine(shift - up * Vector3.Dot(shift, up), up);
        if (!body.PullsPosition)
        {
            pelvis.Position += ReachAssist(leftHandGoal, rightHandGoal);
        }

        pelvis.Position -= up * PelvisDrop(up);
    }

    private Vector3 FollowHands(Vector3 leftHandGoal, Vector3 rightHandGoal, Vector3 up)
    {
        var pull = Vector3.Zero;
        var count = 0;
        if (leftHand!.PullsPosition)
        {
            pull += leftHandGoal - bones!.LeftHand.Position;
            count++;
        }

        if (rightHand!.PullsPosition)
        {
            pull += rightHandGoal - bones!.RightHand.Position;
            count++;
        }

        if (count == 0)
        {
            return Vector3.Zero;
        }

        pull /= count;
        var rise = Vector3.Dot(pull, up);
        var shift = (pull - up * rise) * bodyFollow;
        var length = shift.Length();
        if (length > maxBodyShift)
        {
            shift *= maxBodyShift / length;
        }

        return shift - up * MathF.Min(MathF.Max(0f, -rise) * crouchFollow, maxCrouch);
    }

    /// <summary>The move that brings the farther of the pulled hands' targets within its arm's reach, at most <see cref="MaxReachAssist"/>.</summary>
    private Vector3 ReachAssist(Vector3 leftHandGoal, Vector3 rightHandGoal)
    {
        var left = leftHand!.PullsPosition ? Deficit(bones!.LeftUpperArm, bones.LeftLowerArm, bones.LeftHand, leftHandGoal) : Vector3.Zero;
        var right = rightHand!.PullsPosition ? Deficit(bones!.RightUpperArm, bones.RightLowerArm, bones.RightHand, rightHandGoal) : Vector3.Zero;
        var move = left.LengthSquared() >= right.LengthSquared() ? left : right;
        var length = move.Length();
        return length > maxReachAssist ? move * (maxReachAssist / length) : move;
    }

    private static Vector3 Deficit(Transform upper, Transform lower, Transform end, Vector3 goal)
    {
        var root = upper.Position;
        var reach = (Vector3.Distance(root, lower.Position) + Vector3.Distance(lower.Position, end.Position)) * 0.98f;
        var offset = goal - root;
        var distance = offset.Length();
        return distance > reach ? offset * ((distance - reach) / distance) : Vector3.Zero;
    }

    /// <summary>How far the pelvis must sink for both pulled feet to be within reach of their targets.</summary>
    private float PelvisDrop(Vector3 up)
    {
        var drop = MathF.Max(LegDrop(leftFoot!, bones!.LeftUpperLeg, bones.LeftLowerLeg, bones.LeftFoot, up),
            LegDrop(rightFoot!, bones.RightUpperLeg, bones.RightLowerLeg, bones.RightFoot, up));
        return Math.Clamp(drop, 0f, maxPelvisDrop);
    }

    private static float LegDrop(IKEffector foot, Transform upper, Transform lower, Transform end, Vector3 up)
    {
        if (!foot.PullsPosition)
        {
            return 0f;
        }

        var hip = upper.Position;
        var reach = (Vector3.Distance(hip, lower.Position) + Vector3.Distance(lower.Position, end.Position)) * 0.98f;
        var goal = Goal(foot, end.Position);
        var offset = hip - goal;
        var height = Vector3.Dot(offset, up);
        var across = (offset - up * height).Length();
        if (offset.Length() <= reach)
        {
            return 0f;
        }

        // Sink until |offset - drop·up| equals the reach (or as far as the leg is long when the goal is off to the side).
        return across >= reach ? height : height - MathF.Sqrt(reach * reach - across * across);
    }

    private void LeanSpine(Vector3 shift, Vector3 up)
    {
        var length = shift.Length();
        if (length < 1e-5f || spineLean <= 0f)
        {
            return;
        }

        var angle = MathF.Min(length * spineLean, maxSpineLean) * (MathF.PI / 180f);
        var axis = Vector3.Normalize(Vector3.Cross(up, shift));
        var spine = bones!.Spine;
        spine.Rotation = Quaternion.CreateFromAxisAngle(axis, angle) * spine.Rotation;
    }

    private static void SolveLimb(IKEffector effector, Transform upper, Transform lower, Vector3 goal, Vector3 pole)
    {
        var end = effector.Bone;
        if (effector.PullsPosition)
        {
            LimbMath.SolveTwoBone(upper, lower, end, goal, pole);
        }

        if (effector.PullsRotation)
        {
            end.Rotation = Quaternion.Slerp(end.Rotation, effector.Target!.Rotation, effector.RotationWeight);
        }
    }

    private IKEffector Add(string name, Transform bone)
    {
        var effector = new IKEffector(name, bone);
        effectors.Add(effector);
        return effector;
    }

    private static float RequireRange(float value, float min, float max, string name)
    {
        if (!(value >= min && value <= max))
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must lie between {min} and {max}.");
        }

        return value;
    }

    private static InvalidOperationException NotSetUp() => new("The IK has no skeleton yet: call Setup first.");
}
