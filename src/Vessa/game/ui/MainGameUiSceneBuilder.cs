using System.Numerics;
using SafeAreaCanvas;
using Vessa.Platform;
using Vessa.Platform.Ui;
using Vessa.Quorrel;

namespace Vessa;

/// <summary>
/// Builds the UI scene: its root object with <see cref="MainGameUiScene"/> first, then one canvas with the title, in-game
/// and result screens, laid out on a portrait design of 750 × 1334 units that always fits the window. Every screen
/// starts hidden; the game state shows them through <see cref="MainGameUiScene.ChangeUI"/>.
/// </summary>
public static class MainGameUiSceneBuilder
{
    public static readonly Vector2 ReferenceResolution = new(750f, 1334f);

    /// <summary>Above the game's own canvases, below the scene transitions and the adverts.</summary>
    public const int CanvasSortOrder = 100;

    /// <summary>Builds the scene's content; registered under the scene name <see cref="SceneName.MainGameUi"/>.</summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = new SceneObject(nameof(MainGameUiScene)).AddComponent<MainGameUiScene>();

        var canvas = UiFactory.CreateCanvas("MainGameUi Canvas", ReferenceResolution, 0f, CanvasSortOrder);
        canvas.AddComponent<CanvasMatchBySize>().Apply();

        // The screens sit in the screen's safe area, which follows the window's size.
        var safeArea = UiFactory.CreatePanel("SafeArea", canvas);
        canvas.AddComponent<SetCanvasBounds>().panel = safeArea;

        var title = TitleScreenBuilder.Build(safeArea);
        var main = InGameScreenBuilder.Build(safeArea);
        var result = ResultScreenBuilder.Build(safeArea);
        title.SceneObject.SetActive(false);
        main.SceneObject.SetActive(false);
        result.SceneObject.SetActive(false);

        root.Bind(title, main, result,
        [
            new MainGameUiScene.UISetting(GameState.Title, title.SceneObject),
            new MainGameUiScene.UISetting(GameState.InGame, main.SceneObject),
            new MainGameUiScene.UISetting(GameState.Result, result.SceneObject),
        ]);
    }
}

/// <summary>The title screen: the game's name on a wooden sign, a subtitle and a big "next" button.</summary>
internal static class TitleScreenBuilder
{
    public const string GameName = "Vessa";
    public const string Subtitle = "Saw the log together!";
    public const string NextLabel = "next";

    public static TitleUI Build(Component canvas)
    {
        var screen = UiFactory.CreatePanel("Title", canvas);
        var title = screen.AddComponent<TitleUI>();

        var topShade = UiKit.Picture(screen, "Top shade", UiArt.Fade(opaqueAtTop: true), new Color(0.05f, 0.1f, 0.2f, 0.55f), TextAnchor.UpperCenter, new Vector2(0f, 640f));
        // Reaches a little above the screen, so the fade's clear top row never shows.
        topShade.RectTransform.StretchHorizontally(1f, 660f, 10f);

        var logo = UiKit.Area(screen, "Logo", TextAnchor.UpperCenter, new Vector2(640f, 300f), new Vector2(0f, -150f));
        UiKit.Picture(logo, "Sign shadow", UiArt.RoundedRect(580, 200, 56f), UiKit.Shadow, TextAnchor.MiddleCenter, new Vector2(580f, 200f), new Vector2(0f, -22f));
        UiKit.Picture(logo, "Sign", UiArt.Plank(580, 200), Color.White, TextAnchor.MiddleCenter, new Vector2(580f, 200f), new Vector2(0f, -10f));
        UiKit.RimmedLabel(logo, "Name", GameName, 160f, UiKit.Cream, TextAnchor.MiddleCenter, new Vector2(600f, 220f), new Vector2(0f, 0f), UiArt.Outline, 10f);
        UiKit.Picture(logo, "Star left", UiArt.Star(84), Color.White, TextAnchor.UpperLeft, new Vector2(84f, 84f), new Vector2(0f, 6f));
        UiKit.Picture(logo, "Star right", UiArt.Star(64), Color.White, TextAnchor.UpperRight, new Vector2(64f, 64f), new Vector2(-4f, -6f));

        var subtitle = UiKit.RimmedLabel(screen, "Subtitle", Subtitle, 46f, Color.White, TextAnchor.UpperCenter, new Vector2(700f, 80f), new Vector2(0f, -470f), UiArt.Outline, 5f);
        var hop = subtitle.AddComponent<GlyphOffsetAnime>();
        hop.positionOffset = new Vector3(0f, 22f, 0f);
        hop.speed = 6f;

        var next = UiKit.ChunkyButton(screen, "Next", NextLabel, UiKit.GreenFace, UiKit.GreenLip, TextAnchor.LowerCenter, new Vector2(440f, 150f), new Vector2(0f, 250f), 76f);
        next.AddComponent<PulseScale>();
        next.IsDefault = true;
        next.PressGuardSeconds = UiKit.FreshPressSeconds;
        BuildDeveloperRow(screen);
        title.Bind(next);
        return title;
    }

