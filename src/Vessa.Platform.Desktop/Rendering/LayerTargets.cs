using System.Numerics;
using Raylib_cs;

namespace Vessa.Platform.Desktop;

/// <summary>
/// The off-screen target of the still layer, of the window's size: the layer's picture with its depth (both textures).
/// Each frame puts it into the window's back buffer (the colour by plain quads, the depth where something moves by a
/// quad whose shader writes it) and the rest is drawn straight over it, so there is no second target and no full-window
/// pass to put a finished frame into the window.
/// </summary>
internal sealed class LayerTargets : IDisposable
{
    private readonly DepthWriter depthWriter = new();
    private RenderTexture2D still;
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
        (width, height) = (targetWidth, targetHeight);
        return true;
    }

    /// <summary>
    /// Puts the layer's colour, and its depth within <paramref name="depthRegion"/>, into the window's back buffer, which
    /// is bound, as plain quads: one texel a pixel with blending off for the colour, a shader that writes the depth it
    /// reads for the depth. False when the depth cannot be written that way: then the window must be drawn whole each
    /// frame.
    /// </summary>
    /// <remarks>
    /// Quads rather than blits: each blit makes a software rasteriser finish its pass over the window and start another.
    /// Depth matters only where something is drawn over the picture with the depth test: outside that region the window's
    /// depth is only cleared, which costs a software rasteriser far less than copying it. Shifted by
    /// (<paramref name="shiftX"/>, <paramref name="shiftY"/>) pixels, the picture and the region move together, and the
    /// strip the picture leaves is cleared to <paramref name="background"/> first.
    /// </remarks>
    public bool CopyStillIntoWindow(int shiftX, int shiftY, Color background, PixelRegion depthRegion)
    {
        Rlgl.DrawRenderBatchActive();
        if (shiftX != 0 || shiftY != 0)
        {
            Rlgl.ClearColor(Color.ToByte(background.R), Color.ToByte(background.G), Color.ToByte(background.B), Color.ToByte(background.A));
            Rlgl.ClearScreenBuffers();
        }

        if (!depthWriter.Ready() || !DepthClear.Run())
        {
            return false;
        }

        // Into the window at (x + shift).
        var target = new PixelRect(shiftX, shiftY, width + shiftX, height + shiftY);
        DrawColourInto([target], shiftX, shiftY);
        foreach (var rect in depthRegion.Rects)
        {
            var moved = new PixelRect(rect.X0 + shiftX, rect.Y0 + shiftY, rect.X1 + shiftX, rect.Y1 + shiftY).Intersect(target);
            if (!moved.IsEmpty)
            {
                DrawDepthInto(moved, shiftX, shiftY);
            }
        }

        return true;
    }

    /// <summary>
    /// Puts the layer's colour, from <paramref name="shiftX"/>, <paramref name="shiftY"/> pixels below and left of each
    /// part, into <paramref name="parts"/> of the window (bound) as plain textured quads, one texel a pixel with
    /// blending off: an exact copy.
    /// </summary>
    public void DrawColourInto(ReadOnlySpan<PixelRect> parts, int shiftX = 0, int shiftY = 0)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        foreach (var part in parts)
        {
            // The window's rows top down, the target's bottom up: the part's rows y0 … y1 are drawn from the top at height − y1.
            var source = new Rectangle(part.X0 - shiftX, part.Y0 - shiftY, part.Width, -part.Height);
            var destination = new Rectangle(part.X0, height - part.Y1, part.Width, part.Height);
            Raylib.DrawTexturePro(still.Texture, source, destination, Vector2.Zero, 0f, Raylib_cs.Color.White);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Puts the layer's depth, from <paramref name="shiftX"/>, <paramref name="shiftY"/> pixels below and left of
    /// <paramref name="area"/>, into that area of the window (bound) by a quad whose shader writes the depth it reads,
    /// colour untouched: a blit would make a software rasteriser start another pass over the window.
    /// </summary>
    public void DrawDepthInto(PixelRect area, int shiftX = 0, int shiftY = 0)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        depthWriter.Begin();
        Raylib.BeginShaderMode(depthWriter.Shader);
        var source = new Rectangle(area.X0 - shiftX, area.Y0 - shiftY, area.Width, -area.Height);
        var destination = new Rectangle(area.X0, height - area.Y1, area.Width, area.Height);
        Raylib.DrawTexturePro(still.Depth, source, destination, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        depthWriter.End();
        Rlgl.DisableDepthTest();
        Rlgl.ColorMask(true, true, true, true);
    }

    public void Dispose()
    {
        if (still.Id != 0)
        {
            Raylib.UnloadRenderTexture(still);
        }

        still = default;
    }

    /// <summary>Frees the shader too; the targets go with <see cref="Dispose"/> whenever the size changes.</summary>
    public void Release()
    {
        Dispose();
        depthWriter.Dispose();
    }

    // Colour and depth both textures: the depth is read by a shader where it is put into the window.
    private static RenderTexture2D Create(int targetWidth, int targetHeight)
    {
        var target = ColorTarget.Load(targetWidth, targetHeight, depthTexture: true);
        if (target.Id != 0)
        {
            return target;
        }

        throw new InvalidOperationException($"The {targetWidth}×{targetHeight} target of the still layer could not be created on the GPU.");
    }
}
