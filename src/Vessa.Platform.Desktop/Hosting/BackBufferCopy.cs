using System.Runtime.InteropServices;

namespace Vessa.Platform.Desktop;

/// <summary>
/// Shows the window by copying a part of its back buffer to the front (GLX_MESA_copy_sub_buffer) instead of swapping,
/// so the back buffer keeps every frame drawn into it: a swap leaves it undefined (llvmpipe's visuals say so, and it
/// offers no buffer age), a copy does not touch it. Used only under a software rasteriser, which pays for every pixel
/// drawn and copied; a GPU's driver swaps as before.
/// </summary>
internal static unsafe class BackBufferCopy
{
    private const int GlRenderer = 0x1F01;
    private const int GlxScreen = 0x800C;

    /// <summary>The whole window is copied at least this often, so pixels the window system lost come back soon.</summary>
    public const int WholeEvery = 30;

    private static delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copySubBuffer;
    private static IntPtr display;
    private static IntPtr drawable;
    private static int copiesSinceWhole;
    private static int copiedWidth;
    private static int copiedHeight;

    /// <summary>Whether the window is shown by copying (after <see cref="TryStart"/> found the way).</summary>
    public static bool Active => copySubBuffer != null;

    /// <summary>Starts showing the current context's window by copying when the driver rasterises in software and offers the copy.</summary>
    public static bool TryStart()
    {
        copySubBuffer = null;
        if (!OperatingSystem.IsLinux() || !IsSoftwareRasteriser())
        {
            return false;
        }

        var getDisplay = (delegate* unmanaged<IntPtr>)GlLibrary.Export("glXGetCurrentDisplay");
        var getDrawable = (delegate* unmanaged<IntPtr>)GlLibrary.Export("glXGetCurrentDrawable");
        var getContext = (delegate* unmanaged<IntPtr>)GlLibrary.Export("glXGetCurrentContext");
        var queryContext = (delegate* unmanaged<IntPtr, IntPtr, int, int*, int>)GlLibrary.Export("glXQueryContext");
        var queryExtensions = (delegate* unmanaged<IntPtr, int, IntPtr>)GlLibrary.Export("glXQueryExtensionsString");
        var getProcAddress = (delegate* unmanaged<byte*, IntPtr>)GlLibrary.Export("glXGetProcAddressARB");
        if (getDisplay == null || getDrawable == null || getContext == null || queryContext == null || queryExtensions == null || getProcAddress == null)
        {
            return false;
        }

        display = getDisplay();
        drawable = getDrawable();
        var context = getContext();
        var screen = 0;
        if (display == IntPtr.Zero || drawable == IntPtr.Zero || context == IntPtr.Zero || queryContext(display, context, GlxScreen, &screen) != 0)
        {
            return false;
        }

        var extensions = Marshal.PtrToStringAnsi(queryExtensions(display, screen)) ?? string.Empty;
        if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer"))
        {
            return false;
        }

        fixed (byte* name = "glXCopySubBufferMESA\0"u8)
        {
            copySubBuffer = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)getProcAddress(name);
        }

        copiesSinceWhole = WholeEvery;
        (copiedWidth, copiedHeight) = (0, 0);
        return copySubBuffer != null;
    }

    /// <summary>
    /// Shows <paramref name="drawn"/> (OpenGL's rows, bottom up) of the back buffer, which holds a frame drawn at
    /// <paramref name="width"/> × <paramref name="height"/>, or the whole of it now and then. False when the frame was
    /// swapped in instead, which leaves the back buffer undefined: the first frame at a new size, drawn before the driver
    /// gave the back buffer that size (a copy of it would read outside the buffer).
    /// </summary>
    public static bool Copy(PixelRegion drawn, int width, int height)
    {
        if ((width, height) != (copiedWidth, copiedHeight))
        {
            (copiedWidth, copiedHeight) = (width, height);
            return false;
        }

        var whole = PixelRect.Whole(width, height);
        if (++copiesSinceWhole >= WholeEvery || (drawn.Count == 1 && drawn.Rects[0] == whole))
        {
            copiesSinceWhole = 0;
            copySubBuffer(display, drawable, 0, 0, width, height);
            return true;
        }

        // One copy around the parts: each copy waits for the rasteriser, while the pixels between them cost nothing to us.
        var around = default(PixelRect);
        foreach (var rect in drawn.Rects)
        {
            around = around.Union(rect);
        }

        around = around.Intersect(whole);
        if (!around.IsEmpty)
        {
            copySubBuffer(display, drawable, around.X0, around.Y0, around.Width, around.Height);
        }

        return true;
    }

    /// <summary>Whether the current context's OpenGL is Mesa's software rasteriser.</summary>
    public static bool IsSoftwareRasteriser()
    {
        var getString = (delegate* unmanaged<int, byte*>)GlLibrary.Export("glGetString");
        var renderer = getString == null ? null : Marshal.PtrToStringAnsi((IntPtr)getString(GlRenderer));
        return renderer is not null && (renderer.Contains("llvmpipe", StringComparison.Ordinal) || renderer.Contains("softpipe", StringComparison.Ordinal));
    }
}
