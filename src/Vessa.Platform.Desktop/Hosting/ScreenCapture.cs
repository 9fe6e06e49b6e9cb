using Raylib_cs;

namespace Vessa.Platform.Desktop;

/// <summary>Saves what has been drawn into the window's back buffer as a PNG file.</summary>
internal static unsafe class ScreenCapture
{
    /// <summary>Call after the frame is drawn and before it is presented.</summary>
    public static void WritePng(string path)
    {
        var png = EncodeScreen();
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);

        // Written beside the target and moved over it, so nobody ever sees half a PNG at the path.
        var temporary = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            File.WriteAllBytes(temporary, png);
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }

    private static byte[] EncodeScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        if (image.Data == null)
        {
            throw new InvalidOperationException("The window's pixels could not be read.");
        }

        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                throw new InvalidOperationException($"The window's pixels came back as {image.Format}, not 8-bit RGBA.");
            }

            // Screen pixels come back with rows top down, as PNG files store them.
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            return PngFile.EncodeRowsTopDown(image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
