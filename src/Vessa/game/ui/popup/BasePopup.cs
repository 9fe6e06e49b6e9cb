using KQ;
using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>
/// A message popup made by <see cref="PopupManager"/>. Its close button closes it; a click passes and further clicks
/// within the next <see cref="ClickSpacingFrames"/> frames are ignored. Closing runs <see cref="ClosedEvent"/> once and
/// destroys the popup's object.
/// </summary>
public abstract class BasePopup : Component
{
    /// <summary>Frames after an accepted click in which the popup's buttons ignore further clicks.</summary>
    public const int ClickSpacingFrames = 30;

    protected Button? closeButton;

    private IDisposable? closeClicks;
    private bool hidden;

    /// <summary>Runs when the popup closes; cleared when it is destroyed.</summary>
    public Action? ClosedEvent { get; protected set; }

    /// <summary>Whether <see cref="Hide"/> has run.</summary>
    public bool IsClosed => hidden;

    public Button CloseButton => closeButton ?? throw Unwired(nameof(CloseButton));

    /// <summary>Closes the popup: runs <see cref="ClosedEvent"/>, then destroys the popup's object at the end of the frame.</summary>
    public void Hide()
    {
        // A second close in the same frame (both buttons at once) would report the closing twice.
        if (hidden)
        {
            return;
        }

        hidden = true;
        var closed = ClosedEvent;
        try
        {
            closed?.Invoke();
        }
        finally
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    /// <summary>Sets the close button, as the template lays it out, and starts listening to its clicks.</summary>
    protected void BindCloseButton(Button button)
    {
        closeButton = button ?? throw new ArgumentNullException(nameof(button));
        closeClicks?.Dispose();
        closeClicks = button.OnClickAsObservableWithFrame(ClickSpacingFrames).Subscribe(this, static (_, popup) => popup.Hide());
    }

    protected override void OnDestroyed()
    {
        closeClicks?.Dispose();
        ClosedEvent = null;
    }

    protected InvalidOperationException Unwired(string part) => new($"{GetType().Name} on \"{Name}\" has no {part}: bind its parts first.");
}
