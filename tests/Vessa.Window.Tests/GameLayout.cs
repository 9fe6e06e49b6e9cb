using System.Globalization;
using System.Numerics;
using KQ;
using Vessa.Platform;
using Vessa.Platform.Ui;
using Vessa.Services.Ads;

namespace Vessa.Tests.Window;

/// <summary>A window test that needs the developer panel, which only debug builds show.</summary>
internal sealed class DebugWindowFactAttribute : FactAttribute
{
    private static readonly bool IsReleaseBuild = BasicConfig.IsReleaseBuild;

    public DebugWindowFactAttribute()
    {
        if (!TestDisplay.CanProvide)
        {
            Skip = $"No display: {TestDisplay.XvfbPath} is not installed.";
        }
        else if (IsReleaseBuild)
        {
            Skip = "The developer panel exists only in debug builds.";
        }
    }
}

/// <summary>
/// Where things are in the window (540 × 960 unless measured for another size), read from the UI scene and the advert
/// stand-in laid out headless: press points in window pixels from the top left (as a script wants them), regions in
/// screen pixels from the bottom left.
/// </summary>
internal sealed record GameLayout(
    ScriptPoint TitleNext,
    ScriptPoint TapArea,
    ScriptPoint Clear,
    ScriptPoint BreakSaw,
    ScriptPoint ResultNext,
    ScriptPoint AdClose,
    Rect TitleSign,
    Rect Ribbon,
    Rect FailedRibbon,
    Rect ResultRetry,
    Rect LevelLabel)
{
    public const int Width = 540;
    public const int Height = 960;

    /// <summary>The height of the window measured for; a window of the default shape shows the same view scaled.</summary>
    public int WindowHeight { get; private init; } = Height;

    /// <summary>Where the saw and the sawyers' hands are at rest in the game camera's view (a window of the default shape).</summary>
    public Rect SawBand
    {
        get
        {
            var scale = WindowHeight / (float)Height;
            return new Rect(150f * scale, WindowHeight - 520f * scale, 300f * scale, 120f * scale);
        }
    }

    public static GameLayout Measure(int width = Width, int height = Height)
    {
        using var host = new HeadlessHost(width, height);
        host.World.Scenes.Register(nameof(SceneName.MainGameUi), MainGameUiSceneBuilder.Build);
        host.World.Scenes.LoadSceneNow(nameof(SceneName.MainGameUi));
        var ui = MainGameUiScene.Instance!;
        foreach (var setting in ui.Settings)
        {
            setting.UI.SetActive(true);
        }

        var advert = StandInAdScreen.Open(host.World, "Interstitial", static () => { }, static () => { });
        host.Step();

        var debugPanel = ScreenRect(ui.Main.DebugUi);
        var tap = ScreenRect(ui.Main.TapArea).Center;
        Assert.False(debugPanel.Contains(tap), "the middle of the tap area lies under the developer panel");

        return new GameLayout(
            ScriptPoint.Of(ui.Title.NextButton, height),
            ScriptPoint.Of(tap, height),
            ScriptPoint.Of(ui.Main.DebugUi.ClearButton, height),
            ScriptPoint.Of(ui.Main.DebugUi.BreakSawButton, height),
            ScriptPoint.Of(ui.Result.NextButton, height),
            ScriptPoint.Of(advert.CloseButton, height),
            ScreenRect(ui.Title.Transform.Find("Logo")!.Find("Sign")!.SceneObject),
            RibbonFace(ScreenRect(ui.Result.ClearObject.Transform.Find("Ribbon")!.Find("Title")!.SceneObject)),
            RibbonFace(ScreenRect(ui.Result.FailedObject.Transform.Find("Ribbon")!.Find("Title")!.SceneObject)),
            ScreenRect(ui.Result.RetryButton),
            ScreenRect(ui.Main.Level.Transform.Parent!.SceneObject))
        {
            WindowHeight = height,
        };
    }

    // The ribbon's face above the letters of its title: the middle half of the title's width, its top fifth.
    private static Rect RibbonFace(Rect title)
        => new(title.X + title.Width / 4f, title.YMax - title.Height / 5f, title.Width / 2f, title.Height / 5f);

    private static Rect ScreenRect(Component component) => ScreenRect(component.SceneObject);

    private static Rect ScreenRect(SceneObject sceneObject) => RectTransform.GetOrAdd(sceneObject).ScreenRect;
}

/// <summary>A press point as an input script writes it: window pixels from the top left.</summary>
internal readonly record struct ScriptPoint(float X, float Y)
{
    public static ScriptPoint Of(Component control, int windowHeight = GameLayout.Height)
        => Of(RectTransform.GetOrAdd(control.SceneObject).ScreenRect.Center, windowHeight);

    public static ScriptPoint Of(Vector2 screen, int windowHeight = GameLayout.Height) => new(screen.X, windowHeight - screen.Y);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{X:0.#} {Y:0.#}");
}
