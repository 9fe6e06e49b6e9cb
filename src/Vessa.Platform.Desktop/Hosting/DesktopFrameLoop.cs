using System.Diagnostics;
using Raylib_cs;

namespace Vessa.Platform.Desktop;

using Color = Raylib_cs.Color;

/// <summary>The renderers, audio and input the desktop host made for one run, handed to its frame loop.</summary>
internal sealed record DesktopParts(
    SceneRenderer Scene, UiRenderer Ui, OverlayRenderer Overlay, DesktopAudio Audio, SubFrameInput SubFrameInput);

/// <summary>
/// The desktop host's frames, one after another until the window closes, the app quits or the run's last frame: each
/// frame reads the window, paces its time step, feeds the input (the window's or the script's), steps the world,
/// presents the frame before, draws this one, takes its screenshots and records its times.
/// </summary>
internal sealed class DesktopFrameLoop
{
    private static readonly Color Background = new(0, 0, 0, 255);

    private readonly World world;
    private readonly DesktopParts parts;
    private readonly DesktopOptions options;
    private readonly FrameStats? stats;
    private readonly SessionRecorder? recorder;
    private readonly ScriptPlayer? script;
    private readonly int? limit;
    private readonly bool fixedStep;
    private readonly FrameDigest? digest;
    private int width = DesktopWindow.Width;
    private int height = DesktopWindow.Height;
    private double previousStart = double.NaN;
    private long frames;
    private bool framePending;
    private PixelRegion pendingArea = new();
    private int pendingWidth;
    private int pendingHeight;
    private readonly WindowFrame windowFrame = new();
    private readonly FreeHeapPages freeHeapPages = FreeHeapPages.ForThisProcess();
    private bool focusSeen;

    public DesktopFrameLoop(World world, DesktopParts parts, DesktopOptions options, FrameStats? stats, SessionRecorder? recorder)
    {
        this.recorder = recorder;
        this.world = world;
        this.parts = parts;
        this.options = options;
        this.stats = stats;
        script = options.Script is { } steps ? new ScriptPlayer(steps) : null;
        limit = options.FrameLimit ?? script?.LastFrame;
        fixedStep = limit is not null;
        world.Window.PauseWhenUnfocused = !fixedStep;
        digest = FrameDigest.FromEnvironment(world);
        // Under a software rasteriser a frame draws and shows only what changed, from the back buffer it keeps.
        windowFrame.Partial = BackBufferCopy.TryStart();
        windowFrame.FinishesPicturesFirst = BackBufferCopy.IsSoftwareRasteriser();
    }

    /// <summary>Runs frames until the run ends and returns the exit code.</summary>
    public int Run()
    {
        while (true)
        {
            // The wall clock times the host's own frame parts for --stats; the game never sees it.
            var started = Stopwatch.GetTimestamp();
            parts.SubFrameInput.BeforePoll();
            DesktopWindow.PollEvents();
            if (DesktopWindow.CloseRequested)
            {
                return DesktopExitCode.Success;
            }

            var frameStart = DesktopWindow.Now;
            FollowFocus();
            if (world.Window.IsPaused)
            {
                WaitWhilePaused(frameStart);
                continue;
            }

            var delta = NextDelta(frameStart);
            recorder?.BeginFrame((int)frames + 1, delta, FrameTiming.TargetInterval(world.Clock.TargetFrameRate));
            FollowFullscreen();
            FollowWindowSize();
            if (width <= 0 || height <= 0)
            {
                StepMinimised(frameStart, delta);
                continue;
            }

            var updateStarted = Stopwatch.GetTimestamp();
            var scripted = FeedInput();
            world.Step(delta);
            frames++;
            digest?.Write(frames, delta, world);
            var screenshotRequested = world.Input.GetKeyDown(Key.F12);
            if (frames == StartUpGarbage.CollectAtFrame)
            {
                StartUpGarbage.Drop();
                freeHeapPages.Returned();
            }
            else
            {
                freeHeapPages.AfterFrame(frames);
            }

            // The frame before is shown only now: its pixels were being filled in while this frame's step ran.
            var presentStarted = Stopwatch.GetTimestamp();
            PresentPending();
            var presentEnded = Stopwatch.GetTimestamp();
            var renderStarted = Stopwatch.GetTimestamp();
            Draw();
            var renderEnded = Stopwatch.GetTimestamp();
            DesktopDevice.AfterDraw(world, width, height);

            var lastFrame = frames >= limit;
            if (!Capture(scripted, lastFrame, screenshotRequested))
            {
                return DesktopExitCode.Failure;
            }

            // Handed to the rasteriser now and shown after the next step (or before a wait): with software OpenGL the
            // rasteriser's threads fill the frame in while the main thread steps the game.
            GlFlush.Run();
            framePending = true;
            parts.Audio.Update(world);
            stats?.Add(new FrameTime(
                presentStarted - updateStarted,
                renderEnded - renderStarted,
                presentEnded - presentStarted,
                Stopwatch.GetTimestamp() - started));

            if (lastFrame || world.QuitRequested)
            {
                Present();
                return DesktopExitCode.Success;
            }

            WaitForNextFrame(frameStart);
        }
    }

