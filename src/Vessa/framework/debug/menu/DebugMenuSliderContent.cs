using System.Globalization;
using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>
/// The shared part of the debug menu's number rows: a slider and a text field bound to one value. The slider's range
/// takes in the start value; a field edit that reads as a number within the range becomes the value, anything else
/// puts the field back to the current value.
/// </summary>
public abstract class DebugMenuSliderContent<T> : DebugMenuContentBase where T : struct, IEquatable<T>
{
    private Slider? slider;
    private InputField? inputField;
    private T defaultValue;
    private T currentValue;
    private Action<T>? setValue;

    public Slider Slider
    {
        get => slider ?? throw Unbound(nameof(Slider));
        set => slider = value ?? throw new ArgumentNullException(nameof(value));
    }

    public InputField InputField
    {
        get => inputField ?? throw Unbound(nameof(InputField));
        set => inputField = value ?? throw new ArgumentNullException(nameof(value));
    }

    public T DefaultValue => defaultValue;

    public T CurrentValue => currentValue;

    public override void ResetValue()
    {
        if (setValue is null)
        {
            return;
        }

        setValue(defaultValue);
        Slider.Value = ToSlider(defaultValue);
    }

    /// <summary>The slider's value as this row's number (the integer row truncates it).</summary>
    protected abstract T FromSlider(float value);

    protected abstract float ToSlider(T value);

    /// <summary>Reads a field's text as a number; false for anything else.</summary>
    protected abstract bool TryParse(string text, out T value);

    protected abstract string Format(T value);

    protected void Init(string label, T start, Action<T> set, float min, float max, bool wholeNumbers)
    {
        base.Init(label);
        setValue = set ?? throw new ArgumentNullException(nameof(set));
        var startOnSlider = ToSlider(start);
        var slider = Slider;
        slider.WholeNumbers = wholeNumbers;
        slider.MinValue = Math.Min(startOnSlider, min);
        slider.MaxValue = Math.Max(startOnSlider, max);
        defaultValue = start;
        slider.Value = startOnSlider;

        slider.OnValueChangedAsObservable().Subscribe(this, static (value, self) => self.currentValue = self.FromSlider(value)).AddTo(this);
        InputField.OnEndEditAsObservable().Subscribe(this, static (text, self) => self.OnEndEdit(text)).AddTo(this);
        this.ObserveEveryValueChanged(static self => self.currentValue, this)
            .Subscribe(this, static (value, self) =>
            {
                self.Slider.Value = self.ToSlider(value);
                self.InputField.Text = self.Format(value);
                self.setValue!(value);
            })
            .AddTo(this);
    }

    private void OnEndEdit(string text)
    {
        // A number outside the slider's range would reach the game for a frame before the slider pulls it back.
        if (TryParse(text.Trim(), out var parsed) && ToSlider(parsed) >= Slider.MinValue && ToSlider(parsed) <= Slider.MaxValue)
        {
            currentValue = parsed;
            return;
        }

        InputField.Text = Format(currentValue);
    }

    private InvalidOperationException Unbound(string part) => new($"{GetType().Name} on \"{Name}\" has no {part}: bind it first.");
}

/// <summary>A debug-menu row with a whole-number slider and text field bound to an integer value of the game.</summary>
public sealed class DebugMenuIntContent : DebugMenuSliderContent<int>
{
    public delegate int GetParamDelegate();

    public delegate void SetParamDelegate(int value);

    public void Init(string label, GetParamDelegate getDelegate, SetParamDelegate setDelegate, int min, int max)
    {
        ArgumentNullException.ThrowIfNull(getDelegate);
        ArgumentNullException.ThrowIfNull(setDelegate);
        Init(label, getDelegate(), value => setDelegate(value), min, max, wholeNumbers: true);
    }

    protected override int FromSlider(float value) => (int)value;

    protected override float ToSlider(int value) => value;

    protected override bool TryParse(string text, out int value) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    protected override string Format(int value) => string.Format(CultureInfo.InvariantCulture, "{0}", value);
}

/// <summary>A debug-menu row with a slider and text field bound to a real-number value of the game.</summary>
public sealed class DebugMenuFloatContent : DebugMenuSliderContent<float>
{
    public delegate float GetParamDelegate();

    public delegate void SetParamDelegate(float value);

    public void Init(string label, GetParamDelegate getDelegate, SetParamDelegate setDelegate, float min, float max)
    {
        ArgumentNullException.ThrowIfNull(getDelegate);
        ArgumentNullException.ThrowIfNull(setDelegate);
        Init(label, getDelegate(), value => setDelegate(value), min, max, wholeNumbers: false);
    }

    protected override float FromSlider(float value) => value;

    protected override float ToSlider(float value) => value;

    protected override bool TryParse(string text, out float value)
        => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    protected override string Format(float value) => string.Format(CultureInfo.InvariantCulture, "{0:f4}", value);
}
