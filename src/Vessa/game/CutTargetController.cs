using System.Numerics;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// One log: its size, its damage stages as the hit points fall, the cut point the saw sits at, the sawdust and a short
/// vibration while it is cut, and its fall into two halves when it breaks.
/// </summary>
public sealed class CutTargetController : Component
{
    public const float EffectStopDelay = 0.2f;
    public const float VibrationInterval = 0.05f;

    /// <summary>The colour of the burst of chips at the break: darker and warmer than the fine dust of the cutting.</summary>
    public static readonly Color BurstColor = new(0.86f, 0.52f, 0.2f);

    /// <summary>The break's upward push against its sideways one: enough to hop over the trestle's chock.</summary>
    public const float BreakHop = 0.6f;

    /// <summary>The break's push along the log against its sideways one: each half moves out clear of the sawyers' feet.</summary>
    public const float BreakSpread = 0.45f;

    // Set by the scene.

    /// <summary>The log; its local y is the log's centre height.</summary>
    public Transform cutTargetTransform = null!;

    /// <summary>The log's collider; its radius is the log's radius.</summary>
    public CapsuleCollider collider = null!;
    public Rigidbody woodRigidbody1 = null!;
    public Rigidbody woodRigidbody2 = null!;
    public Collider woodCollider1 = null!;
    public Collider woodCollider2 = null!;

    /// <summary>The damage stages, from the highest hit-point rate to the lowest.</summary>
    public DamageSetting[] damageSettings = [];

    /// <summary>The sawdust.</summary>
    public ParticleEmitter? cutEffect;

    /// <summary>
    /// How fast the halves are sent apart when the log breaks (units per second, 0: they only fall): each rolls off
    /// its trestle to its own side, the first (towards the camera) to −x, the second to +x.
    /// </summary>
    public float breakApartSpeed;

    /// <summary>Sawdust sprayed out of the cut at the break.</summary>
    public int breakSawdust;

    private float prevVibrateTime;

    // The pending stop of the sawdust, as a game-time deadline checked once per frame (after the frame's streams,
    // where a timer would fire): the hit points change almost every frame while cutting, and a new timer each time
    // would allocate.
    private double effectStopTime = double.NaN;

    /// <summary>The height at which the saw cuts, in the log's local space.</summary>
    public float CutPointY { get; private set; }

    /// <summary>The log's radius, taken at <see cref="Initialize"/>.</summary>
    public float Radius { get; private set; }

    public float TopY => cutTargetTransform.LocalPosition.Y + Radius;

    public float BottomY => cutTargetTransform.LocalPosition.Y - Radius;

    /// <summary>Takes the radius, freezes the halves and shows the log at full hit points.</summary>
    public void Initialize()
    {
        RequireWiring();
        Radius = collider.Radius;
        woodRigidbody1.Constraints = RigidbodyConstraints.FreezeAll;
        woodRigidbody2.Constraints = RigidbodyConstraints.FreezeAll;
        woodCollider1.Enabled = false;
        woodCollider2.Enabled = false;
        SetHPRate(1f);
    }

    /// <summary>Shows the damage stage of <paramref name="hpRate"/>, moves the cut point and, while cutting, the sawdust and vibration.</summary>
    public void SetHPRate(float hpRate)
    {
        CutPointY = BottomY + (TopY - BottomY) * Math.Clamp(hpRate, 0f, 1f);

        ShowDamageStage(hpRate);

        if (!(hpRate > 0f && hpRate < 1f))
        {
            return;
        }

        if (cutEffect is not null)
        {
            cutEffect.Play();
            cutEffect.SceneObject.SetActive(true);
        }

        var now = World.Clock.Time;
        effectStopTime = now + EffectStopDelay;
        if (now > prevVibrateTime + VibrationInterval)
        {
            UniVibration.Vibrate(VibrationType.Short);
            prevVibrateTime = (float)now;
        }
    }