    // Pacing: a fixed step for --frames, the script's (fixed unless it says otherwise) for scripts, else the real time
    // since the last frame, clamped.
    private float NextDelta(double frameStart)
    {
        var target = FrameTiming.TargetInterval(world.Clock.TargetFrameRate);
        var delta = script is not null ? script.BeforeFrame((int)frames + 1, target, world.Screen)
            : fixedStep || double.IsNaN(previousStart) ? target
            : FrameTiming.Clamp(frameStart - previousStart);
        previousStart = frameStart;
        return delta;
    }

    private void WaitForNextFrame(double frameStart)
    {
        if (fixedStep || FrameTiming.WaitBeforeNextFrame(frameStart, DesktopWindow.Now, world.Clock.TargetFrameRate) <= 0)
        {
            return;
        }

        // Time to spare: show the frame at once rather than after the wait.
        Present();
        framePending = false;
        DesktopWindow.Wait(FrameTiming.WaitBeforeNextFrame(frameStart, DesktopWindow.Now, world.Clock.TargetFrameRate));
    }

    // A window system that never gives the window the focus (a bare X server) does not pause it: only a loss counts.
    private void FollowFocus()
    {
        var focused = DesktopWindow.HasFocus;
        focusSeen |= focused;
        world.Window.ReportFocus(focused || !focusSeen);
    }

    // Paused: the world does not step, the sound is muted, nothing new is drawn; the next frame after it steps the
    // target interval, not the time away.
    private void WaitWhilePaused(double frameStart)
    {
        PresentPending();
        windowFrame.Forget();
        parts.Audio.Update(world);
        previousStart = double.NaN;
        DesktopWindow.Wait(FrameTiming.WaitBeforeNextFrame(frameStart, DesktopWindow.Now, world.Clock.TargetFrameRate));
    }

    private void FollowFullscreen()
    {
        if (world.Window.TryTakeFullscreenRequest(out var fullscreen))
        {
            DesktopWindow.SetFullscreen(fullscreen);
            windowFrame.Forget();
            world.Window.ReportFullscreen(DesktopWindow.IsFullscreen);
        }
    }

    private void FollowWindowSize()
    {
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
                recorder?.Resized(width, height);
            }
        }
    }

    // Minimised: keep the clocks running, draw nothing. The frame counts like any other, so a recording holds its step
    // once (a replay draws it).
    private void StepMinimised(double frameStart, float delta)
    {
        PresentPending();
        windowFrame.Forget();
        world.Step(delta);
        frames++;
        digest?.Write(frames, delta, world);
        DesktopWindow.Wait(FrameTiming.WaitBeforeNextFrame(frameStart, DesktopWindow.Now, world.Clock.TargetFrameRate));
    }

    // Script: the scripted steps of this frame, or the window's own input when no script runs.
    private ReadOnlySpan<ScriptStep> FeedInput()
    {
        if (script is null)
        {
            DesktopInput.Feed(world.Input, width, height, parts.SubFrameInput);
            return default;
        }

        return script.BeginFrame((int)frames + 1, world.Input, height);
    }

    private void Present()
    {
        if (!DesktopWindow.Present(pendingArea, pendingWidth, pendingHeight))
        {
            windowFrame.Forget();
        }
    }

    private void PresentPending()
    {
        if (framePending)
        {
            Present();
            framePending = false;
        }
    }

    private void Draw()
    {
        pendingArea = windowFrame.Draw(world, width, height, parts, Background);
        (pendingWidth, pendingHeight) = (width, height);
    }

    // Capture: the script's screenshots of this frame, the last frame's, and F12's into the data folder. False when a
    // screenshot the run was asked for could not be written.
    private bool Capture(ReadOnlySpan<ScriptStep> scripted, bool lastFrame, bool screenshotRequested)
    {
        foreach (var step in scripted)
        {
            if (step.Action == ScriptAction.Screenshot && !TryWriteScreenshot(step.Path!))
            {
                return false;
            }
        }

        if (lastFrame && options.ScreenshotPath is { } path && !TryWriteScreenshot(path))
        {
            return false;
        }

        if (screenshotRequested)
        {
            TryWriteScreenshot(Path.Combine(world.DataFolder, ScreenshotName.For(DateTime.UtcNow)));
        }

        return true;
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
}
