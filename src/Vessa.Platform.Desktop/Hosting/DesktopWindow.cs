using Raylib_cs;

namespace Vessa.Platform.Desktop;

using Color = Raylib_cs.Color;

/// <summary>The Raylib window: opening, presenting frames, frame pacing and closing.</summary>
internal static class DesktopWindow
{
    private const int MinimumWidth = 180;
    private const int MinimumHeight = 320;

    /// <summary>Opens the window; false when no window or OpenGL context could be created.</summary>
    public static bool Open(DesktopOptions options)
    {
        // No multisampled window: the scene is drawn off screen (SceneRenderer's still layer), and under software
        // OpenGL 4× multisampling alone took longer than the whole rest of an empty frame.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        NativeHeap.KeepLargeBlocks();
        RaylibLog.OpeningWindow = true;
        try
        {
            Raylib.InitWindow(options.Width, options.Height, options.Title);
        }
        finally
        {
            RaylibLog.OpeningWindow = false;
        }

        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        Raylib.SetWindowMinSize(MinimumWidth, MinimumHeight);

        // Escape belongs to the game (back), not to Raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    public static int Width => Raylib.GetScreenWidth();

    /// <summary>Asks the window system for a new size; the window takes it when the system says so.</summary>
    public static void SetSize(int width, int height) => Raylib.SetWindowSize(Math.Max(width, MinimumWidth), Math.Max(height, MinimumHeight));

    public static int Height => Raylib.GetScreenHeight();

    /// <summary>Reads the window system's events: input and the close button.</summary>
    public static void PollEvents() => Raylib.PollInputEvents();

    public static bool CloseRequested => Raylib.WindowShouldClose();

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
