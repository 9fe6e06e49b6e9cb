using Raylib_cs;

namespace Vessa.Platform.Desktop;

/// <summary>
/// Waits until everything drawn so far is filled in (glFinish). Mesa's llvmpipe bins the drawing into each target as a
/// scene of its own, takes a new scene whenever every one it has is still being filled in, and keeps a finished scene's
/// binned commands until it takes that scene up again. Pictures drawn off-screen and not waited for before the window's
/// frame leave scenes that hold megabytes long after (about 11 MiB in steady play).
/// </summary>
internal static unsafe class GlFinish
{
    private static readonly delegate* unmanaged<void> Finish = (delegate* unmanaged<void>)GlLibrary.Export("glFinish");

    /// <summary>Sends Raylib's pending batch and waits; only sends the batch where glFinish cannot be found.</summary>
    public static void Run()
    {
        Rlgl.DrawRenderBatchActive();
        if (Finish != null)
        {
            Finish();
        }
    }
}
