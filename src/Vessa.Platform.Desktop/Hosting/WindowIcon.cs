using Raylib_cs;

namespace Vessa.Platform.Desktop;

/// <summary>Gives the window its icon from a PNG file.</summary>
internal static class WindowIcon
{
    public static unsafe void Apply(string? path)
    {
        if (path is null)
        {
            return;
        }

        PngFile.Image picture;
        try
        {
            picture = PngFile.Decode(File.ReadAllBytes(path));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            EngineLog.Warning($"The window icon {path} cannot be read ({exception.Message}); the window keeps the system's icon.");
            return;
        }

        // The window system copies the picture: 8-bit RGBA, rows from the top, as PNG holds them.
        fixed (byte* pixels = picture.Pixels)
        {
            Raylib.SetWindowIcon(new Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }
}
