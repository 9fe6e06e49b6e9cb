using System.Runtime.InteropServices;

namespace Vessa.Platform.Desktop;

/// <summary>
/// Finds out whether a window can be opened at all. Raylib crashes the process when its window system
/// cannot start, so on Linux the X display is tried first, through the same library GLFW loads.
/// </summary>
/// <remarks>
/// An X server whose last client leaves resets itself and refuses connections for a moment. So the check waits out a
/// server that is resetting (the app started right after another left it), and its connection stays open until the
/// window has its own: closing it first would make the server reset just as the window connects.
/// </remarks>
internal static partial class DisplayCheck
{
    private const string X11Library = "libX11.so.6";
    private const int Attempts = 20;
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// Null when a display is reachable, else the reason why not. <paramref name="connection"/> holds the display
    /// open (dispose it once the window is open); none when there is nothing to hold.
    /// </summary>
    public static string? FindProblem(out IDisposable? connection)
    {
        connection = null;
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "DISPLAY is not set: there is no X display to open the window on (run under a desktop session or xvfb-run).";
        }

        try
        {
            for (var attempt = 1; attempt <= Attempts; attempt++)
            {
                var opened = XOpenDisplay(display);
                if (opened != IntPtr.Zero)
                {
                    connection = new HeldDisplay(opened);
                    return null;
                }

                // A start-up check of the host: real time is what a resetting server takes.
                Thread.Sleep(RetryPause);
            }
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"The X11 client library ({X11Library}) is not installed.";
        }

        return $"The X display \"{display}\" cannot be reached.";
    }

    private sealed class HeldDisplay(IntPtr display) : IDisposable
    {
        private IntPtr display = display;

        public void Dispose()
        {
            if (display != IntPtr.Zero)
            {
                _ = XCloseDisplay(display);
                display = IntPtr.Zero;
            }
        }
    }

    [LibraryImport(X11Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(X11Library)]
    private static partial int XCloseDisplay(IntPtr display);
}
