using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>The header of a group of the debug menu: its label, and a button that folds and unfolds the group.</summary>
public sealed class DebugMenuHeader : Component
{
    private Text? label;
    private Button? button;

    public Text Label => label ?? throw Unbound();

    public Button Button => button ?? throw Unbound();

    public Observable<Unit> OnClickAsObservable => Button.OnClick;

    public void Bind(Text label, Button button)
    {
        this.label = label ?? throw new ArgumentNullException(nameof(label));
        this.button = button ?? throw new ArgumentNullException(nameof(button));
    }

    public void Init(string label) => Label.Content = label;

    private InvalidOperationException Unbound() => new($"{nameof(DebugMenuHeader)} on \"{Name}\" has no parts: bind them first.");
}
