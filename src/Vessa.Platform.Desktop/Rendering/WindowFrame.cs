using Raylib_cs;

namespace Vessa.Platform.Desktop;

using Color = Raylib_cs.Color;

/// <summary>
/// Draws one frame of the world into the window: the scene, the UI over it and the overlay on top. The parts that go
/// into kept pictures are drawn first; then, when the back buffer still holds the frame before and nothing behind the
/// changing parts changed (<see cref="FrameDamage"/>), the window is drawn only where something changes, under a
/// scissor, and the rest of it stays as it was.
/// </summary>
internal sealed class WindowFrame
{
    private readonly FrameDamage damage = new();
    private readonly PixelRegion changing = new();
    private readonly PixelRegion drawn = new();
    private readonly PixelRegion mended = new();

    /// <summary>Whether a frame may be drawn in part: only while the window is shown by copying its back buffer.</summary>
    public bool Partial
    {
        get => damage.Enabled;
        set => damage.Enabled = value;
    }

    /// <summary>
    /// Whether what the frame draws off-screen first (kept pictures, camera targets) is waited for before the window is
    /// drawn: under a software rasteriser it keeps the rasteriser's memory down (<see cref="GlFinish"/>) and costs
    /// little, as the window's pixels could not be filled in before those anyway. Not in a frame that drew the still
    /// picture again: that wait would hold the main thread for a whole picture's pixels, and skipping it keeps the
    /// memory as low.
    /// </summary>
    public bool FinishesPicturesFirst { get; set; }

    /// <summary>Draws the frame and returns the parts of the window drawn (OpenGL's rows, bottom up; the whole window or less).</summary>
    public PixelRegion Draw(World world, int width, int height, DesktopParts parts, Color background)
        => Draw(world, width, height, parts.Scene, parts.Ui, parts.Overlay, background);

    public PixelRegion Draw(World world, int width, int height, SceneRenderer scene, UiRenderer ui, OverlayRenderer? overlay, Color background)
    {
        scene.Prepare(world, width, height);
        ui.Prepare(world, width, height);
        var steady = scene.PreparedSteady && (overlay is null || !OverlayRenderer.Draws(world));
        if (steady)
        {
            changing.Clear();
            changing.Add(scene.PreparedChanging);
            ui.AddChangedAreas(changing);
        }
        else
        {
            changing.Set(PixelRect.Whole(width, height));
        }

        mended.Set(scene.PreparedPictureChange);
        mended.Add(ui.Mended);
        var whole = damage.Plan(new FrameState(width, height, scene.StillPictures, ui.PicturesVersion), changing, mended, drawn);
        if (FinishesPicturesFirst && scene.PreparedPictureChange.IsEmpty)
        {
            GlFinish.Run();
        }

        Raylib.BeginDrawing();
        if (whole)
        {
            Raylib.ClearBackground(background);
            scene.DrawPrepared();
            ui.DrawPrepared(null);
            overlay?.Render(world, width, height);
        }
        else
        {
            // The still picture into every part, what moves over it (it stays within the parts), the UI over both.
            scene.DrawStillParts(drawn.Rects);
            if (!scene.PreparedChanging.IsEmpty)
            {
                scene.DrawMoving();
            }

            foreach (var part in drawn.Rects)
            {
                Scissor(part);
                ui.DrawPrepared(part);
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }

        Rlgl.DrawRenderBatchActive();
        scene.EndFrame();
        ui.EndFrame();
        return drawn;
    }

    private static void Scissor(PixelRect part)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(part.X0, part.Y0, part.Width, part.Height);
    }

    /// <summary>The back buffer no longer holds the last frame drawn: the next one is drawn whole.</summary>
    public void Forget() => damage.Forget();
}
