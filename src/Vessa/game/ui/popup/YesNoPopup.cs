using KQ;
using R3;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>
/// A question with a confirm button and a close button. The confirm button closes the popup and then runs the confirm
/// action; the close button serves as "no" and only closes it.
/// </summary>
public class YesNoPopup : BasePopup
{
    private Text? messageText;
    private Button? yesButton;
    private Text? yesButtonText;
    private Text? noButtonText;
    private IDisposable? yesClicks;

    public Text MessageText => messageText ?? throw Unwired(nameof(MessageText));

    public Button YesButton => yesButton ?? throw Unwired(nameof(YesButton));

    public Text YesButtonText => yesButtonText ?? throw Unwired(nameof(YesButtonText));

    public Text NoButtonText => noButtonText ?? throw Unwired(nameof(NoButtonText));

    /// <summary>Sets the popup's parts, as the template lays them out.</summary>
    public void Bind(Text message, Button yes, Text yesLabel, Button no, Text noLabel)
    {
        messageText = message ?? throw new ArgumentNullException(nameof(message));
        yesButton = yes ?? throw new ArgumentNullException(nameof(yes));
        yesButtonText = yesLabel ?? throw new ArgumentNullException(nameof(yesLabel));
        noButtonText = noLabel ?? throw new ArgumentNullException(nameof(noLabel));
        BindCloseButton(no);
    }

    /// <summary>Sets the question and what the confirm button does after it has closed the popup.</summary>
    public void Init(string message, Action onYesButtonClicked)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(onYesButtonClicked);
        MessageText.Content = message;
        yesClicks?.Dispose();
        yesClicks = YesButton.OnClickAsObservableWithFrame(ClickSpacingFrames)
            .Subscribe((Popup: this, Action: onYesButtonClicked), static (_, s) =>
            {
                // Once closed (by "no" in the same frame), the popup confirms nothing.
                if (s.Popup.IsClosed)
                {
                    return;
                }

                s.Popup.Hide();
                s.Action();
            });
    }

    /// <summary>The same, with the labels of the confirm and close buttons.</summary>
    public void Init(string message, string yesButtonString, string noButtonString, Action onYesButtonClicked)
    {
        ArgumentNullException.ThrowIfNull(yesButtonString);
        ArgumentNullException.ThrowIfNull(noButtonString);
        Init(message, onYesButtonClicked);
        YesButtonText.Content = yesButtonString;
        NoButtonText.Content = noButtonString;
    }

    protected override void OnDestroyed()
    {
        yesClicks?.Dispose();
        base.OnDestroyed();
    }
}
