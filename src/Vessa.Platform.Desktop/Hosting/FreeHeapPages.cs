namespace Vessa.Platform.Desktop;

/// <summary>
/// Hands the C heap's free pages back to the system every two seconds of frames once the start-up's garbage is gone.
/// The software renderer's blocks of a frame (its scene, vertex buffers, pictures drawn again) come and go at ever
/// other places in the heap, and the pages of free space they once touched stay resident: some ten megabytes within a
/// minute of play, with as much in use as before. Allocators that purge their dirty pages on a timer do the same. A
/// pass takes about a millisecond on the main thread; the pages a frame needs again are faulted in as it touches them.
/// </summary>
internal static class FreeHeapPages
{
    /// <summary>Frames between two passes (two seconds at 60 frames a second).</summary>
    public const long EveryFrames = 120;

    /// <summary>Whether the frame just stepped hands the free pages back: every <see cref="EveryFrames"/> after the start-up's collection.</summary>
    public static bool AreDueAfter(long frame)
        => frame > StartUpGarbage.CollectAtFrame && (frame - StartUpGarbage.CollectAtFrame) % EveryFrames == 0;
}
