using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vessa.App;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.Benchmarks;

/// <summary>
/// One headless frame of the whole game in play, the main game scene and the UI scene with every system, while the
/// player holds a press; against the baseline of one frame of an empty world.
/// </summary>
[MemoryDiagnoser]
public class MainGameBenchmarks
{
    private const int Width = 540;
    private const int Height = 960;
    private const float FrameSeconds = 1f / 60f;

    private HeadlessHost? host;
    private string? dataFolder;

    [GlobalSetup(Target = nameof(EmptyWorldFrame))]
    public void SetupEmptyWorld()
    {
        host = new HeadlessHost(Width, Height, FrameSeconds);
        host.Step(5);
    }

    [GlobalSetup(Target = nameof(MainGameFrame))]
    public void SetupMainGame()
    {
        dataFolder = Path.Combine(Path.GetTempPath(), "vessa-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        host = new HeadlessHost(Width, Height, FrameSeconds, dataFolder, FindResources());
        GameStartup.Register(host.World);
        host.World.Scenes.LoadSceneNow(GameStartup.FirstScene);
        host.StepUntil(static () => MainGameUiScene.Instance is { IsInitialized: true } && !TransitionManager.Instance.SceneObject.ActiveSelf, 600);

        var ui = MainGameUiScene.Instance!;
        host.Click(Centre(ui.Title.NextButton));
        RequireInGame();

        // A press held on the play area, clear of the developer panel and the banner; the saw rests at its stop.
        host.PointerDown(new Vector2(Width * 0.75f, Height * 0.4f));
        host.Step(120);
        if (MainGameModel.Instance.MoveDirection != MoveDirection.Plus)
        {
            throw new InvalidOperationException("The held press does not drive the saw.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            if (dataFolder is not null)
            {
                // A stage that ended during the run would have measured something else.
                RequireInGame();
            }
        }
        finally
        {
            host?.Dispose();
            host = null;
            if (dataFolder is not null)
            {
                Directory.Delete(dataFolder, recursive: true);
                dataFolder = null;
            }
        }
    }

    [Benchmark(Baseline = true)]
    public void EmptyWorldFrame() => host!.Step();

    [Benchmark]
    public void MainGameFrame() => host!.Step();

    private static void RequireInGame()
    {
        var state = MainGameModel.Instance.State;
        if (state != GameState.InGame)
        {
            throw new InvalidOperationException($"The stage is in {state}, not in play.");
        }
    }

    private static Vector2 Centre(Component control)
    {
        var rect = RectTransform.GetOrAdd(control.SceneObject).ScreenRect;
        return new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
    }

    /// <summary>The app's shipped resources, copied next to the app's assembly.</summary>
    private static string FindResources()
    {
        string?[] candidates =
        [
            AppContext.BaseDirectory,
            Path.GetDirectoryName(typeof(GameStartup).Assembly.Location),
        ];
        foreach (var folder in candidates)
        {
            if (folder is not null && File.Exists(Path.Combine(folder, "resources", "GameConfig.json")))
            {
                return Path.Combine(folder, "resources");
            }
        }

        throw new DirectoryNotFoundException($"No app resources (resources/GameConfig.json) next to {AppContext.BaseDirectory}.");
    }
}
