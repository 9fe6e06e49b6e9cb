using KQ;
using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>The title screen: the game's name and its "next" button.</summary>
public sealed class TitleUI : Component
{
    /// <summary>Clicks within this many seconds of game time after an accepted one are dropped.</summary>
    public const float NextClickSpacing = 0.5f;

    private Button? nextButton;

    public Button NextButton => nextButton ?? throw Unwired(nameof(NextButton));

    /// <summary>Sets the screen's parts, as the scene builder lays them out.</summary>
    public void Bind(Button next) => nextButton = next ?? throw new ArgumentNullException(nameof(next));

    /// <summary>The clicks of "next"; after each click that passes, further clicks are ignored for 0.5 seconds of game time.</summary>
    public Observable<Unit> NextAsObservable() => NextButton.OnClickAsObservableWithTime(NextClickSpacing);

    private InvalidOperationException Unwired(string part) => new($"{nameof(TitleUI)} on \"{Name}\" has no {part}: bind its parts first.");
}
