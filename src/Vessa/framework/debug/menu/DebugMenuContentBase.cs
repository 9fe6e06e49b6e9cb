using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>One row of the debug menu: a label and a control bound to a value of the game.</summary>
public abstract class DebugMenuContentBase : Component
{
    private Text? label;

    public Text Label
    {
        get => label ?? throw new InvalidOperationException($"{GetType().Name} on \"{Name}\" has no label: bind its parts first.");
        set => label = value ?? throw new ArgumentNullException(nameof(value));
    }

    public virtual void Init(string label) => Label.Content = label;

    /// <summary>Writes the value the control started with back to the game.</summary>
    public abstract void ResetValue();
}
