using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>A debug-menu row with a toggle bound to a true/false value of the game.</summary>
public sealed class DebugMenuBoolContent : DebugMenuContentBase
{
    private Toggle? toggle;
    private bool defaultValue;
    private bool currentValue;
    private SetParamDelegate? setDelegate;

    public delegate bool GetParamDelegate();

    public delegate void SetParamDelegate(bool value);

    public Toggle Toggle
    {
        get => toggle ?? throw new InvalidOperationException($"{nameof(DebugMenuBoolContent)} on \"{Name}\" has no toggle: bind it first.");
        set => toggle = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool DefaultValue => defaultValue;

    public bool CurrentValue => currentValue;

    /// <summary>Reads the value once as the start value; from then on the toggle writes it, once per frame when it changed.</summary>
    public void Init(string label, GetParamDelegate getDelegate, SetParamDelegate setDelegate)
    {
        ArgumentNullException.ThrowIfNull(getDelegate);
        base.Init(label);
        this.setDelegate = setDelegate ?? throw new ArgumentNullException(nameof(setDelegate));
        defaultValue = getDelegate();
        Toggle.IsOn = defaultValue;

        Toggle.OnValueChangedAsObservable().Subscribe(this, static (value, self) => self.currentValue = value).AddTo(this);
        this.ObserveEveryValueChanged(static self => self.currentValue, this)
            .Subscribe(this, static (value, self) =>
            {
                self.Toggle.IsOn = value;
                self.setDelegate!(value);
            })
            .AddTo(this);
    }

    public override void ResetValue()
    {
        if (setDelegate is null)
        {
            return;
        }

        setDelegate(defaultValue);
        Toggle.IsOn = defaultValue;
    }
}
