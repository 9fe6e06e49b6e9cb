using Raylib_cs;

namespace Vessa.Platform.Desktop;

using Color = Raylib_cs.Color;

/// <summary>The Raylib window: opening, presenting frames, frame pacing and closing.</summary>
internal static class DesktopWindow
{
    public const int MinimumWidth = 180;
    public const int MinimumHeight = 320;

    // The window's place before it went fullscreen, to go back to.
    private static WindowPlacement windowed;

    /// <summary>
    /// Opens the window, at <paramref name="stored"/> when one is given and it lies on a display (else at the options'
    /// size, with a line in the log), not yet shown when <paramref name="hidden"/>; false when no window or OpenGL
    /// context could be created.
    /// </summary>
    public static bool Open(DesktopOptions options, WindowPlacement? stored = null, bool hidden = false)
    {
        // No multisampled window: the scene is drawn off screen (SceneRenderer's still layer), and under software
        // OpenGL 4× multisampling alone took longer than the whole rest of an empty frame.
        Raylib.SetConfigFlags(hidden ? ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow : ConfigFlags.ResizableWindow);
        NativeHeap.KeepLargeBlocks();
        RaylibLog.OpeningWindow = true;
        try
        {
            Raylib.InitWindow(stored?.Width ?? options.Width, stored?.Height ?? options.Height, options.Title);
        }
        finally
        {
            RaylibLog.OpeningWindow = false;
        }

        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        closeAsked = false;
        Raylib.SetWindowMinSize(MinimumWidth, MinimumHeight);

        // Escape belongs to the game (back), not to Raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        WindowIcon.Apply(options.IconPath);
        if (stored is { } placement)
        {
            Restore(placement, options);
        }

        windowed = Placement;
        return true;
    }

    /// <summary>Shows a window opened hidden.</summary>
    public static void Show() => Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

    /// <summary>The window's place now; while fullscreen, the place it goes back to, marked fullscreen.</summary>
    public static WindowPlacement Placement
    {
        get
        {
            if (IsFullscreen)
            {
                return windowed with { Fullscreen = true };
            }

            var position = Raylib.GetWindowPosition();
            return new WindowPlacement((int)position.X, (int)position.Y, Width, Height, false);
        }
    }

    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public static bool HasFocus => Raylib.IsWindowFocused();

    /// <summary>Fills the screen (a borderless window the size of its display) or goes back to the window it was.</summary>
    public static void SetFullscreen(bool fullscreen)
    {
        if (fullscreen == IsFullscreen)
        {
            return;
        }

        if (fullscreen)
        {
            windowed = Placement;
        }

        Raylib.ToggleBorderlessWindowed();
        if (!fullscreen)
        {
            Raylib.SetWindowSize(windowed.Width, windowed.Height);
            Raylib.SetWindowPosition(windowed.X, windowed.Y);
        }
    }

    private static void Restore(WindowPlacement placement, DesktopOptions options)
    {
        var monitors = new MonitorArea[Raylib.GetMonitorCount()];
        for (var i = 0; i < monitors.Length; i++)
        {
            var origin = Raylib.GetMonitorPosition(i);
            monitors[i] = new MonitorArea((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }

        if (!WindowPlacementFile.IsOnScreen(placement, monitors))
        {
            EngineLog.Warning(
                $"The stored window placement ({placement.Width}×{placement.Height} at {placement.X}, {placement.Y}) lies off every display; the window opens at its default size.");
            Raylib.SetWindowSize(options.Width, options.Height);
            return;
        }

        Raylib.SetWindowPosition(placement.X, placement.Y);
        if (placement.Fullscreen)
        {
            windowed = placement with { Fullscreen = false };
            Raylib.ToggleBorderlessWindowed();
        }
    }

    public static int Width => Raylib.GetScreenWidth();

    /// <summary>Asks the window system for a new size; the window takes it when the system says so.</summary>
    public static void SetSize(int width, int height) => Raylib.SetWindowSize(Math.Max(width, MinimumWidth), Math.Max(height, MinimumHeight));

    public static int Height => Raylib.GetScreenHeight();

    /// <summary>Reads the window system's events: input and the close button.</summary>
    public static void PollEvents() => Raylib.PollInputEvents();

    private static volatile bool closeAsked;

    /// <summary>The close button, or a request from outside (a termination signal).</summary>
    public static bool CloseRequested => closeAsked || Raylib.WindowShouldClose();

    /// <summary>Closes the window at the next frame as its close button would; any thread may call it.</summary>
    public static void RequestClose() => closeAsked = true;

    public static void BeginFrame(Color background)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(background);
    }

    /// <summary>Flushes pending drawing into the back buffer, ready to be read or presented.</summary>
    public static void FlushDrawing() => Rlgl.DrawRenderBatchActive();

    /// <summary>
    /// Shows the drawn frame. This does EndDrawing's work without its built-in F12 capture, which would
    /// drop numbered screenshots into the working folder; the host takes its own into the data folder.
    /// </summary>
    public static void Present()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
    }

    /// <summary>
    /// Shows the frame drawn at <paramref name="width"/> × <paramref name="height"/>, of which only
    /// <paramref name="drawn"/> (OpenGL's rows, bottom up) changed: copied from the back buffer when the window is shown
    /// that way (<see cref="BackBufferCopy"/>), else swapped in whole. True when the back buffer still holds the frame.
    /// </summary>
    public static bool Present(PixelRegion drawn, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        if (BackBufferCopy.Active && BackBufferCopy.Copy(drawn, width, height))
        {
            return true;
        }

        Raylib.SwapScreenBuffer();
        return false;
    }

    public static double Now => Raylib.GetTime();

    public static void Wait(double seconds)
    {
        if (seconds > 0)
        {
            Raylib.WaitTime(seconds);
        }
    }

    public static void Close()
    {
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
    }
}
