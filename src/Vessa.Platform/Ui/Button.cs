using R3;
using Vessa.Platform;

namespace Vessa.Platform.Ui;

/// <summary>A control that reports a click: a press and release on it while it is interactable.</summary>
public class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private readonly Subject<Unit> clicked = new();

    /// <summary>One value per click; completes when the button is destroyed.</summary>
    public Observable<Unit> OnClick => clicked;

    /// <summary>
    /// The screen's main button: it takes the keyboard focus when it is shown and no control has it, so Enter or
    /// Space press it.
    /// </summary>
    public bool IsDefault { get; set; }

    /// <summary>A key that clicks the button while it is shown and can be pressed (Escape on a close button).</summary>
    public Key ShortcutKey { get; set; } = Key.None;

    /// <summary>
    /// Seconds (real time) after the button appears during which a press that begins does not press it, with the
    /// mouse, a touch or a key; 0 (the default) takes every press. A press that began before the button appeared never
    /// reaches it anyway. A screen's buttons that come up while the player is still busy with something else (sawing
    /// when the log splits) set it, so only a fresh press, meant for them, goes through.
    /// </summary>
    public float PressGuardSeconds
    {
        get => pressGuardSeconds;
        set => pressGuardSeconds = float.IsFinite(value) && value >= 0f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(PressGuardSeconds), value, "A guard is a finite number of seconds, 0 or more.");
    }

    private float pressGuardSeconds;
    private double shownAt = double.NegativeInfinity;
    private bool pressCounts;

    /// <summary>A press beginning now would press the button: it has been shown for longer than its guard.</summary>
    public bool TakesPressesNow => pressGuardSeconds <= 0f || World.Clock.UnscaledTime - shownAt >= pressGuardSeconds;

    protected internal override bool ActivateFromKeyboard()
    {
        if (!IsInteractable() || !TakesPressesNow)
        {
            return false;
        }

        clicked.OnNext(Unit.Default);
        return true;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        pressCounts = TakesPressesNow;
        BeginPress();
    }

    public void OnPointerUp(PointerEventData eventData) => EndPress();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable() && (pressGuardSeconds <= 0f || pressCounts))
        {
            clicked.OnNext(Unit.Default);
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        shownAt = World.Clock.UnscaledTime;
        pressCounts = false;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        clicked.OnCompleted();
    }
}
