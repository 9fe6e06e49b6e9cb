using System.Diagnostics;
using Raylib_cs;

namespace Vessa.Platform.Desktop;

using Color = Raylib_cs.Color;

/// <summary>
/// Runs the engine in a desktop window: opens the window, creates the world, lets the app register its
/// scenes, opens the first scene and then steps, draws and plays frame after frame until the window is
/// closed, <see cref="Application.Quit"/> is called or the frame limit is reached.
/// </summary>
public sealed class DesktopHost
{
    private static readonly Color Background = new(0, 0, 0, 255);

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

    /// <summary>The app's built-in resources: the "resources" folder beside the program.</summary>
    public static string ResourcesFolder => Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>
    /// Runs the app and returns the process exit code (<see cref="DesktopExitCode"/>).
    /// <paramref name="setup"/> registers scenes, templates and resources on the new world;
    /// then the scene named <paramref name="firstScene"/> opens.
    /// </summary>
    public int Run(string firstScene, Action<World> setup)
    {
        ArgumentException.ThrowIfNullOrEmpty(firstScene);
        ArgumentNullException.ThrowIfNull(setup);

        // Checked before the window opens: a folder that cannot be made is one clear line, not a stack trace later.
        if (DataFolder.TryResolve(Environment.GetEnvironmentVariable, out var dataFolder) is { } folderProblem)
        {
            EngineLog.Error(folderProblem);
            return DesktopExitCode.Failure;
        }

        if (DisplayCheck.FindProblem(out var heldDisplay) is { } problem)
        {
            EngineLog.Error($"The window could not be opened: {problem}");
            return DesktopExitCode.Failure;
        }

        RaylibLog.Install();
        bool opened;
        using (heldDisplay)
        {
            opened = DesktopWindow.Open(Options);
        }

        if (!opened)
        {
            EngineLog.Error("The window could not be opened: no display or no OpenGL 3.3 support (see the lines above).");
            DesktopWindow.Close();
            return DesktopExitCode.Failure;
        }

        World? world = null;
        SceneRenderer? sceneRenderer = null;
        UiRenderer? uiRenderer = null;
        OverlayRenderer? overlayRenderer = null;
        DesktopAudio? audio = null;
        SubFrameInput? subFrameInput = null;
        var stats = Options.Stats ? new FrameStats() : null;
        var exitCode = DesktopExitCode.Failure;
        try
        {
            OverlayRenderer.ConfigureFont();
            world = new World(DesktopWindow.Width, DesktopWindow.Height, dataFolder, ResourcesFolder);
            DesktopDevice.Attach(world);
            sceneRenderer = new SceneRenderer();
            uiRenderer = new UiRenderer();
            overlayRenderer = new OverlayRenderer();
            audio = new DesktopAudio();
            subFrameInput = new SubFrameInput();
            setup(world);
            world.Scenes.LoadSceneNow(firstScene);
            exitCode = RunFrames(world, sceneRenderer, uiRenderer, overlayRenderer, audio, subFrameInput, stats);
        }
        catch (Exception exception)
        {
            EngineLog.Error($"The app stopped on an unhandled error: {exception}");
            exitCode = DesktopExitCode.Failure;
        }

        subFrameInput?.Dispose();
        var closedCleanly = Shutdown(sceneRenderer, uiRenderer, overlayRenderer, audio, world);
        if (stats is not null)
        {
            Console.Write(stats.Report());
        }

        return closedCleanly ? exitCode : DesktopExitCode.Failure;
    }

