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

    protected internal override bool ActivateFromKeyboard()
    {
        if (!IsInteractable())
        {
            return false;
        }

        clicked.OnNext(Unit.Default);
        return true;
    }

    public void OnPointerDown(PointerEventData eventData) => BeginPress();

    public void OnPointerUp(PointerEventData eventData) => EndPress();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            clicked.OnNext(Unit.Default);
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        clicked.OnCompleted();
    }
}
