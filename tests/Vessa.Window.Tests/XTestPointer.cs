using System.Runtime.InteropServices;

namespace Vessa.Tests.Window;

/// <summary>
/// A mouse and keyboard on an X display driven through the XTEST extension, as the window system would see real ones:
/// presses and releases sent together arrive together, like a click shorter than the app's frame. It also reads what
/// the display shows, so a test can wait for a screen before it gives its next input.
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

    /// <summary>
    /// What the display shows in the <paramref name="width"/> × <paramref name="height"/> rectangle whose top-left
    /// corner is at (<paramref name="left"/>, <paramref name="top"/>), as a screenshot (rows from the bottom up).
    /// </summary>
    public Screenshot Capture(int left, int top, int width, int height)
    {
        const int zPixmap = 2;
        var image = XGetImage(display, XDefaultRootWindow(display), left, top, (uint)width, (uint)height, ~0UL, zPixmap);
        if (image == null)
        {
            throw new InvalidOperationException($"The display's pixels at ({left}, {top}) could not be read.");
        }

        try
        {
            // XImage: data at 16, bytes_per_line at 44, bits_per_pixel at 48; a 24-bit screen keeps 32-bit pixels, blue first.
            var data = *(byte**)((byte*)image + 16);
            var stride = *(int*)((byte*)image + 44);
            var bitsPerPixel = *(int*)((byte*)image + 48);
            if (bitsPerPixel != 32)
            {
                throw new InvalidOperationException($"The display keeps {bitsPerPixel} bits a pixel, not 32.");
            }

            var rgba = new byte[width * height * 4];
            for (var y = 0; y < height; y++)
            {
                var source = data + (long)y * stride;
                var target = (height - 1 - y) * width * 4;
                for (var x = 0; x < width; x++)
                {
                    rgba[target + 4 * x] = source[4 * x + 2];
                    rgba[target + 4 * x + 1] = source[4 * x + 1];
                    rgba[target + 4 * x + 2] = source[4 * x];
                    rgba[target + 4 * x + 3] = 255;
                }
            }

            return new Screenshot(Vessa.Platform.Texture.FromPixels(width, height, rgba));
        }
        finally
        {
            XDestroyImage(image);
        }
    }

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
    private static extern void* XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [DllImport(LibX11)]
    private static extern int XDestroyImage(void* image);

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
