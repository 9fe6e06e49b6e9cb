/*
 * Samples the picture of an X display through Xlib. Open connects and reads the root window and
 * its size once; Grab then fetches the whole root window on each call and copies a thinned grid of
 * it into the caller's buffer. The caller sizes that buffer as (Width / step) * (Height / step),
 * with the same integer division as Grab, and closes the connection through Dispose.
 */
using System.Runtime.InteropServices;

namespace Vessa.StartupWatch;

/// <summary>Reads what an X display shows: the root window's pixels, as the window system has them.</summary>
internal sealed unsafe class XScreen : IDisposable
{
    /// <summary>
    /// In this format whole pixels lie one after another, which Grab's indexing by uint relies on.
    /// </summary>
    private const int ZPixmap = 2;
    private const string X11 = "libX11.so.6";

    private readonly IntPtr display;
    private readonly IntPtr root;

    private XScreen(IntPtr display)
    {
        this.display = display;
        var screen = XDefaultScreen(display);
        root = XRootWindow(display, screen);
        Width = XDisplayWidth(display, screen);
        Height = XDisplayHeight(display, screen);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The display named by DISPLAY; none when it cannot be reached.</summary>
    public static XScreen? Open()
    {
        var display = XOpenDisplay(IntPtr.Zero);
        return display == IntPtr.Zero ? null : new XScreen(display);
    }

    /// <summary>
    /// Copies every <paramref name="step"/>-th pixel of every <paramref name="step"/>-th row into
    /// <paramref name="pixels"/> (0xRRGGBB); false when the server gave no picture.
    /// </summary>
    public bool Grab(int step, uint[] pixels)
    {
        var image = XGetImage(display, root, 0, 0, (uint)Width, (uint)Height, ulong.MaxValue, ZPixmap);
        if (image == IntPtr.Zero)
        {
            return false;
        }

        try
        {
            var header = (XImageHeader*)image;
            if (header->BitsPerPixel != 32)
            {
                throw new InvalidOperationException($"The display has {header->BitsPerPixel} bits a pixel; only 32 are read.");
            }

            // Integer division drops a leftover: 1081 pixels at step 2 give 540 columns, the last
            // read at pixel 1078.
            var columns = Width / step;
            var rows = Height / step;
            for (var row = 0; row < rows; row++)
            {
                // Rows may be padded, so BytesPerLine and not Width * 4 leads to the next; the
                // long cast keeps the offset from overflowing an int.
                var line = (uint*)(header->Data + ((long)row * step * header->BytesPerLine));
                for (var column = 0; column < columns; column++)
                {
                    // The top byte is no colour: 0xFF102030 becomes 0x102030.
                    pixels[(row * columns) + column] = line[column * step] & 0xFFFFFF;
                }
            }

            return true;
        }
        finally
        {
            // Frees the pixel data with the structure, also when the depth check throws.
            _ = XDestroyImage(image);
        }
    }

    public void Dispose() => _ = XCloseDisplay(display);

    // The head of Xlib's XImage, as laid out on a 64-bit system.
    [StructLayout(LayoutKind.Sequential)]
    private struct XImageHeader
    {
        /// <summary>
        /// Order and types must match Xlib's, since this struct is laid over its memory; nothing
        /// after BitsPerPixel is read.
        /// </summary>
        public int Width;
        public int Height;
        public int XOffset;
        public int Format;
        public byte* Data;
        public int ByteOrder;
        public int BitmapUnit;
        public int BitmapBitOrder;
        public int BitmapPad;
        public int Depth;
        public int BytesPerLine;
        public int BitsPerPixel;
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern int XDefaultScreen(IntPtr display);

    [DllImport(X11)]
    private static extern IntPtr XRootWindow(IntPtr display, int screen);

    [DllImport(X11)]
    private static extern int XDisplayWidth(IntPtr display, int screen);

    [DllImport(X11)]
    private static extern int XDisplayHeight(IntPtr display, int screen);

    [DllImport(X11)]
    private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [DllImport(X11)]
    private static extern int XDestroyImage(IntPtr image);
}
