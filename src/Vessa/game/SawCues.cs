using System.Numerics;
using R3;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// Shows the saw's hidden state, with the saw's own numbers: the blade's strain while a sawyer bends it (redder and
/// shivering only as the bend nears the snap), and the momentum that would still snap the next press: speed lines
/// along the blade, straining handles and the wait signal of the active sawyer's marker, there exactly until a press
/// is safe. It also tells apart the presses that waited the danger out, and those begun just after it passed.
/// </summary>
public sealed class SawCues : Component
{
    private static readonly int StrainId = Shader.PropertyToId(BendableBladeShader.StrainProperty);

    private readonly Subject<Unit> waitedOut = new();
    private readonly Subject<Unit> wellTimed = new();
    private bool wasDriven;
    private bool wasUnsafe;
    private bool dangerSinceRelease;
    private double safeSince = double.NegativeInfinity;

    public SawManager saw = null!;

    /// <summary>Share of the snapping bend from which the steel reddens and shivers; a bend further from the snap shows nothing.</summary>
    public float strainOnset = 0.8f;

    /// <summary>Seconds of game time after the signal turns safe within which a press counts as well timed.</summary>
    public float wellTimedSeconds = 0.25f;

    /// <summary>The sawyers' markers, which show the wait signal; the scene sets them.</summary>
    public SawyerMarker[] markers = [];

    /// <summary>The speed lines, drawn along the blade on the side the momentum comes from.</summary>
    public Transform streak = null!;
    public Material streakMaterial = null!;

    /// <summary>The handles' visible parts (not their grips), shaken while the momentum holds.</summary>
    public Transform[] handleLooks = [];

    private Vector3[] handleRest = [];

    /// <summary>How close the blade's bend is to snapping the saw: 0 straight, 1 at the snap.</summary>
    public float Strain { get; private set; }

    /// <summary>0 when the next press is safe; from 0.5 to 1 while the saw's momentum would snap it.</summary>
    public float Momentum { get; private set; }

    /// <summary>A press now (seen at the next frame) would snap the saw: the wait signal is up.</summary>
    public bool PressIsUnsafe => Momentum > 0f;

    /// <summary>One value per press begun once the danger after a hand-over has passed: the player waited it out.</summary>
    public Observable<Unit> WaitedOutPresses => waitedOut;

    /// <summary>One value per press begun within <see cref="wellTimedSeconds"/> of the danger passing.</summary>
    public Observable<Unit> WellTimedPresses => wellTimed;

    protected override void OnCreated()
    {
        handleRest = new Vector3[handleLooks.Length];
        for (var i = 0; i < handleLooks.Length; i++)
        {
            handleRest[i] = handleLooks[i].LocalPosition;
        }

        streak.SceneObject.SetActive(false);
        this.LateUpdateAsObservable().Subscribe(this, static (_, cues) => cues.Refresh()).AddTo(this);
    }

    protected override void OnDestroyed()
    {
        waitedOut.OnCompleted();
        wellTimed.OnCompleted();
    }

    private void Refresh()
    {
        var whole = saw.solidRenderer.SceneObject.ActiveSelf;
        var deltaTime = World.Clock.DeltaTime;
        var time = World.Clock.Time;
        var driven = saw.IsDriven;
        if (driven && !wasDriven)
        {
            PressBegan(time);
        }

        wasDriven = driven;
        Strain = whole && driven ? StrainOf(MathF.Abs(saw.Bend) / saw.sawBreakThreshold) : 0f;
        Momentum = whole && deltaTime > 0f ? MomentumOfTheNextPress(deltaTime) : 0f;
        saw.solidRenderer.Material.SetFloat(StrainId, Strain);
        var unsafeNow = Momentum > 0f;
        if (wasUnsafe && !unsafeNow && !driven)
        {
            safeSince = time;
        }

        dangerSinceRelease |= unsafeNow;
        wasUnsafe = unsafeNow;
        for (var i = 0; i < markers.Length; i++)
        {
            markers[i].SetWait(unsafeNow);
        }

        streak.SceneObject.SetActive(Momentum > 0f);
        if (Momentum > 0f)
        {
            // The lines trail the blade: they lie on the side the saw is pushing away from.
            var side = -MathF.Sign(saw.Inertia);
            streak.LocalPosition = new Vector3(side * (0.35f + 0.3f * Momentum), streak.LocalPosition.Y, streak.LocalPosition.Z);
            streak.LocalScale = new Vector3(0.8f + 0.9f * Momentum, 1f, 1f);
            streakMaterial.Color = streakMaterial.Color.WithAlpha(0.3f + 0.5f * Momentum);
        }

        for (var i = 0; i < handleLooks.Length; i++)
        {
            var shake = Momentum * 0.014f * MathF.Sin((float)time * 70f + i * 1.9f);
            handleLooks[i].LocalPosition = handleRest[i] + new Vector3(0f, shake, 0f);
        }
    }

    /// <summary>A press has begun; the signal of the frame before tells whether it waited the danger out.</summary>
    private void PressBegan(double time)
    {
        if (dangerSinceRelease && !wasUnsafe)
        {
            waitedOut.OnNext(Unit.Default);
            if (time - safeSince <= wellTimedSeconds + 1e-4)
            {
                wellTimed.OnNext(Unit.Default);
            }
        }

        dangerSinceRelease = false;
    }

    /// <summary>The cue of a bend at <paramref name="share"/> of the snapping one: nothing below the onset, 1 at the snap.</summary>
    private float StrainOf(float share)
    {
        var t = Math.Clamp((share - strainOnset) / (1f - strainOnset), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>While the saw coasts and nobody drives it: would the sawyer whose turn it is snap it by pressing now?</summary>
    private float MomentumOfTheNextPress(float deltaTime)
    {
        var model = MainGameModel.Instance;
        if (saw.IsDriven || saw.Inertia == 0f || model.PlayerType == ActivePlayerType.None)
        {
            return 0f;
        }

        var pressDirection = model.IsPlayer1Active ? 1f : -1f;
        var risk = MathF.Abs(saw.BendOfAPressNow(pressDirection, deltaTime)) / saw.sawBreakThreshold;
        return risk > 1f ? Math.Clamp(0.5f + 0.5f * (risk - 1f), 0.5f, 1f) : 0f;
    }
}
