namespace Vessa.Platform.Desktop;

/// <summary>What a frame's pixels come from, as far as they decide what the frame must draw.</summary>
/// <param name="ScenePicture">Changes whenever the scene's kept picture is drawn anew (whole).</param>
/// <param name="UiPictures">Changes whenever the UI's kept pictures are forgotten all at once.</param>
internal readonly record struct FrameState(int Width, int Height, long ScenePicture, long UiPictures);

/// <summary>
/// Decides which parts of the window a frame must draw when the back buffer still holds the frame before (the window is
/// shown by copying from it, never by swapping): the pixels that differ from the kept pictures in this frame or in the
/// frame before (what moves or is drawn straight), and those where a kept picture changed; the whole window when
/// the kept pictures are new or the back buffer does not hold the frame before.
/// </summary>
internal sealed class FrameDamage
{
    private readonly PixelRegion lastChanging = new();
    private FrameState last;
    private bool lastDrawn;

    /// <summary>Whether frames may be drawn in part (the window keeps its back buffer); off, every frame is drawn whole.</summary>
    public bool Enabled { get; set; }

    /// <summary>
    /// Fills <paramref name="toDraw"/> with the parts of the window to draw this frame (possibly none: nothing changed).
    /// <paramref name="changing"/> are the pixels (OpenGL's rows, bottom up) the frame draws over its kept pictures (the
    /// whole window when it draws everything anew), <paramref name="mended"/> where one of them changed this
    /// frame. True when the frame is to be drawn whole.
    /// </summary>
    public bool Plan(in FrameState state, PixelRegion changing, PixelRegion mended, PixelRegion toDraw)
    {
        var whole = PixelRect.Whole(state.Width, state.Height);
        var partial = Enabled && lastDrawn && state == last;
        if (partial)
        {
            toDraw.CopyFrom(lastChanging);
            toDraw.Add(changing);
            toDraw.Add(mended);
            toDraw.ClampTo(whole);
            partial = !(toDraw.Count == 1 && toDraw.Rects[0] == whole);
        }

        if (!partial)
        {
            toDraw.Set(whole);
        }

        last = state;
        lastChanging.CopyFrom(changing);
        lastDrawn = true;
        return !partial;
    }

    /// <summary>The back buffer no longer holds the last frame planned (it was not drawn, or the window was resized or swapped).</summary>
    public void Forget() => lastDrawn = false;
}
