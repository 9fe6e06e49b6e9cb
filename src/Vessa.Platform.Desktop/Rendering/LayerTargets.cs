using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vessa.Platform.Desktop;

/// <summary>
/// The two off-screen targets of the still layer, of the window's size: the layer's own picture and the frame drawn over
/// a copy of it. Both are made the same way (colour texture, depth renderbuffer), so one copies into the other whole.
/// </summary>
internal sealed partial class LayerTargets : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x00004000;
    private const int DepthBufferBit = 0x00000100;

    private RenderTexture2D still;
    private RenderTexture2D frame;
    private int width;
    private int height;

    public RenderTexture2D Still => still;

    public RenderTexture2D Frame => frame;

    /// <summary>Makes the targets for a window of this size; true when they are new (and the layer's picture is gone).</summary>
    public bool Ensure(int targetWidth, int targetHeight)
    {
        if (still.Id != 0 && width == targetWidth && height == targetHeight)
        {
            return false;
        }

        Dispose();
        still = Create(targetWidth, targetHeight);
        frame = Create(targetWidth, targetHeight);
        (width, height) = (targetWidth, targetHeight);
        return true;
    }

    /// <summary>Copies the layer's colour and depth into the frame target, which is bound.</summary>
    public void CopyStillIntoFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, still.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, frame.Id);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit | DepthBufferBit);
        Rlgl.EnableFramebuffer(frame.Id);
    }

    /// <summary>Draws the finished frame into the window, replacing what is there (no blending: its alpha is not coverage).</summary>
    public void PresentFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render targets are stored bottom up: a negative height shows them upright.
        Raylib.DrawTextureRec(frame.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (still.Id != 0)
        {
            Raylib.UnloadRenderTexture(still);
            Raylib.UnloadRenderTexture(frame);
        }

        still = default;
        frame = default;
    }

    // Raylib's own rlBlitFramebuffer (nearest filtering); the binding's declaration of it lacks the parameters.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static partial void BlitFramebuffer(int sourceX, int sourceY, int sourceWidth, int sourceHeight, int targetX, int targetY, int targetWidth, int targetHeight, int bufferMask);

    private static RenderTexture2D Create(int targetWidth, int targetHeight)
    {
        var target = Raylib.LoadRenderTexture(targetWidth, targetHeight);
        if (!Raylib.IsRenderTextureValid(target))
        {
            throw new InvalidOperationException($"The {targetWidth}×{targetHeight} target of the still layer could not be created on the GPU.");
        }

        return target;
    }
}
