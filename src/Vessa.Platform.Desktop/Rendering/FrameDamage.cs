namespace Vessa.Platform.Desktop;

/// <summary>What a frame holds that decides whether the pixels outside its changing parts are those of the frame before.</summary>
/// <param name="Steady">
/// Everything outside the changing parts comes from kept pictures: the scene's still layer reused as it is and the
/// UI's kept runs, nothing drawn over the whole window (no overlay, no shifted picture).
/// </param>
/// <param name="ScenePicture">Changes whenever the scene's kept picture is drawn again.</param>
/// <param name="UiPictures">Changes whenever one of the UI's kept pictures is drawn again, lost or moved.</param>
internal readonly record struct FrameState(int Width, int Height, bool Steady, long ScenePicture, long UiPictures);

/// <summary>
/// Decides which parts of the window a frame must draw when the back buffer still holds the frame before (the window is
/// shown by copying from it, never by swapping): only the pixels that change, those that change this frame and those
/// that changed in the frame before, while the kept pictures behind them stay as they were; the whole window otherwise.
/// </summary>
internal sealed class FrameDamage
{
    private readonly PixelRegion lastChanging = new();
    private FrameState last;
    private bool lastDrawn;

    /// <summary>Whether frames may be drawn in part (the window keeps its back buffer); off, every frame is drawn whole.</summary>
    public bool Enabled { get; set; }

    /// <summary>
    /// Fills <paramref name="toDraw"/> with the parts of the window to draw this frame (possibly none: nothing changed),
    /// given the parts that change in it (OpenGL's rows, bottom up); true when that is the whole window.
    /// </summary>
    public bool Plan(in FrameState state, PixelRegion changing, PixelRegion toDraw)
    {
        var whole = PixelRect.Whole(state.Width, state.Height);
        var partial = Enabled && lastDrawn && state.Steady && last.Steady
            && state.Width == last.Width && state.Height == last.Height
            && state.ScenePicture == last.ScenePicture && state.UiPictures == last.UiPictures;
        if (partial)
        {
            toDraw.CopyFrom(lastChanging);
            toDraw.Add(changing);
            toDraw.ClampTo(whole);
        }
        else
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
