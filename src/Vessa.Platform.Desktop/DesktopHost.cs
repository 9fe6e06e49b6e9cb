using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Vessa.Platform.Desktop;

/// <summary>
/// Runs the engine in a desktop window: opens the window, creates the world, lets the app register its
/// scenes, opens the first scene and then steps, draws and plays frame after frame until the window is
/// closed, <see cref="Application.Quit"/> is called or the frame limit is reached.
/// </summary>
public sealed class DesktopHost
{
    public DesktopHost(DesktopOptions? options = null)
    {
        Options = options ?? new DesktopOptions();
        if (Options.Width <= 0 || Options.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), $"The window must be positive in size, not {Options.Width}×{Options.Height}.");
        }

        if (Options.FrameLimit is <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), Options.FrameLimit, "The frame limit must be 1 or more.");
        }

        if (Options.ScreenshotPath is not null && Options.FrameLimit is null && Options.Script is null)
        {
            throw new ArgumentException("A screenshot of the last frame needs a frame limit or a script.", nameof(options));
        }

        if (Options.Script is not null && Options.FrameLimit is not null)
        {
            throw new ArgumentException("A script ends the run itself; it takes no frame limit.", nameof(options));
        }
    }

    public DesktopOptions Options { get; }

#if DEBUG
    // A debug build keeps every session, so the developer console can save it so far.
    private const bool RecordsEverySession = true;
#else
    private const bool RecordsEverySession = false;
