/*
 * Initialize shows the current count and subscribes to the button; each click then raises Count
 * and rewrites the label. It must run first, because OnClicked relies on the label it stores.
 */
using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.App;

/// <summary>Counts a button's clicks and shows the count on a label.</summary>
public sealed class ClickCounter : Component
{
    private Text? label;

    public int Count { get; private set; }

    public static string Format(int count) => $"Clicks: {count}";

    public void Initialize(Button button, Text label)
    {
        ArgumentNullException.ThrowIfNull(button);
        this.label = label ?? throw new ArgumentNullException(nameof(label));
        label.Content = Format(Count);
        // AddTo ties the subscription to this component's lifetime.
        button.OnClick.Subscribe(this, static (_, counter) => counter.OnClicked()).AddTo(this);
    }

    private void OnClicked()
    {
        Count++;
        label!.Content = Format(Count);
    }
}
