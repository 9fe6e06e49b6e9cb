using System.Numerics;
using KQ;
using R3;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The two-man saw. Every frame it moves along its axis (driven by the model's move direction, or coasting on its
/// inertia), tilts at its end stops, takes whole hit points from the log and bends its blade when a sawyer drives
/// against the saw's remaining momentum; a bend past <see cref="sawBreakThreshold"/> reports the saw broken 0.2 s later.
/// </summary>
public sealed class SawManager : Component
{
    public const float BreakReportDelay = 0.2f;

    private static readonly int HeightId = Shader.PropertyToId("_Height");
    private static readonly int StartPosId = Shader.PropertyToId("_StartPos");
    private static readonly int EndPosId = Shader.PropertyToId("_EndPos");

    // Set by the scene. Tuning values start from these defaults.

    /// <summary>The moving saw; its local x is the saw's position along its axis.</summary>
    public Transform sawTr = null!;
    public float speed = 1f;
    public float accelRate = 1.1f;
    public float xThreshold = 1.3f;
    public float maxTilt = 5f;
    public float damageRate = 1f;
    public float damageThreshold = 0.2f;
    public float damageMax = 3f;
    public Transform brokenSawTr1 = null!;
    public Transform brokenSawTr2 = null!;

    /// <summary>The first sawyer's grips: element 0 for the left hand, 1 for the right hand.</summary>
    public Transform[] grips1 = [];

    /// <summary>The second sawyer's grips.</summary>
    public Transform[] grips2 = [];
    public float sawBreakPower = 5f;
    public float sawBreakThreshold = 1f;
    public Transform? bladeRoot;

    /// <summary>The blade segments, each with a renderer; they go to the two halves when the saw breaks.</summary>
    public Transform[] blades = [];

    /// <summary>The unbroken saw, drawn with the bendable blade material.</summary>
    public Renderer solidRenderer = null!;
    public BendingConfig bendingConfig = null!;

    private float sawY;
    private float direction;
    private float accelCounter;
    private Material? solidMaterial;
    private float prevMoveDistance;
    private float inertia;
    private MoveDirection moveDirection;
    private bool isBroken;
    private float cutTargetRadius;
    private bool isInitialized;

    public Transform[] Grips1 => grips1;

    /// <summary>The blade's bend amount of the last frame (signed); past <see cref="sawBreakThreshold"/> the saw snaps.</summary>
    public float Bend { get; private set; }

    /// <summary>The coasting move per frame left over from the last drive, shrinking by the damping.</summary>
    public float Inertia => inertia;

    /// <summary>A sawyer drives the saw (the model's direction is set).</summary>
    public bool IsDriven => moveDirection != MoveDirection.None;

    /// <summary>
    /// The bend a press in <paramref name="pressDirection"/> (+1 or −1) would make on its first frame of
    /// <paramref name="deltaTime"/>: what the saw's remaining momentum holds for the next press.
    /// </summary>
    public float BendOfAPressNow(float pressDirection, float deltaTime)
    {
        // A press's first frame: no acceleration yet (it starts at 0 with every change of direction).
        var move = inertia + pressDirection * speed * deltaTime;
        var damped = Damped(inertia, bendingConfig.PowerDamping * deltaTime);
        return BendOf(pressDirection > 0f ? MoveDirection.Plus : MoveDirection.Minus, move, damped);
    }

    /// <summary>The coasting move after one frame's damping: it shrinks towards 0 and never crosses it.</summary>
    private static float Damped(float inertia, float damping)
        => inertia > 0f ? MathF.Max(0f, inertia - damping) : inertia < 0f ? MathF.Min(0f, inertia + damping) : inertia;

    /// <summary>How far the blade bends while driven in <paramref name="direction"/>: the share of the move against the drive.</summary>
    private static float BendOf(MoveDirection direction, float move, float inertia) => direction switch
    {
        MoveDirection.Minus => MathF.Max(0f, move + inertia),
        MoveDirection.Plus => MathF.Min(0f, move + inertia),
        _ => 0f,
    };

    public Transform[] Grips2 => grips2;

    /// <summary>Starts the saw on the log of radius <paramref name="cutTargetRadius"/>.</summary>
    public void Initialize(float cutTargetRadius)
    {
        RequireWiring();
        if (isInitialized)
        {
            throw new InvalidOperationException("The saw is already initialised.");
        }

        isInitialized = true;
        this.cutTargetRadius = cutTargetRadius;
        MainGameModel.Instance.ObserveEveryValueChanged(static model => model.MoveDirection, this)
            .Subscribe(this, static (value, saw) => saw.OnMoveDirectionChanged(value))
            .AddTo(this);
        solidMaterial = solidRenderer.Material;
        this.UpdateAsObservable()
            .Subscribe(this, static (_, saw) => saw.UpdateSaw())
            .AddTo(this);
    }

    /// <summary>Puts the saw at the cut height <paramref name="y"/>, keeping its x and z.</summary>
    public void SetSawY(float y)
    {
        sawY = y;
        sawTr.SetLocalPositionY(y);
    }

    /// <summary>Breaks the saw at world x <paramref name="xPos"/>: the segments go to the two halves, which fly apart.</summary>
    public void BreakSaw(float xPos)
    {
        var body1 = LooseBody(brokenSawTr1);
        var body2 = LooseBody(brokenSawTr2);
        foreach (var blade in blades)
        {
            var renderer = blade.SceneObject.GetComponent<Renderer>();
            var centerX = renderer is null ? blade.Position.X : renderer.Bounds.Center.X;
            blade.SetParent(centerX < xPos ? brokenSawTr1 : brokenSawTr2, worldPositionStays: true);
            if (renderer is not null)
            {
                renderer.Enabled = true; // a segment kept out of sight inside the whole blade shows as a piece now
            }

            // A segment collides only once it is a loose piece; on the moving saw it would shove the sawyers' hands.
            foreach (var component in blade.SceneObject.Components)
            {
                if (component is Collider collider)
                {
                    collider.Enabled = true;
                }
            }
        }

        body1.AddImpulse(new Vector3(-sawBreakPower, sawBreakPower, 0f));
        body2.AddImpulse(new Vector3(sawBreakPower, sawBreakPower, 0f));
        solidRenderer.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The half's rigid body. A half still riding on the moving saw is first lifted off it (keeping its place): the
    /// saw may coast on after the break, and moving a body's parent would drag the body along.
    /// </summary>
    private Rigidbody LooseBody(Transform half)
    {
        if (half.IsChildOf(sawTr))
        {
            half.SetParent(Transform, worldPositionStays: true);
        }

        return half.SceneObject.GetComponent<Rigidbody>() ?? half.SceneObject.AddComponent<Rigidbody>();
    }

    private void OnMoveDirectionChanged(MoveDirection value)
    {
        accelCounter = 0f;
        switch (value)
        {
            case MoveDirection.Minus:
                direction = -1f;
                break;
            case MoveDirection.Plus:
                direction = 1f;
                break;
            default:
                direction = 0f;
                inertia = prevMoveDistance;
                break;
        }

        moveDirection = value;
    }

    private void UpdateSaw()
    {
        var deltaTime = World.Clock.DeltaTime;
        float move;
        if (moveDirection != MoveDirection.None)
        {
            // The acceleration term is added per frame, not scaled by the frame's delta.
            move = inertia + direction * (speed * deltaTime + accelCounter * accelCounter * accelRate);
            MoveSaw(move, deltaTime);
        }
        else
        {
            move = inertia;
            if (move != 0f)
            {
                MoveSaw(move, deltaTime);
            }
        }

        prevMoveDistance = move;
        inertia = Damped(inertia, bendingConfig.PowerDamping * deltaTime);
        var bend = BendOf(moveDirection, move, inertia);
        Bend = bend;
        solidMaterial!.SetFloat(HeightId, MathF.Min(bend * bendingConfig.Power, bendingConfig.Height));

        float center;
        if (moveDirection == MoveDirection.Minus)
        {
            var endX = bendingConfig.EndPosTr1.Position.X;
            solidMaterial.SetFloat(StartPosId, cutTargetRadius);
            solidMaterial.SetFloat(EndPosId, endX);
            center = (cutTargetRadius + endX) * 0.5f;
        }
        else
        {
            var endX = bendingConfig.EndPosTr2.Position.X;
            solidMaterial.SetFloat(StartPosId, endX);
            solidMaterial.SetFloat(EndPosId, -cutTargetRadius);
            center = (endX - cutTargetRadius) * 0.5f;
        }

        if (!isBroken && MathF.Abs(bend) > sawBreakThreshold)
        {
            isBroken = true;
            this.DelayTime(BreakReportDelay)
                .Subscribe(center, static (_, brokenCenter) => MessageBroker.Default.Publish(new BreakSawMessageBrokerData { BrokenCenter = brokenCenter }))
                .AddTo(this);
        }
    }

    private void MoveSaw(float moveDistance, float deltaTime)
    {
        var x = sawTr.LocalPosition.X + moveDistance;
        var isInRange = -xThreshold < x && x < xThreshold;
        var clampedX = Math.Clamp(x, -xThreshold, xThreshold);
        sawTr.SetLocalPositionAndRotation(new Vector3(clampedX, sawY, 0f), EulerAngles.ToQuaternion(0f, 0f, -(clampedX / xThreshold) * maxTilt));
        if (!isInRange)
        {
            // At an end stop the saw neither cuts nor speeds up.
            return;
        }

        accelCounter += deltaTime;
        var distance = MathF.Abs(moveDistance);
        var damage = distance < damageThreshold * deltaTime ? 0f : MathF.Min(damageMax, distance * damageRate);
        MainGameModel.Instance.DecreaseHp((int)damage);
    }

    private void RequireWiring()
    {
        string? missing = sawTr is null ? nameof(sawTr)
            : solidRenderer is null ? nameof(solidRenderer)
            : bendingConfig is null ? nameof(bendingConfig)
            : brokenSawTr1 is null ? nameof(brokenSawTr1)
            : brokenSawTr2 is null ? nameof(brokenSawTr2)
            : null;
        if (missing is not null)
        {
            throw new InvalidOperationException($"The saw on \"{Name}\" has no {missing}; the scene must set it.");
        }
    }
}
