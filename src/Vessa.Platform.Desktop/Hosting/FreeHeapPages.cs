using Microsoft.Win32.SafeHandles;

namespace Vessa.Platform.Desktop;

/// <summary>
/// Hands the C heap's free pages back to the system whenever the process has grown by <see cref="GrowthBytes"/> since
/// the last time (looked at every <see cref="CheckEveryFrames"/> frames). The software renderer's blocks (its scenes,
/// vertex buffers, shader variants being compiled, pictures drawn again) come and go at ever other places in the heap,
/// and the pages of free space they once touched stay resident: a new screen leaves some fifteen megabytes of them, a
/// minute of play ten, with no more in use than before. Allocators that purge their dirty pages do the same. A pass
/// takes about a millisecond on the main thread; the pages a frame needs again are faulted in as it touches them.
/// </summary>
internal sealed class FreeHeapPages
{
    /// <summary>Growth of the resident memory that is worth a pass.</summary>
    public const long GrowthBytes = 4L * 1024 * 1024;

    public const int CheckEveryFrames = 10;

    private readonly Func<long?> readResident;
    private readonly Action returnFreePages;
    private long? residentAfterLastPass;

    public FreeHeapPages(Func<long?> readResident, Action returnFreePages)
    {
        this.readResident = readResident;
        this.returnFreePages = returnFreePages;
    }

    /// <summary>Passes made so far.</summary>
    public int Passes { get; private set; }

    /// <summary>The desktop's: the resident size from the kernel and glibc's trim (nothing where either is missing).</summary>
    public static FreeHeapPages ForThisProcess() => new(ResidentMemory.ReadBytes, NativeHeap.ReturnFreePages);

    /// <summary>Notes what the process holds right after a pass made elsewhere (the start-up's collection).</summary>
    public void Returned() => residentAfterLastPass = readResident();

    /// <summary>Called after every frame's step: a pass when the frame is one to look at and the process has grown enough.</summary>
    public void AfterFrame(long frame)
    {
        if (frame % CheckEveryFrames != 0 || residentAfterLastPass is not { } before || readResident() is not { } now || now - before < GrowthBytes)
        {
            return;
        }

        returnFreePages();
        Passes++;
        // What is still held after the pass is in use: the next pass waits for growth beyond it.
        residentAfterLastPass = readResident() ?? now;
    }
}

/// <summary>
/// The process's resident memory from <c>/proc/self/statm</c>, read through one handle kept open and one buffer, so a
/// frame can look at it without allocating. One reader at a time: windows of several hosts may share the process.
/// </summary>
internal static class ResidentMemory
{
    private const string StatmFile = "/proc/self/statm";
    private static readonly byte[] Buffer = new byte[128];
    private static readonly Lock Gate = new();
    private static SafeFileHandle? handle;
    private static bool unavailable;

    /// <summary>Resident bytes now; null off Linux or where the file cannot be read.</summary>
    public static long? ReadBytes()
    {
        if (unavailable || !OperatingSystem.IsLinux())
        {
            return null;
        }

        lock (Gate)
        {
            return ReadUnderGate();
        }
    }

    private static long? ReadUnderGate()
    {
        if (unavailable)
        {
            return null;
        }

        try
        {
            handle ??= File.OpenHandle(StatmFile);
            var length = RandomAccess.Read(handle, Buffer, 0);
            return ParsePages(Buffer.AsSpan(0, length)) is { } pages ? pages * Environment.SystemPageSize : null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            unavailable = true;
            return null;
        }
    }

    /// <summary>The second field of a statm line (resident pages); null when it is not there or not a number.</summary>
    public static long? ParsePages(ReadOnlySpan<byte> statm)
    {
        var space = statm.IndexOf((byte)' ');
        if (space < 1)
        {
            return null;
        }

        var rest = statm[(space + 1)..];
        long pages = 0;
        var digits = 0;
        foreach (var b in rest)
        {
            if (b is < (byte)'0' or > (byte)'9')
            {
                break;
            }

            if (++digits > 15)
            {
                return null;
            }

            pages = (pages * 10) + (b - '0');
        }

        return digits > 0 ? pages : null;
    }
}