    /// <summary>Debug builds only (both remove themselves otherwise): the version label and the popup samples.</summary>
    private static void BuildDeveloperRow(RectTransform screen)
    {
        var version = UiKit.Label(screen, "Version", "", 26f, Color.White.WithAlpha(0.8f), TextAnchor.UpperLeft, new Vector2(360f, 40f), new Vector2(16f, -12f));
        version.Alignment = TextAnchor.MiddleLeft;
        version.AddComponent<BuildVersionText>();

        var row = UiKit.Area(screen, "PopupSamples", TextAnchor.LowerCenter, new Vector2(600f, 64f), new Vector2(0f, 120f));
        var size = new Vector2(180f, 60f);
        var color = new Color(0.2f, 0.26f, 0.4f, 0.9f);
        var ok = UiKit.SmallButton(row, "Ok", "popup", color, TextAnchor.MiddleLeft, size, Vector2.Zero);
        var yesNo = UiKit.SmallButton(row, "YesNo", "yes/no", color, TextAnchor.MiddleCenter, size, Vector2.Zero);
        var loading = UiKit.SmallButton(row, "Loading", "loading", color, TextAnchor.MiddleRight, size, Vector2.Zero);
        row.AddComponent<PopupSamples>().Bind(ok, yesNo, loading);
    }
}

/// <summary>
/// The in-game screen: the invisible tap area over the play field (clear of the banner strip), the level label, the
/// hidden stage-progress bar, the tutorial hint, the recording finger image and the developer panel.
/// </summary>
internal static class InGameScreenBuilder
{
    public const string TutorialText = "Hold to saw, release to pass the saw!";

    /// <summary>The hint after the first hand-over: the one rule that snaps the saw, pointing at the wait signal.</summary>
    public const string WaitHintText = "Red arrow: wait! Saw again once it pops yellow.";

    /// <summary>Under the hint, for players at a keyboard.</summary>
    public const string KeyboardHintText = "Keyboard: hold Space";

    public const string NiceText = "Nice!";

    public static MainUI Build(Component canvas)
    {
        var screen = UiFactory.CreatePanel("InGame", canvas);
        var main = screen.AddComponent<MainUI>();

        // First child, so everything placed over it (the developer panel) takes its presses before it does.
        var tapArea = UiFactory.CreatePanel("TapArea", screen).AddComponent<GraphicCast>();
        tapArea.AddComponent<BannerGap>().Apply();

        var pill = UiKit.RoundedPanel(screen, "Level plate", new Color(0.08f, 0.12f, 0.2f, 0.45f), TextAnchor.UpperCenter, new Vector2(330f, 112f), new Vector2(0f, -30f), 48f);
        var level = UiKit.RimmedLabel(pill, "Level", "LEVEL 1", 56f, Color.White, TextAnchor.UpperCenter, new Vector2(330f, 84f), new Vector2(0f, -4f), UiArt.Outline, 4f);
        var cutBar = BuildCutProgress(pill);

        BuildProgress(screen);
        var (tutorial, hint) = BuildTutorial(screen);
        var nice = BuildNice(screen);
        var (tapImageAnimator, tapImageGroup) = BuildTapImage(screen);
        var debugUi = BuildDebugPanel(screen);

        main.Bind(tapArea, level, tutorial, tapImageAnimator, tapImageGroup, debugUi);
        main.BindFeedback(hint, cutBar, nice);
        return main;
    }

