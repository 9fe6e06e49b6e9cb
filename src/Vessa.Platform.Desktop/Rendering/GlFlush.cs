using Raylib_cs;

namespace Vessa.Platform.Desktop;

/// <summary>
/// Hands what has been drawn to the GPU (glFlush) without waiting for it. A software rasteriser (Mesa's llvmpipe) only
/// starts filling pixels in at a flush or at the buffer swap: flushed at the end of a frame's drawing, its threads fill
/// the frame in while the main thread goes on.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = (delegate* unmanaged<void>)GlLibrary.Export("glFlush");

    /// <summary>Sends Raylib's pending batch and flushes; only sends the batch where glFlush cannot be found.</summary>
    public static void Run()
    {
        Rlgl.DrawRenderBatchActive();
        if (Flush != null)
        {
            Flush();
        }
    }
}