    private int RunFrames(
        World world, SceneRenderer sceneRenderer, UiRenderer uiRenderer, OverlayRenderer overlayRenderer, DesktopAudio audio, SubFrameInput subFrameInput, FrameStats? stats)
    {
        var script = Options.Script is { } steps ? new ScriptPlayer(steps) : null;
        var limit = Options.FrameLimit ?? script?.LastFrame;
        var fixedStep = limit is not null;
        var width = DesktopWindow.Width;
        var height = DesktopWindow.Height;
        var previousStart = double.NaN;
        long frames = 0;
        var framePending = false;

        while (true)
        {
            // The wall clock times the host's own frame parts for --stats; the game never sees it.
            var started = Stopwatch.GetTimestamp();
            subFrameInput.BeforePoll();
            DesktopWindow.PollEvents();
            if (DesktopWindow.CloseRequested)
            {
                return DesktopExitCode.Success;
            }

            var frameStart = DesktopWindow.Now;
            var delta = fixedStep || double.IsNaN(previousStart)
                ? FrameTiming.TargetInterval(world.Clock.TargetFrameRate)
                : FrameTiming.Clamp(frameStart - previousStart);
            previousStart = frameStart;

            if (world.Screen.TryTakeWindowSizeRequest(out var requestedWidth, out var requestedHeight))
            {
                DesktopWindow.SetSize(requestedWidth, requestedHeight);
            }

            if (DesktopWindow.Width != width || DesktopWindow.Height != height)
            {
                (width, height) = (DesktopWindow.Width, DesktopWindow.Height);
                if (width > 0 && height > 0)
                {
                    world.Screen.Resize(width, height);
                }
            }

            if (width <= 0 || height <= 0)
            {
                // Minimised: keep the clocks running, draw nothing.
                if (framePending)
                {
                    DesktopWindow.Present();
                    framePending = false;
                }

                world.Step(delta);
                DesktopWindow.Wait(FrameTiming.WaitBeforeNextFrame(frameStart, DesktopWindow.Now, world.Clock.TargetFrameRate));
                continue;
            }

            var updateStarted = Stopwatch.GetTimestamp();
            ReadOnlySpan<ScriptStep> scripted = default;
            if (script is null)
            {
                DesktopInput.Feed(world.Input, height, subFrameInput);
            }
            else
            {
                scripted = script.BeginFrame((int)frames + 1, world.Input, height);
            }

            var screenshotRequested = Raylib.IsKeyPressed(KeyboardKey.F12);
            world.Step(delta);
            frames++;

            // The frame before is shown only now: its pixels were being filled in while this frame's step ran.
            var presentStarted = Stopwatch.GetTimestamp();
            if (framePending)
            {
                DesktopWindow.Present();
                framePending = false;
            }

            var presentEnded = Stopwatch.GetTimestamp();
            var renderStarted = Stopwatch.GetTimestamp();
            DesktopWindow.BeginFrame(Background);
            sceneRenderer.Render(world, width, height);
            uiRenderer.Render(world, width, height);
            overlayRenderer.Render(world, width, height);
            DesktopWindow.FlushDrawing();
            var renderEnded = Stopwatch.GetTimestamp();
            DesktopDevice.AfterDraw(world, width, height);

            foreach (var step in scripted)
            {
                if (step.Action == ScriptAction.Screenshot && !TryWriteScreenshot(step.Path!))
                {
                    return DesktopExitCode.Failure;
                }
            }

            var lastFrame = frames >= limit;
            if (lastFrame && Options.ScreenshotPath is { } path && !TryWriteScreenshot(path))
            {
                return DesktopExitCode.Failure;
            }

            if (screenshotRequested)
            {
                TryWriteScreenshot(Path.Combine(world.DataFolder, ScreenshotName.For(DateTime.UtcNow)));
            }

            // Handed to the rasteriser now and shown after the next step (or before a wait): with software OpenGL the
            // rasteriser's threads fill the frame in while the main thread steps the game.
            GlFlush.Run();
            framePending = true;
            audio.Update(world);
            stats?.Add(new FrameTime(
                presentStarted - updateStarted,
                renderEnded - renderStarted,
                presentEnded - presentStarted,
                Stopwatch.GetTimestamp() - started));

            if (lastFrame || Application.QuitRequested)
            {
                DesktopWindow.Present();
                return DesktopExitCode.Success;
            }

            if (!fixedStep)
            {
                if (FrameTiming.WaitBeforeNextFrame(frameStart, DesktopWindow.Now, world.Clock.TargetFrameRate) > 0)
                {
                    // Time to spare: show the frame at once rather than after the wait.
                    DesktopWindow.Present();
                    framePending = false;
                    DesktopWindow.Wait(FrameTiming.WaitBeforeNextFrame(frameStart, DesktopWindow.Now, world.Clock.TargetFrameRate));
                }
            }
        }
    }

    private static bool TryWriteScreenshot(string path)
    {
        try
        {
            ScreenCapture.WritePng(path);
            EngineLog.Info($"Screenshot saved to {path}");
            return true;
        }
        catch (Exception exception)
        {
            EngineLog.Exception(exception, $"The screenshot could not be saved to {path}");
            return false;
        }
    }

    // Everything that holds GPU or audio resources goes before the window (and its OpenGL context) closes.
    private static bool Shutdown(SceneRenderer? sceneRenderer, UiRenderer? uiRenderer, OverlayRenderer? overlayRenderer, DesktopAudio? audio, World? world)
    {
        var clean = DisposeSafely(sceneRenderer, "the scene renderer");
        clean &= DisposeSafely(uiRenderer, "the UI renderer");
        clean &= DisposeSafely(overlayRenderer, "the overlay renderer");
        clean &= DisposeSafely(audio, "the audio");
        clean &= DisposeSafely(world, "the world");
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