    /// <summary>A slim bar along the bottom of the level plate that fills as the log is cut through.</summary>
    private static Image BuildCutProgress(Image plate)
    {
        UiKit.RoundedPanel(plate, "Cut track", new Color(0f, 0f, 0f, 0.45f), TextAnchor.LowerCenter, new Vector2(250f, 16f), new Vector2(0f, 12f), 8f);
        var bar = UiKit.RoundedPanel(plate, "Cut bar", new Color(1f, 0.78f, 0.18f), TextAnchor.LowerCenter, new Vector2(244f, 10f), new Vector2(0f, 15f), 5f);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        return bar;
    }

    /// <summary>"Nice!" over the log, popped by a well-timed stroke.</summary>
    private static PopWord BuildNice(RectTransform screen)
    {
        var area = UiKit.Area(screen, "Nice", TextAnchor.UpperCenter, new Vector2(420f, 130f), new Vector2(0f, -300f));
        var group = area.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        UiKit.RimmedLabel(area, "Word", NiceText, 96f, new Color(1f, 0.9f, 0.2f), TextAnchor.MiddleCenter, new Vector2(420f, 130f), Vector2.Zero, new Color(0.45f, 0.2f, 0.02f), 7f);
        var word = area.AddComponent<PopWord>();
        word.Bind(group);
        return word;
    }

    private static void BuildProgress(RectTransform screen)
    {
        var area = UiKit.Area(screen, "Progress", TextAnchor.UpperCenter, new Vector2(520f, 70f), new Vector2(0f, -150f));
        var progress = area.AddComponent<ProgressUI>();
        UiKit.RoundedPanel(area, "Track", new Color(0f, 0f, 0f, 0.35f), TextAnchor.MiddleCenter, new Vector2(380f, 30f), Vector2.Zero, 15f);
        var bar = UiKit.RoundedPanel(area, "Bar", new Color(1f, 0.8f, 0.2f), TextAnchor.MiddleCenter, new Vector2(372f, 22f), Vector2.Zero, 11f);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        UiKit.Picture(area, "Current disc", UiArt.Circle(70), UiKit.GreenFace, TextAnchor.MiddleLeft, new Vector2(70f, 70f));
        var current = UiKit.RimmedLabel(area, "Current", "1", 36f, Color.White, TextAnchor.MiddleLeft, new Vector2(70f, 70f), Vector2.Zero, UiKit.GreenLip, 3f);
        UiKit.Picture(area, "Next disc", UiArt.Circle(70), new Color(0.55f, 0.6f, 0.68f), TextAnchor.MiddleRight, new Vector2(70f, 70f));
        var next = UiKit.RimmedLabel(area, "Next", "2", 36f, Color.White, TextAnchor.MiddleRight, new Vector2(70f, 70f), Vector2.Zero, new Color(0.25f, 0.28f, 0.35f), 3f);
        progress.Bind(bar, current, next);
        area.SceneObject.SetActive(false);
    }

    private static (CanvasGroup Group, Text Hint) BuildTutorial(RectTransform screen)
    {
        var area = UiKit.Area(screen, "Tutorial", TextAnchor.LowerCenter, new Vector2(660f, 360f), new Vector2(0f, 130f));
        area.AddComponent<SitOnBanner>();
        var group = area.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        UiKit.RoundedPanel(area, "Panel", new Color(0.06f, 0.1f, 0.18f, 0.6f), TextAnchor.MiddleCenter, new Vector2(660f, 360f), Vector2.Zero, 40f);
        var hint = UiKit.RimmedLabel(area, "Hint", TutorialText, 44f, Color.White, TextAnchor.UpperCenter, new Vector2(600f, 130f), new Vector2(0f, -22f), UiArt.Outline, 4f);
        // Beside the hand, for players at a keyboard.
        UiKit.Label(area, "Keys", KeyboardHintText, 32f, new Color(1f, 0.93f, 0.6f), TextAnchor.LowerLeft, new Vector2(210f, 100f), new Vector2(24f, 30f));
        // The ring spreads from the fingertip at the bottom of the press, so it scales about its centre there.
        var ring = UiKit.Picture(area, "Ring", UiArt.Ring(110, 9f), new Color(1f, 0.9f, 0.4f, 0f), TextAnchor.LowerCenter, new Vector2(110f, 110f));
        ring.RectTransform.Pivot = new Vector2(0.5f);
        ring.RectTransform.AnchoredPosition = new Vector2(-4f, 132f);
        var hand = UiKit.Picture(area, "Hand", UiArt.Hand(180), Color.White, TextAnchor.LowerCenter, new Vector2(180f, 180f), new Vector2(8f, -4f));
        area.AddComponent<TutorialHandMotion>().Bind(hand.RectTransform, ring, group);
        return (group, hint);
    }

