using System.Numerics;
using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.Services.Ads;

/// <summary>
/// The stand-in's full-window advert: a dimmed backdrop that takes every press and a card reading "Advertisement"
/// with a "Close" button. Pressing the card counts as a click on the advert; closing removes the window.
/// It lives on an object that survives scene changes.
/// </summary>
public sealed class StandInAdScreen
{
    /// <summary>Above every canvas of the game.</summary>
    public const int SortOrder = 30000;

    public const string Title = "Advertisement";
    public const string CloseLabel = "Close";

    private static readonly Vector2 ReferenceResolution = new(540f, 960f);
    private static readonly Vector2 CardSize = new(440f, 320f);
    private static readonly Vector2 CloseButtonSize = new(180f, 60f);
    private static readonly Color FocusColor = new(1f, 0.93f, 0.35f);

    /// <summary>How far the focus band reaches beyond the close button on each side.</summary>
    private const float FocusBand = 6f;

    /// <summary>Seconds after the advert comes up in which its close button takes no press: a player still sawing must not close it unseen.</summary>
    private const float CloseGuardSeconds = 0.5f;

    private readonly Action onClosed;

    private StandInAdScreen(Canvas canvas, Button card, Button closeButton, Text caption, Action onClosed)
    {
        Canvas = canvas;
        Card = card;
        CloseButton = closeButton;
        Caption = caption;
        this.onClosed = onClosed;
    }

    public Canvas Canvas { get; }

    /// <summary>The advert itself; a press on it is a click on the advert.</summary>
    public Button Card { get; }

    public Button CloseButton { get; }

    /// <summary>The line under the title naming the kind of advert.</summary>
    public Text Caption { get; }

    public bool IsOpen { get; private set; } = true;

    internal static StandInAdScreen Open(World world, string caption, Action onClicked, Action onClosed)
    {
        var canvas = UiFactory.CreateCanvas("Stand-in advert", ReferenceResolution, 0.5f, SortOrder);
        canvas.SceneObject.DontDestroyOnLoad();

        UiFactory.CreateImage("Backdrop", canvas, new Color(0f, 0f, 0f, 0.75f));

        var card = UiFactory.CreateButton("Card", canvas, new Color(0.96f, 0.96f, 0.93f));
        card.GetComponent<Image>()!.RectTransform.AnchorAt(TextAnchor.MiddleCenter, CardSize);

        var title = UiFactory.CreateText("Title", card, Title, 40f, new Color(0.15f, 0.15f, 0.15f), TextAnchor.UpperCenter);
        title.RectTransform.StretchFill(top: 36f);
        title.RaycastTarget = false;

        var captionText = UiFactory.CreateText("Caption", card, caption, 24f, new Color(0.4f, 0.4f, 0.4f), TextAnchor.UpperCenter);
        captionText.RectTransform.StretchFill(top: 100f);
        captionText.RaycastTarget = false;

        // Beneath the close button: a band around it in the focus colour, the stand-in's own look, not the game's.
        var focusBand = UiFactory.CreateImage("Focus", card, FocusColor);
        focusBand.RectTransform.AnchorAt(TextAnchor.LowerCenter, CloseButtonSize + new Vector2(2f * FocusBand), new Vector2(0f, 30f - FocusBand));
        focusBand.RaycastTarget = false;

        var close = UiFactory.CreateButton("Close", card, new Color(0.25f, 0.45f, 0.85f), CloseLabel, 28f, Color.White);
        close.GetComponent<Image>()!.RectTransform.AnchorAt(TextAnchor.LowerCenter, CloseButtonSize, new Vector2(0f, 30f));

        // At a keyboard: Enter or Space close the advert like Escape; the card itself takes no focus.
        card.KeyboardFocusable = false;
        close.IsDefault = true;
        close.ShortcutKey = Key.Escape;
        close.PressGuardSeconds = CloseGuardSeconds;
        close.FocusIndicator = focusBand.SceneObject;

        var screen = new StandInAdScreen(canvas, card, close, captionText, onClosed);
        card.OnClick.Subscribe(onClicked, static (_, clicked) => clicked());
        close.OnClick.Subscribe(screen, static (_, self) => self.Close());
        return screen;
    }

    /// <summary>Removes the window (at the end of the frame) and reports the close; later calls do nothing.</summary>
    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        IsOpen = false;
        SceneObject.Destroy(Canvas.SceneObject);
        onClosed();
    }
}
