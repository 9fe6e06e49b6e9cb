using Raylib_cs;

namespace Vessa.Platform.Desktop;

/// <summary>Gives the window its icon from a PNG file.</summary>
internal static class WindowIcon
{
    public static void Apply(string? path)
    {
        if (path is null)
        {
            return;
        }

        if (!File.Exists(path))
        {
            EngineLog.Warning($"The window icon {path} is missing; the window keeps the system's icon.");
            return;
        }

        var image = Raylib.LoadImage(path);
        try
        {
            if (!Raylib.IsImageValid(image))
            {
                EngineLog.Warning($"The window icon {path} cannot be read; the window keeps the system's icon.");
                return;
            }

            // The window system wants 8-bit RGBA.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
