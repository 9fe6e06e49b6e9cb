using System.Runtime.InteropServices;

namespace Vessa.Platform.Desktop;

/// <summary>
/// Finds out whether a window can be opened at all. Raylib crashes the process when its window system
/// cannot start, so on Linux the X display is tried first, through the same library GLFW loads.
/// </summary>
internal static partial class DisplayCheck
{
    private const string X11Library = "libX11.so.6";

    /// <summary>Null when a display is reachable, else the reason why not.</summary>
    public static string? FindProblem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "DISPLAY is not set: there is no X display to open the window on (run under a desktop session or xvfb-run).";
        }

        IntPtr connection;
        try
        {
            connection = XOpenDisplay(display);
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"The X11 client library ({X11Library}) is not installed.";
        }

        if (connection == IntPtr.Zero)
        {
            return $"The X display \"{display}\" cannot be reached.";
        }

        _ = XCloseDisplay(connection);
        return null;
    }

    [LibraryImport(X11Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(X11Library)]
    private static partial int XCloseDisplay(IntPtr display);
}
