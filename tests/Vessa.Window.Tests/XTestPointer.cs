using System.Runtime.InteropServices;

namespace Vessa.Tests.Window;

/// <summary>
/// A mouse on an X display driven through the XTEST extension, as the window system would see a real one: presses and
/// releases sent together arrive together, like a click shorter than the app's frame.
/// </summary>
internal sealed unsafe class XTestPointer : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXtst = "libXtst.so.6";
    private readonly nint display;

    public XTestPointer(string displayName)
    {
        display = XOpenDisplay(displayName);
        if (display == 0)
        {
            throw new InvalidOperationException($"The X display {displayName} could not be opened.");
        }
    }

    /// <summary>
    /// Waits until a top-level window of the given size exists and returns its top-left corner on the screen. A new
    /// window may still be moved into place, so ask again before each click.
    /// </summary>
    public (int X, int Y) WaitForWindow(int width, int height, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (FindWindow(width, height) is { } corner)
            {
                return corner;
            }

            Thread.Sleep(50);
        }

        throw new TimeoutException($"No {width}×{height} window appeared within {timeout.TotalSeconds} s.");
    }

    /// <summary>Moves to a screen position and clicks the left button, press and release in one go.</summary>
    public void QuickClick(int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XTestFakeButtonEvent(display, 1, 1, 0);
        XTestFakeButtonEvent(display, 1, 0, 0);
        XFlush(display);
    }

    /// <summary>Moves to a screen position and presses the left button there, or lets it go.</summary>
    public void Button(int x, int y, bool down)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0);
        XFlush(display);
    }

    /// <summary>Moves the pointer to a screen position.</summary>
    public void Move(int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XFlush(display);
    }

    /// <summary>Presses or lets go the keyboard key of an X key name ("space", "Return", "Escape", "F12").</summary>
    public void Key(string keyName, bool down)
    {
        var code = XKeysymToKeycode(display, XStringToKeysym(keyName));
        if (code == 0)
        {
            throw new InvalidOperationException($"The display has no key {keyName}.");
        }

        XTestFakeKeyEvent(display, code, down ? 1 : 0, 0);
        XFlush(display);
    }

    public void Dispose() => XCloseDisplay(display);

    /// <summary>The top-left corner of a top-level window of the given size, or null while there is none.</summary>
    public (int X, int Y)? FindWindow(int width, int height)
    {
        if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out var count) == 0)
        {
            return null;
        }

        try
        {
            var attributes = stackalloc int[64];
            for (var i = 0; i < count; i++)
            {
                if (XGetWindowAttributes(display, children[i], attributes) != 0 && attributes[2] == width && attributes[3] == height)
                {
                    return (attributes[0], attributes[1]);
                }
            }

            return null;
        }
        finally
        {
            if (children != null)
            {
                XFree(children);
            }
        }
    }

    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nint XOpenDisplay(string name);

    [DllImport(LibX11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(LibX11)]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport(LibX11)]
    private static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out int count);

    [DllImport(LibX11)]
    private static extern int XGetWindowAttributes(nint display, nuint window, int* attributes);

    [DllImport(LibX11)]
    private static extern int XFree(void* data);

    [DllImport(LibX11)]
    private static extern int XFlush(nint display);

    [DllImport(LibXtst)]
    private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nuint XStringToKeysym(string name);

    [DllImport(LibX11)]
    private static extern byte XKeysymToKeycode(nint display, nuint keysym);

    [DllImport(LibXtst)]
    private static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);

    [DllImport(LibXtst)]
    private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
}