#endif

    /// <summary>The app's built-in resources: the "resources" folder beside the program.</summary>
    public static string ResourcesFolder => Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>
    /// Runs the app and returns the process exit code (<see cref="DesktopExitCode"/>).
    /// <paramref name="setup"/> registers scenes, templates and resources on the new world;
    /// then the scene named <paramref name="firstScene"/> opens.
    /// </summary>
    /// <param name="startCheck">
    /// A check the app started before the run (of its settings), left to finish while the window opens: a problem it
    /// reports (one line) ends the run before any other problem of the start is said and before the window is shown.
    /// </param>
    public int Run(string firstScene, Action<World> setup, Task<string?>? startCheck = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(firstScene);
        ArgumentNullException.ThrowIfNull(setup);

        // Checked before the window opens: a folder that cannot be made is one clear line, not a stack trace later.
        if (DataFolder.TryResolve(Environment.GetEnvironmentVariable, out var dataFolder) is { } folderProblem)
        {
            EngineLog.Error(FailedCheck(startCheck) ?? folderProblem);
            return DesktopExitCode.Failure;
        }

        if (DisplayCheck.FindProblem(out var heldDisplay) is { } problem)
        {
            EngineLog.Error(FailedCheck(startCheck) ?? $"The window could not be opened: {problem}");
            return DesktopExitCode.Failure;
        }

        // Asked to stop from outside (Ctrl+C, a session's end), the app closes as through its close button: the save,
        // the window's place and the recording are written first.
        using var interrupt = CloseOnSignal(PosixSignal.SIGINT);
        using var terminate = CloseOnSignal(PosixSignal.SIGTERM);
        RaylibLog.Install();
        var stored = Options.RememberWindow
            ? WindowPlacementFile.Load(dataFolder, DesktopWindow.MinimumWidth, DesktopWindow.MinimumHeight)
            : null;
        bool opened;
        using (heldDisplay)
        {
            // Hidden until the check is through: a run it ends shows no window.
            opened = DesktopWindow.Open(Options, stored, hidden: startCheck is not null);
        }

        if (FailedCheck(startCheck) is { } checkProblem)
        {
            EngineLog.Error(checkProblem);
            DesktopWindow.Close();
            return DesktopExitCode.Failure;
        }

        if (!opened)
        {
            EngineLog.Error("The window could not be opened: no display or no OpenGL 3.3 support (see the lines above).");
            DesktopWindow.Close();
            return DesktopExitCode.Failure;
        }

        if (startCheck is not null)
        {
            DesktopWindow.Show();
        }

        World? world = null;
        SceneRenderer? sceneRenderer = null;
        UiRenderer? uiRenderer = null;
        OverlayRenderer? overlayRenderer = null;
        DesktopAudio? audio = null;
        SubFrameInput? subFrameInput = null;
        SessionRecorder? recorder = null;
        var stats = Options.Stats ? new FrameStats(atSteadyStart: static () => ProcessMemory.RestartPeak()) : null;
        var exitCode = DesktopExitCode.Failure;
        try
        {
            OverlayRenderer.ConfigureFont();
            // A run keeps its seed so that it can be written down and replayed; a script brings the one it was recorded with.
            var seed = Options.Script?.Seed ?? RandomNumberGenerator.GetInt32(int.MaxValue);
            world = new World(DesktopWindow.Width, DesktopWindow.Height, dataFolder, ResourcesFolder, seed);
            if (Options.RecordPath is not null || RecordsEverySession)
            {
                recorder = new SessionRecorder(seed, DesktopWindow.Width, DesktopWindow.Height, dataFolder);
                world.Input.Recorder = recorder;
                world.Device.SessionRecording = recorder;
            }

            DesktopDevice.Attach(world);
            world.Window.ReportFullscreen(DesktopWindow.IsFullscreen);
            world.AddSystem(new WindowShortcuts(world));
            sceneRenderer = new SceneRenderer();
            uiRenderer = new UiRenderer();
            overlayRenderer = new OverlayRenderer();
            audio = new DesktopAudio();
            subFrameInput = new SubFrameInput();
            setup(world);
            world.Scenes.LoadSceneNow(firstScene);
            exitCode = new DesktopFrameLoop(world, new DesktopParts(sceneRenderer, uiRenderer, overlayRenderer, audio, subFrameInput), Options, stats, recorder).Run();
        }
        catch (Exception exception)
        {
            EngineLog.Error($"The app stopped on an unhandled error: {exception}");
            exitCode = DesktopExitCode.Failure;
        }

        // Read while the world and its pictures are still there.
        var memory = stats is not null ? ProcessMemory.ReportLine() : string.Empty;
        subFrameInput?.Dispose();
        world?.FinishSaving();
        if (recorder is not null && Options.RecordPath is { } recordPath && !TrySaveRecording(recorder, recordPath))
        {
            exitCode = DesktopExitCode.Failure;
        }

        if (Options.RememberWindow)
        {
            WindowPlacementFile.Save(dataFolder, DesktopWindow.Placement);
        }

        var closedCleanly = Shutdown(sceneRenderer, uiRenderer, overlayRenderer, audio, world);
        if (stats is not null)
        {
            Console.Write(stats.Report());
            Console.Write(memory);
        }

        return closedCleanly ? exitCode : DesktopExitCode.Failure;
    }

    // Waits for the start check; a check that failed itself counts as its problem, said in one line.
    private static string? FailedCheck(Task<string?>? startCheck)
    {
        try
        {
            return startCheck?.GetAwaiter().GetResult();
        }
        catch (Exception exception)
        {
            return $"The start check failed: {exception.Message}";
        }
    }

    private static PosixSignalRegistration? CloseOnSignal(PosixSignal signal)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, static context =>
            {
                context.Cancel = true;
                DesktopWindow.RequestClose();
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }

    private static bool TrySaveRecording(SessionRecorder recorder, string path)
    {
        try
        {
            recorder.Save(path);
            EngineLog.Info($"The session ({recorder.Frames} frames) is recorded in {path}; play it with --script.");
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The session could not be recorded in {path}: {exception.Message}");
            return false;
        }
    }

    // Everything that holds GPU or audio resources goes before the window (and its OpenGL context) closes.
    private static bool Shutdown(SceneRenderer? sceneRenderer, UiRenderer? uiRenderer, OverlayRenderer? overlayRenderer, DesktopAudio? audio, World? world)
    {
        var clean = DisposeSafely(sceneRenderer, "the scene renderer");
        clean &= DisposeSafely(uiRenderer, "the UI renderer");
        clean &= DisposeSafely(overlayRenderer, "the overlay renderer");
        clean &= DisposeSafely(world, "the world");
        // After the world, so that its last saves never wait on a sound device, which closes on a deadline of its own.
        clean &= DisposeSafely(audio, "the audio");
        DesktopWindow.Close();
        return clean;
    }

    private static bool DisposeSafely(IDisposable? disposable, string what)
    {
        try
        {
            disposable?.Dispose();
            return true;
        }
        catch (Exception exception)
        {
            EngineLog.Error($"Closing {what} failed: {exception}");
            return false;
        }
    }
}
