/*
 * Forwards button clicks to the action given to Init, which throws unless the label and button are
 * bound first.
 */
using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>A debug-menu row with a button that runs an action of the game.</summary>
public sealed class DebugMenuButtonContent : DebugMenuContentBase
{
    private Button? button;

    public Button Button
    {
        get => button ?? throw new InvalidOperationException($"{nameof(DebugMenuButtonContent)} on \"{Name}\" has no button: bind it first.");
        set => button = value ?? throw new ArgumentNullException(nameof(value));
    }

    public void Init(string label, Action onClick)
    {
        ArgumentNullException.ThrowIfNull(onClick);
        base.Init(label);
        // The action travels as the subscription's state, so the static lambda captures nothing.
        Button.OnClick.Subscribe(onClick, static (_, action) => action()).AddTo(this);
    }

    /// <summary>
    /// No start value is kept here, so the menu's ResetAll leaves the action's effects in place.
    /// </summary>
    public override void ResetValue()
    {
    }
}
