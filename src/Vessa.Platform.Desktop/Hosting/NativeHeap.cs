using System.Runtime.InteropServices;

namespace Vessa.Platform.Desktop;

/// <summary>
/// Tunes the C library's heap for the software renderer. Mesa's llvmpipe allocates its vertex buffers per draw; a
/// body of a few thousand vertices is a block above glibc's mapping threshold, so every draw mapped fresh pages,
/// faulted them in and unmapped them again — several milliseconds of kernel time a frame on the main thread. Keeping
/// such blocks in the heap (and not handing its top back below 64 MB) makes them reused instead.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    /// <summary>Applies the tuning on Linux with glibc; elsewhere (or without <c>mallopt</c>) does nothing.</summary>
    public static void KeepLargeBlocks()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = SetOption(MmapThreshold, 32 * 1024 * 1024);
            _ = SetOption(TrimThreshold, 64 * 1024 * 1024);
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its own allocator's defaults stay.
        }
    }

    /// <summary>
    /// Hands the free pages of the C library's heap back to the system, the kept top of <see cref="KeepLargeBlocks"/>
    /// and the free space between blocks alike: after the start-up (its decoded pictures and font files) and then now
    /// and again (<see cref="FreeHeapPages"/>).
    /// </summary>
    public static void ReturnFreePages()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = Trim(0);
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc.
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int Trim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);
}
