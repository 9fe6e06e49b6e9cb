using R3;

namespace Vessa.Platform.Ui;

/// <summary>A control that reports a click: a press and release on it while it is interactable.</summary>
public class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private readonly Subject<Unit> clicked = new();

    /// <summary>One value per click; completes when the button is destroyed.</summary>
    public Observable<Unit> OnClick => clicked;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        IsPressed = true;
        RefreshTint();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        RefreshTint();
    }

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
