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
    /// Copies the layer's colour, and its depth within <paramref name="depthArea"/>, straight into the window's back
    /// buffer, which is bound after. False when the driver refused the copy (a window whose depth format differs from
    /// the target's): then the window must be drawn whole each frame. The first copy into a new target is checked; the
    /// formats do not change after it.
    /// </summary>
    /// <remarks>
    /// Depth matters only where something is drawn over the picture with the depth test: outside that area the window's
    /// depth is only cleared, which costs a software rasteriser far less than copying it. Shifted by
    /// (<paramref name="shiftX"/>, <paramref name="shiftY"/>) pixels, the picture and the area move together, and the strip
    /// the picture leaves is cleared to <paramref name="background"/> first.
    /// </remarks>
    public bool CopyStillIntoWindow(int shiftX, int shiftY, Color background, PixelRect depthArea)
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
        if (depthArea == whole || !DepthClear.Run())
        {
            BlitFramebuffer(0, 0, width, height, shiftX, shiftY, width + shiftX, height + shiftY, ColorBufferBit | DepthBufferBit);
        }
        else
        {
            BlitFramebuffer(0, 0, width, height, shiftX, shiftY, width + shiftX, height + shiftY, ColorBufferBit);
            if (!depthArea.IsEmpty)
            {
                var a = depthArea;
                BlitFramebuffer(a.X0, a.Y0, a.X1, a.Y1, a.X0 + shiftX, a.Y0 + shiftY, a.X1 + shiftX, a.Y1 + shiftY, DepthBufferBit);
            }
        }
        Rlgl.DisableFramebuffer();
        copyChecked = true;
        return !check || !GlErrors.Drain();
    }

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
