using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>A message with one button, "OK", that closes it.</summary>
public class OkPopup : BasePopup
{
    private Text? messageText;

    public Text MessageText => messageText ?? throw Unwired(nameof(MessageText));

    /// <summary>Sets the popup's parts, as the template lays them out.</summary>
    public void Bind(Text message, Button close)
    {
        messageText = message ?? throw new ArgumentNullException(nameof(message));
        BindCloseButton(close);
    }

    public void Init(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        MessageText.Content = message;
    }
}
