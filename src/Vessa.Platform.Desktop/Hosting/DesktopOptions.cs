namespace Vessa.Platform.Desktop;

/// <summary>How the desktop host opens its window and whether it stops by itself.</summary>
public sealed record DesktopOptions
{
    public string Title { get; init; } = "Vessa";

    /// <summary>Window size in pixels at start; the window can be resized afterwards.</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>
    /// When set, the host renders this many frames and then closes. Such runs step every frame with the
    /// fixed delta of the target frame rate and do not wait between frames, so their output is reproducible.
    /// </summary>
    public int? FrameLimit { get; init; }

    /// <summary>Where a PNG of the last frame is written; only together with <see cref="FrameLimit"/> or <see cref="Script"/>.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// When set, the script gives the input in place of the mouse and keyboard, takes its screenshots and ends
    /// the run after its last step; frames step with the fixed delta, as with <see cref="FrameLimit"/>.
    /// </summary>
    public InputScript? Script { get; init; }

    /// <summary>When set, the session is written at exit to this file as a script that <see cref="Script"/> plays back.</summary>
    public string? RecordPath { get; init; }

    /// <summary>
    /// When set, the window opens where it was at the end of the last run (kept in the data folder) and its place is
    /// kept again at exit.
    /// </summary>
    public bool RememberWindow { get; init; }

    /// <summary>A PNG the window shows as its icon; none keeps the system's.</summary>
    public string? IconPath { get; init; }

    /// <summary>When set, the host times every frame and prints the frame count and the frame times at exit.</summary>
    public bool Stats { get; init; }
}

/// <summary>Process exit codes of the desktop app.</summary>
public static class DesktopExitCode
{
    public const int Success = 0;

    /// <summary>The app failed while running (window, unhandled error, screenshot not written).</summary>
    public const int Failure = 1;

    /// <summary>The command line was not understood.</summary>
    public const int Usage = 2;
}
