using System.Numerics;
using System.Text;
using KQ;
using Vessa.App;
using Vessa.Platform;
using Vessa.Platform.Ui;
using Vessa.Services.Ads;

namespace Vessa.Tests.Game.Flow;

/// <summary>
/// The whole app run headless at 540 × 960 with 1/60 s frames: the shipped resources, the app's scenes, the boot scene
/// opened first, and frames stepped until the main game scene is set up and the fade has uncovered it. The data folder
/// is a temp folder that outlives the session when it was handed in (so a second session can restart on it).
/// </summary>
internal sealed class GameSession : IDisposable
{
    public const float FrameSeconds = 1f / 60f;
    public const int FramesPerSecond = 60;

    /// <summary>The stored entry of the progress record: the Base64 of the record's full type name.</summary>
    public static readonly string ProgressKey = Convert.ToBase64String(Encoding.UTF8.GetBytes(typeof(UserSaveData).FullName!));

    private readonly string? ownedDataFolder;

    /// <summary>The save key of the shipped build configuration.</summary>
    public static string ShippedSaveKey
    {
        get
        {
            var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", BasicConfig.ConfigName + ".json"));
            using var config = System.Text.Json.JsonDocument.Parse(text);
            return config.RootElement.GetProperty("encryptHashKey").GetString()!;
        }
    }

    /// <param name="dataFolder">A folder to keep the preferences in; none makes a temp folder removed on dispose.</param>
    /// <param name="releaseBuild">Runs with the shipped build configuration's developer features off, as a release build does.</param>
    public GameSession(string? dataFolder = null, bool releaseBuild = false)
    {
        if (dataFolder is null)
        {
            ownedDataFolder = NewDataFolder();
            dataFolder = ownedDataFolder;
        }

        DataFolder = dataFolder;
        MainGameModel.IsHideAd = false;
        MainGameModel.IsShowTapImage = false;
        var resources = Path.Combine(AppContext.BaseDirectory, "resources");
        Host = new HeadlessHost(540, 960, FrameSeconds, dataFolder, resources);

        try
        {
            GameStartup.Register(Host.World);
            if (releaseBuild)
            {
                Host.World.Resources.Register(BasicConfig.ConfigName, ReleaseConfig(resources));
            }

            Host.World.Scenes.LoadSceneNow(GameStartup.FirstScene);
            WaitForStage();
        }
        catch
        {
            // A set-up that fails part way leaves no world or folder behind.
            Dispose();
            throw;
        }
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public string DataFolder { get; }

    public MainGameModel Model => MainGameModel.Instance;

    public MainGameUiScene Ui => MainGameUiScene.Instance ?? throw new InvalidOperationException("The UI scene is not loaded.");

    /// <summary>The controller of the main game scene now running.</summary>
    public MainGameScene Scene => World.Scenes.ActiveScene.FirstRoot?.GetComponent<MainGameScene>()
        ?? throw new InvalidOperationException("The main game scene is not the active scene.");

    public SawManager Saw => Find<SawManager>();

    public PlayerManager Players => Find<PlayerManager>();

    public CutTargetController Log => Find<CutTargetManager>().CutTargetController;

    /// <summary>The fade overlay is hidden: no scene change is covering the screen.</summary>
    public bool IsUncovered => !TransitionManager.Instance.SceneObject.ActiveSelf;

    /// <summary>A point of the play area: on the tap area, clear of the banner strip and of the developer panel.</summary>
    public Vector2 PlayPoint
    {
        get
        {
            var point = new Vector2(World.Screen.Width * 0.75f, World.Screen.Height * 0.4f);
            var main = Ui.Main;
            if (!RectOf(main.TapArea).Contains(point) || RectOf(main.DebugUi).Contains(point) || point.Y <= BannerGap.BannerPixels)
            {
                throw new InvalidOperationException($"{point} is not a free point of the tap area.");
            }

            return point;
        }
    }

    /// <summary>A data folder whose stored progress is <paramref name="clearCount"/> cleared stages, saved by a run of the game.</summary>
    public static string FolderWithProgress(int clearCount)
    {
        var folder = NewDataFolder();
        // The record saved as the game saves it, in a bare world on the shipped resources: no scene is built for it.
        using var host = new HeadlessHost(dataFolder: folder, resourcesFolder: Path.Combine(AppContext.BaseDirectory, "resources"));
        host.World.Resources.JsonReader = JsonText.FromJson;
        var record = UserSaveData.Load();
        record.SetClearCount(clearCount);
        record.Save();
        return folder;
    }

    public static string NewDataFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"vessa-flow-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Writes a preferences file whose progress entry holds <paramref name="storedValue"/>.</summary>
    public static void WriteProgressEntry(string dataFolder, string storedValue)
    {
        var entries = new Dictionary<string, string> { [ProgressKey] = storedValue };
        File.WriteAllText(Path.Combine(dataFolder, PreferencesStore.DefaultFileName), System.Text.Json.JsonSerializer.Serialize(entries));
    }

    public static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Left in the temp folder; harmless.
        }
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.Step((int)MathF.Round(seconds * FramesPerSecond));

