using System.Numerics;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>Sinks a button's face (and label) while it is pressed, so the press reads as pushing it in.</summary>
internal sealed class ButtonPressLook : Component, IPointerDownHandler, IPointerUpHandler
{
    private RectTransform? face;
    private Button? button;
    private Vector2 restPosition;
    private float depth;

    public void Bind(Button pressed, RectTransform sinkingFace, float sinkDepth)
    {
        button = pressed;
        face = sinkingFace;
        restPosition = sinkingFace.AnchoredPosition;
        depth = sinkDepth;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (face is not null && button is not null && button.IsInteractable())
        {
            face.AnchoredPosition = restPosition - new Vector2(0f, depth);
        }
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    protected override void OnDisabled() => Release();

    private void Release()
    {
        if (face.IsAlive())
        {
            face!.AnchoredPosition = restPosition;
        }
    }
}

/// <summary>Breathes an object's scale gently up and down, in game time, to invite a tap.</summary>
internal sealed class PulseScale : Component
{
    public float Amount { get; set; } = 0.04f;

    public float Period { get; set; } = 1.4f;

    protected override void OnUpdate()
    {
        var wave = MathF.Sin((float)(World.Clock.Time % Period / Period) * MathF.Tau);
        var scale = 1f + Amount * wave;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    protected override void OnDisabled() => Transform.LocalScale = Vector3.One;
}

/// <summary>
/// A word that pops up big, settles, rises a little and fades out, in game time: the reward of a well-timed stroke.
/// Between pops it rests invisible and touches nothing.
/// </summary>
internal sealed class PopWord : Component
{
    public float Seconds { get; set; } = 0.9f;

    private CanvasGroup? group;
    private Vector2 rest;
    private double start = double.NegativeInfinity;
    private bool showing;

    public void Bind(CanvasGroup word)
    {
        group = word;
        group.Alpha = 0f;
        rest = RectTransform.GetOrAdd(SceneObject).AnchoredPosition;
    }

    /// <summary>The word is on screen, popping or fading.</summary>
    public bool IsShowing => showing;

    public void Pop()
    {
        start = World.Clock.Time;
        showing = true;
        OnUpdate();
    }

    protected override void OnUpdate()
    {
        if (!showing || group is null)
        {
            return;
        }

        var t = (float)((World.Clock.Time - start) / Seconds);
        var rect = RectTransform.GetOrAdd(SceneObject);
        if (t >= 1f)
        {
            showing = false;
            group.Alpha = 0f;
            rect.AnchoredPosition = rest;
            return;
        }

        // Up to 1.3 times its size in the first eighth, back to 1 by a quarter; fading over the last 40 %.
        var scale = t < 0.125f ? 0.5f + 0.8f * (t / 0.125f) : t < 0.25f ? 1.3f - 0.3f * ((t - 0.125f) / 0.125f) : 1f;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        rect.AnchoredPosition = rest + new Vector2(0f, 50f * t);
        group.Alpha = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
    }
}

/// <summary>The tutorial hand presses down, holds while a ring spreads from the fingertip, and lifts again, over and over.</summary>
internal sealed class TutorialHandMotion : Component
{
    private const float Cycle = 1.6f;
    private const float Travel = 26f;

    private RectTransform? hand;
    private Image? ring;
    private CanvasGroup? group;
    private Vector2 handRest;

    public void Bind(RectTransform movingHand, Image pressRing, CanvasGroup hint)
    {
        hand = movingHand;
        ring = pressRing;
        group = hint;
        handRest = movingHand.AnchoredPosition;
    }

    protected override void OnUpdate()
    {
        // Moving the hand lays the canvas out again, so it rests while the hint is invisible.
        if (hand is null || ring is null || group is null || group.Alpha <= 0f)
        {
            return;
        }

        var t = (float)(World.Clock.Time % Cycle / Cycle);
        // Down over the first fifth, held until 0.65, back up by 0.85, resting after that.
        var down = t < 0.2f ? Smooth(t / 0.2f) : t < 0.65f ? 1f : t < 0.85f ? 1f - Smooth((t - 0.65f) / 0.2f) : 0f;
        hand.AnchoredPosition = handRest - new Vector2(0f, Travel * down);

        var spread = t is >= 0.2f and < 0.85f ? (t - 0.2f) / 0.65f : 0f;
        var scale = 0.5f + spread;
        ring.Transform.LocalScale = new Vector3(scale, scale, 1f);
        ring.Color = ring.Color with { A = spread > 0f ? 0.9f * (1f - spread) : 0f };
    }

    private static float Smooth(float x) => x * x * (3f - 2f * x);
}

/// <summary>
/// The recording finger image's two looks, posed by its animator from the "IsHold" parameter: pressed (finger
/// lowered and a little smaller, a ring at the fingertip) or released (finger raised, no ring).
/// </summary>
internal sealed class TapImageLook : Component
{
    private const float PressDepth = 18f;

    private RectTransform? finger;
    private Image? ring;
    private Vector2 fingerRest;

    public void Bind(RectTransform movingFinger, Image pressRing)
    {
        finger = movingFinger;
        ring = pressRing;
        fingerRest = movingFinger.AnchoredPosition;
    }

    /// <summary>An animator that poses this look every frame from its "IsHold" bool.</summary>
    public AnimatorController CreateController()
        => new AnimatorController()
            .AddBool(MainUI.IsHoldParameter)
            .AddState("Tap", 0.8f, loop: true, pose: (time, animator) => Pose(animator.GetBool(MainUI.IsHoldParameter), time));

    private void Pose(bool isHold, float time)
    {
        if (finger is null || ring is null)
        {
            return;
        }

        var scale = isHold ? 0.9f : 1f;
        finger.AnchoredPosition = fingerRest - new Vector2(0f, isHold ? PressDepth : 0f);
        finger.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var ringScale = 0.85f + 0.15f * MathF.Sin(time * MathF.Tau);
        ring.Transform.LocalScale = new Vector3(ringScale, ringScale, 1f);
        ring.Color = ring.Color with { A = isHold ? 0.85f : 0f };
    }
}
