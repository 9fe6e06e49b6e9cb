using System.Numerics;

namespace Vessa.Platform;

/// <summary>The running world's clocks.</summary>
public static class Time
{
    private static GameClock Clock => World.Require().Clock;

    /// <summary>Scaled delta of this frame.</summary>
    public static float DeltaTime => Clock.DeltaTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <summary>Game time since start.</summary>
    public static float Now => (float)Clock.Time;

    public static float UnscaledNow => (float)Clock.UnscaledTime;

    public static long FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    public static int TargetFrameRate
    {
        get => Clock.TargetFrameRate;
        set => Clock.TargetFrameRate = value;
    }
}

/// <summary>The running world's input.</summary>
public static class Input
{
    private static InputState State => World.Require().Input;

    public static int TouchCount => State.TouchCount;

    public static Touch GetTouch(int index) => State.GetTouch(index);

    public static Vector2 MousePosition => State.PointerPosition;

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    public static bool GetKey(Key key) => State.GetKey(key);

    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
}

/// <summary>The running world's screen.</summary>
public static class Screen
{
    private static ScreenInfo Info => World.Require().Screen;

    public static int Width => Info.Width;

    public static int Height => Info.Height;

    public static float Dpi => Info.Dpi;

    public static Rect SafeArea => Info.SafeArea;

    public static void SetResolution(int width, int height) => Info.SetResolution(width, height);
}

/// <summary>The running world's scenes.</summary>
public static class SceneManager
{
    private static SceneRegistry Scenes => World.Require().Scenes;

    public static Scene GetActiveScene() => Scenes.ActiveScene;

    public static SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.LoadSceneAsync(name, mode);

    public static SceneOperation UnloadSceneAsync(string name) => Scenes.UnloadSceneAsync(name);

    public static Scene? GetSceneByName(string name) => Scenes.GetSceneByName(name);
}

/// <summary>The running world's built-in resources.</summary>
public static class Resources
{
    public static T? Load<T>(string name) where T : class => World.Require().Resources.Load<T>(name);
}

/// <summary>App-level facts: platform, data folder, the preferences store.</summary>
public static class Application
{
    /// <summary>"Linux", "Windows" or "OSX".</summary>
    public static string Platform => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";

    public static bool IsAndroid => false;

    /// <summary>The running player's platform.</summary>
    public static RuntimePlatform RuntimePlatform => OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>The read-only data folder that ships with the app (<c>StreamingAssets</c> beside the executable).</summary>
    public static string StreamingAssetsPath => World.Require().StreamingAssetsFolder;

    /// <summary>The folder of the app's built-in resources.</summary>
    public static string DataPath => World.Require().Resources.RootFolder;

    /// <summary>Whether the device can reach the internet; tests set it through <see cref="WebRequests.Reachability"/>.</summary>
    public static NetworkReachability InternetReachability => WebRequests.Of(World.Require()).Reachability;

    public static bool IsIos => false;

    public static string PersistentDataPath => World.Require().DataFolder;

    public static PreferencesStore Preferences => World.Require().Preferences;

    /// <summary>Whether the running world asked its host to close the window at the end of the frame.</summary>
    public static bool QuitRequested => World.Current?.QuitRequested ?? false;

    public static void Quit() => World.Require().QuitRequested = true;
}
