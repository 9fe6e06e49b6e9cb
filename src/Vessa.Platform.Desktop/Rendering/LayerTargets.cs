using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vessa.Platform.Desktop;

/// <summary>
/// The off-screen target of the still layer, of the window's size: the layer's picture with its depth (colour texture,
/// depth renderbuffer). Each frame blits it whole into the window's back buffer and the rest is drawn straight over it,
/// so there is no second target and no full-window pass to put a finished frame into the window.
/// </summary>
internal sealed partial class LayerTargets : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x00004000;
    private const int DepthBufferBit = 0x00000100;

    private RenderTexture2D still;
    private bool copyChecked;
    private int width;
    private int height;

    public RenderTexture2D Still => still;

    /// <summary>Makes the target for a window of this size; true when it is new (and the layer's picture is gone).</summary>
    public bool Ensure(int targetWidth, int targetHeight)
    {
        if (still.Id != 0 && width == targetWidth && height == targetHeight)
        {
            return false;
        }

        Dispose();
        still = Create(targetWidth, targetHeight);
        copyChecked = false;
        (width, height) = (targetWidth, targetHeight);
        return true;
    }

    /// <summary>
    /// Copies the layer's colour, and its depth within <paramref name="depthRegion"/>, straight into the window's back
    /// buffer, which is bound after; only <paramref name="within"/> when given (a frame drawn in part). False when the
    /// driver refused the copy (a window whose depth format differs from the target's): then the window must be drawn
    /// whole each frame. The first copy into a new target is checked; the formats do not change after it.
    /// </summary>
    /// <remarks>
    /// Depth matters only where something is drawn over the picture with the depth test: outside that region the window's
    /// depth is only cleared, which costs a software rasteriser far less than copying it. Shifted by
    /// (<paramref name="shiftX"/>, <paramref name="shiftY"/>) pixels, the picture and the region move together, and the
    /// strip the picture leaves is cleared to <paramref name="background"/> first.
    /// </remarks>
    public bool CopyStillIntoWindow(int shiftX, int shiftY, Color background, PixelRegion depthRegion, PixelRect? within = null)
    {
        Rlgl.DrawRenderBatchActive();
        if (shiftX != 0 || shiftY != 0)
        {
            Rlgl.ClearColor(Color.ToByte(background.R), Color.ToByte(background.G), Color.ToByte(background.B), Color.ToByte(background.A));
            Rlgl.ClearScreenBuffers();
        }

        var check = !copyChecked && GlErrors.Available;
        if (check)
        {
            GlErrors.Drain();
        }

        Rlgl.BindFramebuffer(ReadFramebuffer, still.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        var whole = PixelRect.Whole(width, height);
        // Into the window at (x + shift); the part of the picture that lands within the area drawn.
        var target = within is { } part ? part : new PixelRect(shiftX, shiftY, width + shiftX, height + shiftY);
        var wholeDepth = depthRegion.Count == 1 && depthRegion.Rects[0] == whole;
        if (wholeDepth || !DepthClear.Run())
        {
            Blit(target, shiftX, shiftY, ColorBufferBit | DepthBufferBit);
        }
        else
        {
            Blit(target, shiftX, shiftY, ColorBufferBit);
            foreach (var rect in depthRegion.Rects)
            {
                var moved = new PixelRect(rect.X0 + shiftX, rect.Y0 + shiftY, rect.X1 + shiftX, rect.Y1 + shiftY).Intersect(target);
                if (!moved.IsEmpty)
                {
                    Blit(moved, shiftX, shiftY, DepthBufferBit);
                }
            }
        }

        Rlgl.DisableFramebuffer();
        copyChecked = true;
        return !check || !GlErrors.Drain();
    }

    /// <summary>
    /// Puts the layer's colour into <paramref name="parts"/> of the window (bound) as plain textured quads, one texel a
    /// pixel with blending off: an exact copy that, unlike a blit, does not make a software rasteriser start another
    /// pass over the window for each part.
    /// </summary>
    public void DrawColourInto(ReadOnlySpan<PixelRect> parts)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        foreach (var part in parts)
        {
            // The window's rows top down, the target's bottom up: the part's rows y0 … y1 are drawn from the top at height − y1.
            var source = new Rectangle(part.X0, part.Y0, part.Width, -part.Height);
            var destination = new Rectangle(part.X0, height - part.Y1, part.Width, part.Height);
            Raylib.DrawTexturePro(still.Texture, source, destination, Vector2.Zero, 0f, Raylib_cs.Color.White);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Copies the layer's depth within <paramref name="area"/> into the window's back buffer, which is bound after.</summary>
    public void CopyDepthIntoWindow(PixelRect area)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, still.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        Blit(area, 0, 0, DepthBufferBit);
        Rlgl.DisableFramebuffer();
    }

    // Fills the window's rectangle `to` from the picture's pixels `shift` below and left of it.
    private static void Blit(PixelRect to, int shiftX, int shiftY, int buffers)
        => BlitFramebuffer(to.X0 - shiftX, to.Y0 - shiftY, to.X1 - shiftX, to.Y1 - shiftY, to.X0, to.Y0, to.X1, to.Y1, buffers);

    public void Dispose()
    {
        if (still.Id != 0)
        {
            Raylib.UnloadRenderTexture(still);
        }

        still = default;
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
