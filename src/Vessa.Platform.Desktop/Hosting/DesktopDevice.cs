using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vessa.Platform.Desktop;

/// <summary>
/// The desktop's device services: the system clipboard through the window library, the operating system's URL opener,
/// the OpenGL renderer's name, and copies of drawn frames for screen grabs.
/// </summary>
internal static unsafe class DesktopDevice
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>Puts the real services in place once the window and its OpenGL context exist.</summary>
    public static void Attach(World world)
    {
        world.Device.Clipboard = new RaylibClipboard();
        world.Device.UrlOpener = new SystemUrlOpener();
        world.Device.GraphicsDeviceName = RendererName();
        EngineLog.Info($"Graphics device: {(world.Device.GraphicsDeviceName.Length > 0 ? world.Device.GraphicsDeviceName : "unknown")}.");
    }

    /// <summary>Keeps a copy of the frame just drawn when one was asked for; call before it is presented.</summary>
    public static void AfterDraw(World world, int width, int height)
    {
        var grab = world.Device.ScreenGrab;
        if (!grab.IsRequested)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null)
            {
                EngineLog.Error("The window's pixels could not be read for a screen grab.");
                return;
            }

            // The framebuffer can be larger than the window on high-density displays.
            if (image.Width != width || image.Height != height)
            {
                Raylib.ImageResize(ref image, width, height);
            }

            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }

            // The window's rows run top down; textures keep theirs bottom up.
            Raylib.ImageFlipVertical(ref image);
            grab.Keep(world.Clock.FrameCount, width, height, new ReadOnlySpan<byte>(image.Data, width * height * 4));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>OpenGL's renderer string of the current context, or empty when it cannot be read.</summary>
    public static string RendererName()
    {
        try
        {
            var export = GlLibrary.Export("glGetString");
            if (export == IntPtr.Zero)
            {
                return "";
            }

            var getString = (delegate* unmanaged<uint, byte*>)export;
            var text = getString(GlRenderer);
            return text == null ? "" : Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
        }
        catch (Exception exception)
        {
            EngineLog.Warning($"The graphics device's name could not be read: {exception.Message}");
            return "";
        }
    }
}

/// <summary>The system clipboard's text, through the window library.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Raylib.SetClipboardText(text);
    }

    public string GetText() => Raylib.GetClipboardText_() ?? "";
}