    /// <summary>
    /// Releases the two halves: colliders on, so they fall under physics. With a <see cref="breakApartSpeed"/> they hop
    /// off the trestles and roll apart, the first half (towards the camera) to the left and a little forward, the second
    /// to the right and a little back, so each passes clear of the sawyer on its side; each may only roll about the
    /// log's axis, so it stays lying down.
    /// </summary>
    public void BreakWood()
    {
        var constraints = breakApartSpeed > 0f ? RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY : RigidbodyConstraints.None;
        woodRigidbody1.Constraints = constraints;
        woodRigidbody2.Constraints = constraints;
        woodRigidbody1.WakeUp();
        woodRigidbody2.WakeUp();
        woodCollider1.Enabled = true;
        woodCollider2.Enabled = true;
        if (breakApartSpeed > 0f)
        {
            var v = breakApartSpeed;
            woodRigidbody1.AddForce(new Vector3(-v, v * BreakHop, -v * BreakSpread), ForceMode.VelocityChange);
            woodRigidbody2.AddForce(new Vector3(v, v * BreakHop, v * BreakSpread), ForceMode.VelocityChange);
            // Rolling away from the cut: about the log's axis, each the way it goes.
            woodRigidbody1.AngularVelocity = new Vector3(0f, 0f, v / Radius);
            woodRigidbody2.AngularVelocity = new Vector3(0f, 0f, -v / Radius);
        }

        if (breakSawdust > 0 && cutEffect is not null)
        {
            // The log is cut through, so the cutting effect has done its work: its last burst is coarser and faster.
            cutEffect.SceneObject.SetActive(true);
            // Big, warm-brown chips thrown wide and high: they must read against the grass, not fade into it.
            cutEffect.StartSize *= 2.8f;
            cutEffect.StartSpeed *= 1.7f;
            cutEffect.ConeAngle = MathF.Max(cutEffect.ConeAngle, 65f);
            cutEffect.Lifetime *= 1.6f;
            cutEffect.StartColor = BurstColor;
            cutEffect.EndColor = new Color(BurstColor.R * 0.8f, BurstColor.G * 0.8f, BurstColor.B * 0.8f, 0f);
            cutEffect.Emit(breakSawdust);
        }
    }

    protected override void OnCreated()
    {
        cutEffect?.SceneObject.SetActive(false);
    }

    protected override void OnLateUpdate()
    {
        if (!double.IsNaN(effectStopTime) && World.Clock.Time >= effectStopTime)
        {
            effectStopTime = double.NaN;
            cutEffect?.Stop();
        }
    }

    /// <summary>
    /// Shows the objects of the first stage whose rate is at or below <paramref name="hpRate"/> and hides every other
    /// stage's. An object already shown is left on rather than switched off and on again: the rate changes almost every
    /// frame while cutting, and switching objects costs callbacks and allocations.
    /// </summary>
    private void ShowDamageStage(float hpRate)
    {
        SceneObject[]? shown = null;
        foreach (var setting in damageSettings)
        {
            if (setting.HpRate <= hpRate)
            {
                shown = setting.Objects;
                break;
            }
        }

        foreach (var setting in damageSettings)
        {
            if (setting.Objects == shown)
            {
                continue;
            }

            foreach (var sceneObject in setting.Objects)
            {
                if (shown is null || Array.IndexOf(shown, sceneObject) < 0)
                {
                    sceneObject.SetActive(false);
                }
            }
        }

        if (shown is not null)
        {
            foreach (var sceneObject in shown)
            {
                sceneObject.SetActive(true);
            }
        }
    }

    private void RequireWiring()
    {
        string? missing = cutTargetTransform is null ? nameof(cutTargetTransform)
            : collider is null ? nameof(collider)
            : woodRigidbody1 is null ? nameof(woodRigidbody1)
            : woodRigidbody2 is null ? nameof(woodRigidbody2)
            : woodCollider1 is null ? nameof(woodCollider1)
            : woodCollider2 is null ? nameof(woodCollider2)
            : null;
        if (missing is not null)
        {
            throw new InvalidOperationException($"The log on \"{Name}\" has no {missing}; the scene must set it.");
        }
    }
}