    private static (Animator Animator, CanvasGroup Group) BuildTapImage(RectTransform screen)
    {
        var area = UiKit.Area(screen, "TapImage", TextAnchor.LowerCenter, new Vector2(260f, 280f), new Vector2(0f, 120f));
        var group = area.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var ring = UiKit.Picture(area, "Ring", UiArt.Ring(170, 12f), new Color(1f, 1f, 1f, 0f), TextAnchor.UpperCenter, new Vector2(170f, 170f), new Vector2(-14f, -10f));
        ring.RectTransform.Pivot = new Vector2(0.5f);
        ring.RectTransform.AnchoredPosition = new Vector2(-14f, -112f);
        var finger = UiKit.Picture(area, "Finger", UiArt.Hand(230), Color.White, TextAnchor.LowerCenter, new Vector2(230f, 230f), new Vector2(0f, 0f));
        var look = area.AddComponent<TapImageLook>();
        look.Bind(finger.RectTransform, ring);
        var animator = area.AddComponent<Animator>();
        animator.Controller = look.CreateController();
        return (animator, group);
    }

    /// <summary>
    /// A thin strip right under the level label, clear of the sawyers and of the marker over the active one's head.
    /// </summary>
    private static DebugUi BuildDebugPanel(RectTransform screen)
    {
        var panel = UiKit.RoundedPanel(screen, "DebugUi", new Color(0f, 0f, 0f, 0.45f), TextAnchor.UpperCenter, new Vector2(730f, 84f), new Vector2(0f, -150f), 18f);
        // The panel's background takes the presses between its buttons, so they never reach the tap area below.
        panel.RaycastTarget = true;
        var debugUi = panel.AddComponent<DebugUi>();
        var hp = UiKit.Label(panel, "Hp", "0/0", 30f, new Color(1f, 0.95f, 0.6f), TextAnchor.MiddleLeft, new Vector2(150f, 64f), new Vector2(10f, 0f));
        var buttonSize = new Vector2(170f, 64f);
        var clear = UiKit.SmallButton(panel, "Clear", "clear", new Color(0.2f, 0.62f, 0.3f), TextAnchor.MiddleLeft, buttonSize, new Vector2(168f, 0f));
        var reset = UiKit.SmallButton(panel, "Reset", "reset", new Color(0.22f, 0.45f, 0.8f), TextAnchor.MiddleLeft, buttonSize, new Vector2(350f, 0f));
        var breakSaw = UiKit.SmallButton(panel, "BreakSaw", "break saw", new Color(0.8f, 0.28f, 0.24f), TextAnchor.MiddleLeft, new Vector2(190f, 64f), new Vector2(532f, 0f));
        debugUi.Bind(clear, reset, breakSaw, hp);
        return debugUi;
    }
}

/// <summary>The result screen: a "CLEAR!" ribbon with stars and confetti, or a "FAILED" ribbon under a broken saw, and the two buttons.</summary>
internal static class ResultScreenBuilder
{
    public const string ClearText = "CLEAR!";
    public const string FailedText = "FAILED";
    public const string NextLabel = "next";
    public const string RetryLabel = "retry";

    /// <summary>Why a stage failed, one short line under the failed picture.</summary>
    public const string SnappedReason = "Snapped: you pushed too soon!";
    public const string LostBalanceReason = "A sawyer lost his balance!";

