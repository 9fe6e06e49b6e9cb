using System.Numerics;
using R3;

namespace Vessa.Platform.Ui;

/// <summary>
/// A horizontal slider from <see cref="MinValue"/> (left) to <see cref="MaxValue"/> (right): a press on it sets the
/// value where it lands, dragging moves it, and Left and Right step it while it has the keyboard (by 1 for whole
/// numbers, else by a twentieth of the range). The fill grows from the left edge to the value and the handle sits on it.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    private readonly Subject<float> changed = new();
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;
    private RectTransform? fillRect;
    private RectTransform? handleRect;

    /// <summary>Every change of <see cref="Value"/>, with the new value; completes when the slider is destroyed.</summary>
    public Observable<float> OnValueChanged => changed;

    public override bool TakesKeyboard => true;

    public float MinValue
    {
        get => minValue;
        set
        {
            RequireFinite(value, nameof(MinValue));
            minValue = value;
            Value = this.value;
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            RequireFinite(value, nameof(MaxValue));
            maxValue = value;
            Value = this.value;
        }
    }

    /// <summary>Snaps the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Value = this.value;
        }
    }

    /// <summary>The value, kept within the range (and whole when asked); setting it tells the subscribers of a change.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>Where the value sits in the range, 0 at the minimum and 1 at the maximum.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The bar that fills up to the value; it is stretched from the left edge of its parent.</summary>
    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>The knob that sits on the value; it is anchored at the value's place in its parent.</summary>
    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (BeginPress())
        {
            MoveTo(eventData.Position);
        }
    }

    public void OnPointerUp(PointerEventData eventData) => EndPress();

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            MoveTo(eventData.Position);
        }
    }

    protected internal override void OnKeyboard(InputState input)
    {
        var step = wholeNumbers ? 1f : (maxValue - minValue) / 20f;
        if (input.GetKeyDown(Key.Right))
        {
            Value = value + step;
        }
        else if (input.GetKeyDown(Key.Left))
        {
            Value = value - step;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        UpdateVisuals();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        changed.OnCompleted();
    }

    private static void RequireFinite(float number, string name)
    {
        if (!float.IsFinite(number))
        {
            throw new ArgumentOutOfRangeException(name, number, $"{name} must be a finite number.");
        }
    }

    private void MoveTo(Vector2 screenPoint)
    {
        // The track is the handle's parent when there is a handle, else the slider's own rectangle.
        var track = handleRect?.Transform.Parent?.SceneObject.GetComponent<RectTransform>() ?? RectTransform.GetOrAdd(SceneObject);
        var rect = track.ScreenRect;
        if (rect.Width <= 0f)
        {
            return;
        }

        NormalizedValue = (screenPoint.X - rect.X) / rect.Width;
    }

    private void Set(float newValue, bool notify)
    {
        RequireFinite(newValue, nameof(Value));
        var low = Math.Min(minValue, maxValue);
        var high = Math.Max(minValue, maxValue);
        var clamped = Math.Clamp(newValue, low, high);
        if (wholeNumbers)
        {
            clamped = Math.Clamp(MathF.Round(clamped), MathF.Ceiling(low), MathF.Floor(high));
        }

        if (clamped == value)
        {
            UpdateVisuals();
            return;
        }

        value = clamped;
        UpdateVisuals();
        if (notify)
        {
            changed.OnNext(value);
        }
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        if (fillRect.IsAlive())
        {
            fillRect!.AnchorMin = Vector2.Zero;
            fillRect.AnchorMax = new Vector2(t, 1f);
            fillRect.SizeDelta = Vector2.Zero;
            fillRect.AnchoredPosition = Vector2.Zero;
        }

        if (handleRect.IsAlive())
        {
            handleRect!.AnchorMin = new Vector2(t, 0f);
            handleRect.AnchorMax = new Vector2(t, 1f);
            handleRect.AnchoredPosition = Vector2.Zero;
        }
    }
}
