using Raylib_cs;

namespace Vessa.Platform.Desktop;

/// <summary>Saves what has been drawn into the window's back buffer as a PNG file.</summary>
internal static unsafe class ScreenCapture
{
    /// <summary>Call after the frame is drawn and before it is presented.</summary>
    /// <exception cref="IOException">The target is not a file the picture may go to, or the disk refused the write.</exception>
    public static void WritePng(string path)
    {
        WriteFile(path, EncodeScreen());
    }

    /// <summary>
    /// Writes <paramref name="content"/> beside the target and moves it over the target, so nobody ever sees half a
    /// PNG at the path; whatever fails, the temporary is gone afterwards.
    /// </summary>
    internal static void WriteFile(string path, byte[] content)
    {
        var fullPath = Path.GetFullPath(path);
        // Checked again at the write: the path was checked when the run started, but the thing at it may have changed.
        if (ScreenshotTarget.IsSomethingButARegularFile(fullPath))
        {
            throw new IOException($"'{fullPath}' is not a regular file (a device, pipe or socket); the screenshot is not written over it.");
        }

        var folder = Path.GetDirectoryName(fullPath)!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $".{Path.GetFileName(fullPath)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(content);
            }

            File.Move(temporary, fullPath, overwrite: true);
        }
        catch
        {
            DeleteQuietly(temporary);
            throw;
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The temporary screenshot file '{path}' could not be removed: {exception.Message}");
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
