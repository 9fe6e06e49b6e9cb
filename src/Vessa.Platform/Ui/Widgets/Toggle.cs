using R3;

namespace Vessa.Platform.Ui;

/// <summary>
/// An on/off switch: a click (or Space or Enter while it has the keyboard) flips it; its check mark graphic shows
/// while it is on.
/// </summary>
public sealed class Toggle : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private readonly Subject<bool> changed = new();
    private bool isOn;
    private Graphic? checkmark;

    /// <summary>Every change of <see cref="IsOn"/>, with the new value; completes when the toggle is destroyed.</summary>
    public Observable<bool> OnValueChanged => changed;

    public override bool TakesKeyboard => true;

    /// <summary>Shown while the toggle is on, hidden while it is off.</summary>
    public Graphic? Checkmark
    {
        get => checkmark;
        set
        {
            checkmark = value;
            ShowCheckmark();
        }
    }

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (value == isOn)
            {
                return;
            }

            isOn = value;
            ShowCheckmark();
            changed.OnNext(value);
        }
    }

    /// <summary>Sets the state without telling the subscribers.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowCheckmark();
    }

    public void OnPointerDown(PointerEventData eventData) => BeginPress();

    public void OnPointerUp(PointerEventData eventData) => EndPress();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsOn = !IsOn;
        }
    }

    protected internal override void OnKeyboard(InputState input)
    {
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter))
        {
            IsOn = !IsOn;
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        changed.OnCompleted();
    }

    private void ShowCheckmark()
    {
        if (checkmark.IsAlive())
        {
            checkmark!.Enabled = isOn;
        }
    }
}
