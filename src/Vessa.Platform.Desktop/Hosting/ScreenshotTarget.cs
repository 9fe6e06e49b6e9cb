using System.Runtime.InteropServices;

namespace Vessa.Platform.Desktop;

/// <summary>
/// Decides whether a path may receive a screenshot: a file in an existing folder that is either new or a regular file.
/// A device node, pipe or socket at the path is refused; replacing one (a screenshot renamed over /dev/null by a
/// root shell) would break the system, not write a picture.
/// </summary>
internal static partial class ScreenshotTarget
{
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const int TypeMask = 0xF000; // S_IFMT
    private const int RegularFile = 0x8000; // S_IFREG
    private const int ModeOffset = 28; // stx_mode in struct statx, the same on every Linux architecture
    private const int StatxSize = 256;

    /// <summary>Why <paramref name="path"/> cannot take a screenshot, completing "the path … " (none when it can); <paramref name="fullPath"/> is the absolute path.</summary>
    public static string? Problem(string path, out string fullPath)
    {
        try
        {
            fullPath = Path.GetFullPath(path);
        }
        catch (Exception exception) when (exception is ArgumentException or NotSupportedException or PathTooLongException)
        {
            fullPath = string.Empty;
            return $"is not a valid path: {exception.Message}";
        }

        if (Directory.Exists(fullPath))
        {
            return "is a folder; give the path of a file.";
        }

        var folder = Path.GetDirectoryName(fullPath);
        if (folder is null || !Directory.Exists(folder))
        {
            return "is in a folder that does not exist.";
        }

        return IsSomethingButARegularFile(fullPath)
            ? "is not a regular file (a device, pipe or socket); give the path of a PNG file."
            : null;
    }

    /// <summary>Something exists at <paramref name="fullPath"/> (links followed) and it is not a regular file or folder.</summary>
    internal static unsafe bool IsSomethingButARegularFile(string fullPath)
    {
        if (!OperatingSystem.IsLinux())
        {
            return File.Exists(fullPath) && (File.GetAttributes(fullPath) & FileAttributes.Device) != 0;
        }

        var buffer = stackalloc byte[StatxSize];
        if (Statx(AtCurrentFolder, fullPath, 0, StatxType, buffer) != 0)
        {
            // Nothing there (or nothing we may look at): the write itself will say what is wrong.
            return false;
        }

        var mode = *(ushort*)(buffer + ModeOffset);
        return (mode & TypeMask) is not (RegularFile or 0x4000);
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int folder, string path, int flags, uint mask, byte* buffer);
}