    /// <summary>Steps until a new main game scene has set itself up (UI scene loaded) and the fade is done.</summary>
    public void WaitForStage(int maxFrames = 600)
        => Host.StepUntil(() => MainGameUiScene.Instance is { IsInitialized: true } && IsUncovered, maxFrames);

    /// <summary>Steps until the scene loaded at the next reload is up: the current controller is replaced first.</summary>
    public void WaitForReload(int maxFrames = 600)
    {
        var old = Scene;
        Host.StepUntil(() => old.IsDestroyed, maxFrames);
        WaitForStage(maxFrames);
    }

    /// <summary>Clicks the title's "next"; play has begun on the frame this returns after.</summary>
    public void StartPlay()
    {
        WaitUntilItTakesPresses(Ui.Title.NextButton);
        Click(Ui.Title.NextButton);
        if (Model.State != GameState.InGame)
        {
            throw new InvalidOperationException($"Play did not begin: the stage is in {Model.State}.");
        }
    }

    /// <summary>
    /// Saws in even strokes, each a press held for <paramref name="holdFrames"/> and a release that lets the saw coast
    /// for <paramref name="coastFrames"/>, until the log's hit points reach 0; returns with the finger as it was then.
    /// </summary>
    public void SawUntilCut(int holdFrames = 30, int coastFrames = 20, int maxStrokes = 60)
    {
        for (var stroke = 0; stroke < maxStrokes; stroke++)
        {
            Press();
            if (StepWhileUncut(holdFrames))
            {
                return;
            }

            Release();
            if (StepWhileUncut(coastFrames))
            {
                return;
            }
        }

        throw new InvalidOperationException($"The log still has {Model.CutTargetHp} hit points after {maxStrokes} strokes.");
    }

    /// <summary>One even stroke: press, hold, release, coast.</summary>
    public void Stroke(int holdFrames = 30, int coastFrames = 20)
    {
        Press();
        Step(holdFrames);
        Release();
        Step(coastFrames);
    }

    /// <summary>Waits for a result button to appear (closing the interstitial that may come first) and clicks it.</summary>
    public void ClickWhenShown(Button button)
    {
        Host.StepUntil(() => button.SceneObject.ActiveInHierarchy || OpenAdvert is not null);
        if (OpenAdvert is { } advert)
        {
            WaitUntilItTakesPresses(advert.CloseButton);
            Click(advert.CloseButton);
            Host.StepUntil(() => button.SceneObject.ActiveInHierarchy);
        }

        WaitUntilItTakesPresses(button);
        Click(button);
    }

    /// <summary>Steps until a screen's button has been up long enough to take a fresh press.</summary>
    public void WaitUntilItTakesPresses(Button button) => Host.StepUntil(() => button.SceneObject.ActiveInHierarchy && button.TakesPressesNow);

    /// <summary>Puts the primary pointer down on the play area; the press reaches the tap area at the next frame.</summary>
    public void Press() => Host.PointerDown(PlayPoint);

    public void Release() => Host.PointerUp();

    /// <summary>Presses and releases at the centre of a control's rectangle on the screen.</summary>
    public void Click(Component control) => Host.Click(Centre(control));

    public static Vector2 Centre(Component control)
    {
        var rect = RectOf(control);
        return new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
    }

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            MainGameModel.IsHideAd = false;
            MainGameModel.IsShowTapImage = false;
            if (ownedDataFolder is not null)
            {
                DeleteFolder(ownedDataFolder);
            }
        }
    }

    public static StandInAdScreen? OpenAdvert
        => AdNetworkManager.Instance.Sdk is AdStandInSdk { Screen: { IsOpen: true } screen } ? screen : null;

    private static BasicConfig ReleaseConfig(string resources)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(resources, BasicConfig.ConfigName + ".json")))!;
        json["isDebugMode"] = false;
        return JsonText.FromJson<BasicConfig>(json.ToJsonString())!;
    }

    private bool StepWhileUncut(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
            if (Model.CutTargetHp == 0)
            {
                return true;
            }
        }

        return false;
    }

    private static Rect RectOf(Component control) => RectTransform.GetOrAdd(control.SceneObject).ScreenRect;

    /// <summary>The first component of type <typeparamref name="T"/> in the active scene.</summary>
    public T Find<T>()
        where T : Component
        => World.Scenes.ActiveScene.GetRootObjects().Select(static root => root.GetComponentInChildren<T>(true)).FirstOrDefault(static c => c is not null)
            ?? throw new InvalidOperationException($"The main game scene has no {typeof(T).Name}.");
}