    public static ResultUI Build(Component canvas)
    {
        var screen = UiFactory.CreatePanel("Result", canvas);
        var result = screen.AddComponent<ResultUI>();
        // The darkening stays above the play: the log, its halves and the sawyers below keep their colours.
        var dim = UiFactory.CreateImage("Dim", screen, new Color(0.02f, 0.04f, 0.1f, 0.5f));
        dim.Texture = UiArt.Fade(opaqueAtTop: true);
        dim.RectTransform.StretchHorizontally(1f, PictureDepth + 60f);

        var cleared = BuildClearPicture(screen);
        var failed = BuildFailedPicture(screen, out var reason);

        var buttonSize = new Vector2(320f, 140f);
        var retry = UiKit.ChunkyButton(screen, "Retry", RetryLabel, UiKit.OrangeFace, UiKit.OrangeLip, TextAnchor.LowerCenter, buttonSize, new Vector2(-180f, 260f), 64f);
        var next = UiKit.ChunkyButton(screen, "Next", NextLabel, UiKit.GreenFace, UiKit.GreenLip, TextAnchor.LowerCenter, buttonSize, new Vector2(180f, 260f), 64f);
        // Low, on the banner: in tall windows the play reaches down to the buttons' height, and the log's front half comes
        // to rest there.
        retry.AddComponent<SitOnBanner>().gap = 20f;
        next.AddComponent<SitOnBanner>().gap = 20f;
        next.IsDefault = true;
        next.PressGuardSeconds = UiKit.FreshPressSeconds;
        retry.PressGuardSeconds = UiKit.FreshPressSeconds;

        result.Bind(next, retry, cleared, failed);
        result.BindReason(reason);
        return result;
    }

    /// <summary>
    /// How far down from the top the result pictures reach, in reference units: above the sawyers' heads, so the cut,
    /// the falling halves and the sawyers stay in view.
    /// </summary>
    public const float PictureDepth = 500f;

    private static SceneObject BuildClearPicture(RectTransform screen)
    {
        var picture = UiFactory.CreatePanel("Clear", screen);
        UiKit.Picture(picture, "Glow", UiArt.Glow(256), new Color(1f, 0.85f, 0.35f, 0.55f), TextAnchor.UpperCenter, new Vector2(560f, 460f), new Vector2(0f, -10f));
        UiKit.Picture(picture, "Confetti", UiArt.Confetti(750, 480), Color.White, TextAnchor.UpperCenter, new Vector2(750f, 480f), new Vector2(0f, 0f));
        UiKit.Picture(picture, "Star left", UiArt.Star(110), Color.White, TextAnchor.UpperCenter, new Vector2(110f, 110f), new Vector2(-170f, -60f));
        UiKit.Picture(picture, "Star right", UiArt.Star(110), Color.White, TextAnchor.UpperCenter, new Vector2(110f, 110f), new Vector2(170f, -60f));
        UiKit.Picture(picture, "Star middle", UiArt.Star(150), Color.White, TextAnchor.UpperCenter, new Vector2(150f, 150f), new Vector2(0f, -20f));
        BuildRibbon(picture, ClearText, new Color(0.91f, 0.28f, 0.23f), new Color(0.64f, 0.15f, 0.13f), UiKit.Cream, -175f);
        return picture.SceneObject;
    }

    private static SceneObject BuildFailedPicture(RectTransform screen, out Text reason)
    {
        var picture = UiFactory.CreatePanel("Failed", screen);
        UiKit.Picture(picture, "Broken saw", UiArt.BrokenSaw(460, 190), Color.White, TextAnchor.UpperCenter, new Vector2(460f, 190f), new Vector2(0f, -20f));
        BuildRibbon(picture, FailedText, new Color(0.4f, 0.47f, 0.6f), new Color(0.23f, 0.28f, 0.38f), new Color(0.92f, 0.94f, 1f), -215f);
        reason = UiKit.RimmedLabel(picture, "Reason", "", 40f, Color.White, TextAnchor.UpperCenter, new Vector2(720f, 60f), new Vector2(0f, -412f), UiArt.Outline, 4f);
        return picture.SceneObject;
    }

    private static void BuildRibbon(RectTransform picture, string text, Color face, Color dark, Color textColor, float top)
    {
        var ribbon = UiKit.Picture(picture, "Ribbon", UiArt.Ribbon(640, 190, face, dark), Color.White, TextAnchor.UpperCenter, new Vector2(640f, 190f), new Vector2(0f, top));
        UiKit.RimmedLabel(ribbon, "Title", text, 92f, textColor, TextAnchor.UpperCenter, new Vector2(540f, 132f), new Vector2(0f, -10f), UiArt.Outline, 7f);
    }
}
