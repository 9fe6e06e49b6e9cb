namespace Vessa.Platform.Ui;

/// <summary>The tints of a control's target graphic in its states.</summary>
public readonly record struct ColorBlock(Color NormalColor, Color PressedColor, Color DisabledColor, float ColorMultiplier = 1f)
{
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>A control the player can press: interactable or not, tinting its target graphic by its state.</summary>
public abstract class Selectable : Component
{
    private bool interactable = true;
    private Graphic? targetGraphic;
    private bool targetGraphicAssigned;
    private UiSystem? system;

    /// <summary>When false the control ignores the pointer and shows its disabled tint.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value)
            {
                IsPressed = false;
            }

            RefreshTint();
        }
    }

    /// <summary>The graphic tinted by the state; until one is assigned, the graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (!targetGraphicAssigned && targetGraphic is null && SceneObject is not null)
            {
                targetGraphic = GetComponent<Graphic>();
            }

            return targetGraphic.IsAlive() ? targetGraphic : null;
        }

        set
        {
            targetGraphicAssigned = true;
            if (targetGraphic is not null && targetGraphic != value)
            {
                targetGraphic.Tint = Color.White;
            }

            targetGraphic = value;
            RefreshTint();
        }
    }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Whether a press on the control gives it the keyboard (see <see cref="UiSystem.Selected"/>).</summary>
    public virtual bool TakesKeyboard => false;

    /// <summary>Whether the control has the keyboard.</summary>
    public bool IsSelected => system?.Selected == this;

    /// <summary>Called in the input phase of every frame while the control has the keyboard and is interactable.</summary>
    protected internal virtual void OnKeyboard(InputState input)
    {
    }

    /// <summary>The control got the keyboard.</summary>
    protected internal virtual void OnSelected()
    {
    }

    /// <summary>The control lost the keyboard (another press, a deselection, or it was switched off).</summary>
    protected internal virtual void OnDeselected()
    {
    }

    /// <summary>Tab and the arrow keys can move the keyboard focus onto the control. True unless switched off.</summary>
    public bool KeyboardFocusable { get; set; } = true;

    /// <summary>Shown while the control has the keyboard focus (a ring around it), hidden otherwise.</summary>
    public SceneObject? FocusIndicator
    {
        get => focusIndicator;
        set
        {
            focusIndicator = value;
            value?.SetActive(HasKeyboardFocus);
        }
    }

    private SceneObject? focusIndicator;

    /// <summary>The control has the keyboard focus: Enter or Space activate it.</summary>
    public bool HasKeyboardFocus => system?.FocusedControl == this;

    /// <summary>What Enter or Space do on the focused control; a control that does nothing returns false.</summary>
    protected internal virtual bool ActivateFromKeyboard() => false;

    /// <summary>A press on the control is held.</summary>
    public bool IsPressed { get; private protected set; }

    /// <summary>A press on the control begins, if it is interactable: it shows its pressed tint. False when it ignores the press.</summary>
    private protected bool BeginPress()
    {
        if (!IsInteractable())
        {
            return false;
        }

        IsPressed = true;
        RefreshTint();
        return true;
    }

    /// <summary>The press ends: the control goes back to the tint of its state.</summary>
    private protected void EndPress()
    {
        IsPressed = false;
        RefreshTint();
    }

    /// <summary>Interactable itself and not switched off by a canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        CanvasGroup.Resolve(SceneObject, out _, out var groupsAllow, out _);
        return groupsAllow;
    }

    /// <summary>Applies the tint of the current state to the target graphic.</summary>
    public void RefreshTint()
    {
        var target = TargetGraphic;
        if (target is null || SceneObject is null)
        {
            return;
        }

        var colors = Colors;
        var state = !IsInteractable() ? colors.DisabledColor : IsPressed ? colors.PressedColor : colors.NormalColor;
        target.Tint = state * colors.ColorMultiplier;
    }

    protected override void OnCreated()
    {
        system = World.GetSystem<UiSystem>();
        system.Register(this);
        RefreshTint();
    }

    protected override void OnDisabled()
    {
        IsPressed = false;
        if (IsSelected)
        {
            system!.Select(null);
        }

        RefreshTint();
    }

    protected override void OnDestroyed()
    {
        if (system?.Selected == this)
        {
            system.Select(null);
        }

        system?.Unregister(this);
    }

    internal void ShowFocus(bool focused)
    {
        if (focusIndicator.IsAlive())
        {
            focusIndicator!.SetActive(focused);
        }
    }
}
