using System.Numerics;
using KQ;
using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.Tests.Game.Ui;

/// <summary>
/// A headless world at 540 × 960 with the build configuration and the game tuning in its resources, the progress
/// record at a chosen clear count, the stage model initialised from it, and the UI scene loaded and initialised. Frames last 1/64 s, so
/// timed steps land on exact frames.
/// </summary>
internal sealed class UiSceneFixture : IDisposable
{
    public const float FrameSeconds = 1f / 64f;
    public const int FramesPerSecond = 64;
    public const int LogHitPoints = 20;

    public UiSceneFixture(int clearCount = 0, bool isDebugMode = true, bool isHideAd = false)
    {
        // The shipped resources (the advert settings among them), with the build and game configurations of the test.
        world = new TestWorldBuilder().WithFrameSeconds(FrameSeconds).WithShippedResources().Start();

        try
        {
            var resources = Host.World.Resources;
            resources.Register(BasicConfig.ConfigName, JsonText.FromJson<BasicConfig>(
                $$"""{ "isDebugMode": {{(isDebugMode ? "true" : "false")}}, "encryptHashKey": "{{TestWorld.SaveKey}}", "buildNumber": "1" }""")!);
            resources.Register("GameConfig", new GameConfig([new CutTargetConfig(LogHitPoints, 100, 5)], new SlowMotionConfig()));
            GeneratedSounds.Register(Host.World);
            MainGameModel.IsHideAd = isHideAd;

            GameManager.Instance.UserSaveData.SetClearCount(clearCount);
            MainGameModel.Instance.Initialize();
            Host.World.Scenes.Register(nameof(SceneName.MainGameUi), MainGameUiSceneBuilder.Build);
            Host.World.Scenes.LoadSceneNow(nameof(SceneName.MainGameUi));
            Ui = MainGameUiScene.Instance ?? throw new InvalidOperationException("The UI scene has no root component.");
            Ui.Initialize(null);
        }
        catch
        {
            // A set-up that fails part way leaves no world or folder behind.
            Dispose();
            throw;
        }
    }

    private readonly TestWorld world;

    public HeadlessHost Host => world.Host;

    public MainGameUiScene Ui { get; }

    public MainUI Main => Ui.Main;

    public ResultUI Result => Ui.Result;

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.Step((int)MathF.Round(seconds * FramesPerSecond));

    /// <summary>Presses and releases at the centre of a control's rectangle on the screen.</summary>
    public void Click(Component control) => Host.Click(Centre(control));

    public static Vector2 Centre(Component control)
    {
        var rect = RectTransform.GetOrAdd(control.SceneObject).ScreenRect;
        return new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
    }

    public static List<T> Record<T>(Observable<T> stream, List<IDisposable> subscriptions)
    {
        var seen = new List<T>();
        subscriptions.Add(stream.Subscribe(seen.Add));
        return seen;
    }

    public void Dispose()
    {
        MainGameModel.IsHideAd = false;
        MainGameModel.IsShowTapImage = false;
        world.Dispose();
    }
}
