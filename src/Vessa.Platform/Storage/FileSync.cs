using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vessa.Platform;

/// <summary>
/// Forces files and folders to storage and reports a disk that refuses. On Linux fsync is called directly:
/// .NET's <see cref="FileStream.Flush(bool)"/> lets a failing fsync (EIO) pass unreported there.
/// </summary>
internal static partial class FileSync
{
    private const int ReadOnly = 0;
    private const int Directory = 0x10000; // O_DIRECTORY on Linux
    private const int ErrorInvalid = 22; // EINVAL: the file system cannot sync this kind of file
    private const int ErrorNotSupported = 95; // EOPNOTSUPP

    /// <summary>Forces the file's written content to storage (the stream's own buffer must be flushed first).</summary>
    public static void SyncFile(FileStream stream)
    {
        if (!OperatingSystem.IsLinux())
        {
            stream.Flush(flushToDisk: true);
            return;
        }

        if (FSync(stream.SafeFileHandle) != 0)
        {
            ThrowUnlessUnsupported(Marshal.GetLastPInvokeError(), stream.Name);
        }
    }

    /// <summary>Forces a folder's entries to storage, so a rename inside it survives a power loss. Only Linux needs this.</summary>
    public static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var descriptor = Open(folder, ReadOnly | Directory);
        if (descriptor < 0)
        {
            // A folder we may write in but not open: its entries go to the disk in the system's own time.
            return;
        }

        try
        {
            SyncDescriptor(descriptor, folder);
        }
        finally
        {
            _ = Close(descriptor);
        }
    }

    /// <summary>fsync on a raw descriptor, with its error reported like a file's.</summary>
    internal static void SyncDescriptor(int descriptor, string name)
    {
        if (FSyncDescriptor(descriptor) != 0)
        {
            ThrowUnlessUnsupported(Marshal.GetLastPInvokeError(), name);
        }
    }

    private static void ThrowUnlessUnsupported(int error, string name)
    {
        if (error is ErrorInvalid or ErrorNotSupported)
        {
            return;
        }

        throw new IOException($"'{name}' could not be forced to the disk ({Describe(error)})", error);
    }

    private static string Describe(int error) => $"{Marshal.GetPInvokeErrorMessage(error)}, errno {error}";

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(SafeFileHandle handle);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSyncDescriptor(int descriptor);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int descriptor);
}
