using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vessa.Platform.Desktop.Ui;

using BlendMode = Raylib_cs.BlendMode;
using Color = Raylib_cs.Color;

/// <summary>One quad of the UI: a texture's part (or a plain colour) into a window rectangle, maybe clipped.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct UiQuad
{
    /// <summary>0 for a plain coloured rectangle.</summary>
    public uint TextureId;
    public int TextureWidth;
    public int TextureHeight;
    public Rectangle Source;
    public Rectangle Destination;
    public Color Color;

    /// <summary>1 when <see cref="Clip"/> applies.</summary>
    public int Clipped;
    public Rectangle Clip;

    /// <summary>The window pixels the quad may touch: its rectangle within its clip, widened by a pixel for filtering.</summary>
    public readonly Rectangle Reach
    {
        get
        {
            var x0 = Destination.X - 1f;
            var y0 = Destination.Y - 1f;
            var x1 = Destination.X + Destination.Width + 1f;
            var y1 = Destination.Y + Destination.Height + 1f;
            if (Clipped != 0)
            {
                x0 = MathF.Max(x0, Clip.X);
                y0 = MathF.Max(y0, Clip.Y);
                x1 = MathF.Min(x1, Clip.X + Clip.Width);
                y1 = MathF.Min(y1, Clip.Y + Clip.Height);
            }

            return new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
    }
}

/// <summary>
/// The UI's quads of a frame in drawing order, drawn into the window through at most three kept pictures: the longest
/// run at the start that has not changed for a few frames (what lies below whatever moves), the longest such run at
/// the end (what lies above it), and the longest such run between them (a still panel between two animations). Each
/// kept picture is drawn once when its run settles and then put on the window as one quad over the area its run
/// covers; only the other quads are drawn anew. A UI that stands still is one quad a frame, whatever its overdraw
/// (outlined labels are many copies of a text); one that changes throughout is drawn as it is, quad by quad.
/// </summary>
/// <remarks>
/// Drawing a picture costs about as much as a whole frame (a window-sized target cleared and drawn, then waited for
/// before it is shown), so a run must stand still for its patience (<see cref="InitialPatience"/> frames at first)
/// before it is drawn into one. A picture lost to a change soon after it was drawn doubles its run's patience, up to
/// <see cref="MaxPatience"/>: a part that changes every few frames (a blinking marker, a stepped animation) is then
/// drawn directly rather than into a new picture every few frames.
/// The pictures hold premultiplied colour: drawn over transparent black with the colour blended by its alpha and the
/// alpha by one minus the source alpha, a run put on the window with (1, 1 − α) blending gives what drawing its quads
/// straight onto the window gives, up to rounding.
/// </remarks>
internal sealed class UiDrawList : IDisposable
{
    /// <summary>Runs shorter than this are drawn directly: keeping them would not pay for the extra quad.</summary>
    public const int MinimumKeptRun = 8;

    /// <summary>Frames a run must stand still before it is first drawn into a picture.</summary>
    public const int InitialPatience = 4;

    /// <summary>The longest a run that keeps changing waits before it is drawn into a picture again.</summary>
    public const int MaxPatience = 128;

    /// <summary>At most this many separate areas are put back from a picture; more are joined into one.</summary>
    private const int MaximumAreas = 8;

    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private readonly List<UiQuad> quads = new(512);
    private UiQuad[] previous = [];
    private int previousCount;
    private KeptRun below = new();
    private KeptRun above = new();
    private KeptRun middle = new();

    // For each quad, how many frames in a row it has been the same as a quad at its place the frame before, counted
    // from the start or from the end of the quads; and those counts of the frame before.
    private int[] stillFor = [];
    private int[] stillBefore = [];

    // The quads the start and the end of each of the last frames had in common with the frame before.
    private readonly int[] prefixHistory = new int[MaxPatience];
    private readonly int[] suffixHistory = new int[MaxPatience];
    private long frame;
    private int width;
    private int height;
    private int directStart;
    private int middleStart;
    private int middleEnd;
    private int directEnd;
    private PixelRect? presentArea;
    private readonly PixelRegion mended = new();
    private int lastDirectStart;
    private int lastMiddleStart;
    private int lastMiddleEnd;
    private int lastDirectEnd;

    private sealed class KeptRun
    {
        public RenderTexture2D Target;
        public UiQuad[] Quads = [];
        public int Count;
        public readonly List<Rectangle> Areas = new();
        public bool Valid;
        public int Start;

        /// <summary>For the middle run: how many quads followed it when it was drawn.</summary>
        public int FromEnd;
        public int Patience = InitialPatience;
        public long DrawnAt;
    }

    /// <summary>Pictures drawn so far (for tests).</summary>
    public int PicturesDrawn { get; private set; }

    /// <summary>Quads drawn straight into the window in the last frame (for tests).</summary>
    public int DirectQuads { get; private set; }

    /// <summary>Whether runs are kept in pictures (on unless turned off, e.g. to compare).</summary>
    public bool KeepsRuns { get; set; } = true;

    public void Begin(int targetWidth, int targetHeight)
    {
        quads.Clear();
        if (targetWidth != width || targetHeight != height)
        {
            DisposeTargets();
            (width, height) = (targetWidth, targetHeight);
        }
    }

    public void Add(in UiQuad quad) => quads.Add(quad);

    /// <summary>Forgets the pictures: a texture they show was replaced (same GPU id, other pixels or other atlas places).</summary>
    public void Invalidate()
    {
        below.Valid = false;
        above.Valid = false;
        middle.Valid = false;
        previousCount = 0;
        PicturesVersion++;
    }

    /// <summary>Draws the frame's quads into the window (the bound target).</summary>
    public void Draw()
    {
        Prepare();
        Present(null);
        EndFrame();
    }

    /// <summary>
    /// Decides which quads the kept pictures show this frame and draws the pictures that are new, before the window's
    /// drawing begins; <see cref="Present"/> then puts the frame's quads on the window.
    /// </summary>
    public void Prepare()
    {
        var current = CollectionsMarshal.AsSpan(quads);
        if (!KeepsRuns || width <= 0 || height <= 0)
        {
            (directStart, middleStart, middleEnd, directEnd) = (0, current.Length, current.Length, current.Length);
            PicturesVersion++;
            return;
        }

        mended.Clear();
        var old = previous.AsSpan(0, previousCount);
        var prefix = CommonPrefix(current, old);
        var suffix = Math.Min(CommonSuffix(current, old), current.Length - prefix);
        frame++;
        prefixHistory[frame % MaxPatience] = prefix;
        suffixHistory[frame % MaxPatience] = suffix;
        CountStillFrames(current, old);

        // A middle picture whose quads have come to begin or end the frame's is the run below or above them now.
        if (!below.Valid && middle.Valid && middle.Count <= current.Length && Same(current[..middle.Count], middle.Quads.AsSpan(0, middle.Count)))
        {
            (below, middle) = (middle, below);
            Mend(below);
        }

        if (!above.Valid && middle.Valid && middle.Count <= current.Length && Same(current[^middle.Count..], middle.Quads.AsSpan(0, middle.Count)))
        {
            (above, middle) = (middle, above);
            Mend(above);
        }

        directStart = Keep(below, current, prefixHistory, current.Length);
        directEnd = current.Length - Keep(above, current, suffixHistory, current.Length - directStart, fromEnd: true);
        (middleStart, middleEnd) = KeepMiddle(current, directStart, directEnd);
    }

    /// <summary>
    /// Puts the prepared frame on the window: the kept pictures and, between them, the quads drawn directly. With
    /// <paramref name="within"/> (OpenGL's rows, bottom up) only what touches it, under a scissor the caller set to it,
    /// which clipped quads narrow and put back.
    /// </summary>
    public void Present(PixelRect? within)
    {
        var current = CollectionsMarshal.AsSpan(quads);
        presentArea = within;
        if (below.Count > 0 && directStart > 0)
        {
            Show(below);
        }

        DrawQuads(current[directStart..middleStart]);
        if (middle.Count > 0 && middleEnd > middleStart)
        {
            Show(middle);
        }

        DrawQuads(current[middleEnd..directEnd]);
        DirectQuads = middleStart - directStart + (directEnd - middleEnd);
        if (above.Count > 0 && directEnd < current.Length)
        {
            Show(above);
        }

        presentArea = null;
    }

    /// <summary>Ends the frame once it is drawn: its quads are what the next one is compared with.</summary>
    public void EndFrame()
    {
        Remember(CollectionsMarshal.AsSpan(quads));
        (lastDirectStart, lastMiddleStart, lastMiddleEnd, lastDirectEnd) = (directStart, middleStart, middleEnd, directEnd);
    }

    /// <summary>
    /// Changes whenever the kept pictures may change anywhere: forgotten all at once, or every frame while runs are not
    /// kept. A picture drawn, lost or handed to another run changes only where it shows (<see cref="Mended"/>).
    /// </summary>
    public long PicturesVersion { get; private set; }

    /// <summary>The window pixels (OpenGL's rows, bottom up) where a kept picture came, went or changed hands this frame.</summary>
    public PixelRegion Mended => mended;

    /// <summary>
    /// Adds the window pixels (OpenGL's rows, bottom up) where the prepared frame's directly drawn quads differ from the
    /// frame before: where a quad changed, was and is now. With the kept pictures as they were, a pixel no changed quad
    /// touches has the same quads over it as before.
    /// </summary>
    public void AddChangedAreas(PixelRegion region)
    {
        var current = CollectionsMarshal.AsSpan(quads);
        var old = previous.AsSpan(0, previousCount);
        var sameLayout = old.Length == current.Length
            && (directStart, middleStart, middleEnd, directEnd) == (lastDirectStart, lastMiddleStart, lastMiddleEnd, lastDirectEnd);
        if (sameLayout)
        {
            AddChanged(current, old, directStart, middleStart, region);
            AddChanged(current, old, middleEnd, directEnd, region);
            return;
        }

        foreach (ref readonly var quad in current[directStart..middleStart])
        {
            region.Add(PixelsOf(quad));
        }

        foreach (ref readonly var quad in current[middleEnd..directEnd])
        {
            region.Add(PixelsOf(quad));
        }

        if (lastDirectEnd <= old.Length)
        {
            foreach (ref readonly var quad in old[lastDirectStart..lastMiddleStart])
            {
                region.Add(PixelsOf(quad));
            }

            foreach (ref readonly var quad in old[lastMiddleEnd..lastDirectEnd])
            {
                region.Add(PixelsOf(quad));
            }
        }
        else
        {
            region.Add(PixelRect.Whole(width, height));
        }
    }

    private void AddChanged(ReadOnlySpan<UiQuad> current, ReadOnlySpan<UiQuad> old, int start, int end, PixelRegion region)
    {
        for (var i = start; i < end; i++)
        {
            if (!Same(current.Slice(i, 1), old.Slice(i, 1)))
            {
                region.Add(PixelsOf(current[i]));
                region.Add(PixelsOf(old[i]));
            }
        }
    }

    public void Dispose() => DisposeTargets();

    /// <summary>
    /// Keeps <paramref name="run"/> for quads at its place: reused when they are what it holds, drawn anew from the
    /// settled quads there (unchanged for the run's patience, after <paramref name="history"/>) when it does not,
    /// dropped when too few are settled. Returns how many quads it covers, at most <paramref name="room"/>.
    /// </summary>
    private int Keep(KeptRun run, ReadOnlySpan<UiQuad> current, int[] history, int room, bool fromEnd = false)
    {
        if (run.Valid && run.Count <= room)
        {
            var place = fromEnd ? current[^run.Count..] : current[..run.Count];
            if (Same(place, run.Quads.AsSpan(0, run.Count)))
            {
                return run.Count;
            }
        }

        Lose(run);
        var settled = Math.Min(Settled(history, run.Patience), room);
        if (settled < MinimumKeptRun)
        {
            return 0;
        }

        Hold(run, fromEnd ? current[^settled..] : current[..settled], fromEnd ? current.Length - settled : 0);
        return settled;
    }

    /// <summary>
    /// Keeps <see cref="middle"/> for the longest run of quads between <paramref name="start"/> and <paramref name="end"/>
    /// that has stood still for its patience (or the run it holds, while that is still there). Returns where the quads it
    /// covers start and end, both <paramref name="end"/> when it covers none.
    /// </summary>
    private (int Start, int End) KeepMiddle(ReadOnlySpan<UiQuad> current, int start, int end)
    {
        var run = middle;
        if (run.Valid)
        {
            // Where it was, or as far from the end as it was: what comes before it may have more or fewer quads now.
            foreach (var at in (ReadOnlySpan<int>)[run.Start, current.Length - run.FromEnd - run.Count])
            {
                if (at >= start && at + run.Count <= end && Same(current.Slice(at, run.Count), run.Quads.AsSpan(0, run.Count)))
                {
                    run.Start = at;
                    return (at, at + run.Count);
                }
            }
        }

        Lose(run);
        var bestStart = end;
        var bestLength = 0;
        for (var i = start; i < end;)
        {
            var j = i;
            while (j < end && stillFor[j] >= run.Patience)
            {
                j++;
            }

            if (j - i > bestLength)
            {
                (bestStart, bestLength) = (i, j - i);
            }

            i = j + 1;
        }

        if (bestLength < MinimumKeptRun)
        {
            return (end, end);
        }

        Hold(run, current.Slice(bestStart, bestLength), bestStart);
        run.FromEnd = current.Length - bestStart - bestLength;
        return (bestStart, bestStart + bestLength);
    }

    // A run whose picture no longer matches its place: soon after the picture was drawn, the run waits longer for the
    // next one; after a long life, as long as at first.
    private void Lose(KeptRun run)
    {
        if (run.Valid)
        {
            Mend(run);
            run.Patience = frame - run.DrawnAt < 4L * run.Patience ? Math.Min(run.Patience * 2, MaxPatience) : InitialPatience;
        }

        run.Valid = false;
        run.Count = 0;
    }

    // The window pixels where the run's picture shows: what shows there changes when the picture comes or goes.
    private void Mend(KeptRun run)
    {
        foreach (var area in run.Areas)
        {
            mended.Add(PixelsOfArea(area));
        }
    }

    private void Hold(KeptRun run, ReadOnlySpan<UiQuad> quadsOfRun, int start)
    {
        if (run.Quads.Length < quadsOfRun.Length)
        {
            run.Quads = new UiQuad[Math.Max(quadsOfRun.Length, run.Quads.Length * 2)];
        }

        quadsOfRun.CopyTo(run.Quads);
        run.Count = quadsOfRun.Length;
        run.Start = start;
        AreasOf(quadsOfRun, run.Areas);
        Paint(run, quadsOfRun);
        Mend(run);
        run.Valid = true;
        run.DrawnAt = frame;
    }

    // A quad counts as still when the frame before had the same one at its place counted from the start, or counted from
    // the end (a label before it gained or lost a letter).
    private void CountStillFrames(ReadOnlySpan<UiQuad> current, ReadOnlySpan<UiQuad> old)
    {
        (stillBefore, stillFor) = (stillFor, stillBefore);
        if (stillFor.Length < current.Length)
        {
            stillFor = new int[Math.Max(current.Length, stillFor.Length * 2)];
        }

        var shift = old.Length - current.Length;
        for (var i = 0; i < current.Length; i++)
        {
            var count = 0;
            if (i < old.Length && i < stillBefore.Length && Same(current.Slice(i, 1), old.Slice(i, 1)))
            {
                count = stillBefore[i] + 1;
            }
            else if (shift != 0 && i + shift is var j && j >= 0 && j < old.Length && j < stillBefore.Length && Same(current.Slice(i, 1), old.Slice(j, 1)))
            {
                count = stillBefore[j] + 1;
            }

            stillFor[i] = Math.Min(count, MaxPatience);
        }
    }

    // The quads that have stood still for the last `frames` frames: the fewest the frames had in common.
    private int Settled(int[] history, int frames)
    {
        if (frame < frames)
        {
            return 0;
        }

        var settled = int.MaxValue;
        for (var back = 0; back < frames; back++)
        {
            settled = Math.Min(settled, history[(frame - back) % MaxPatience]);
        }

        return settled;
    }

    private void Paint(KeptRun run, ReadOnlySpan<UiQuad> runQuads)
    {
        if (run.Target.Id == 0)
        {
            // Colour only: the quads are drawn without the depth test.
            run.Target = ColorTarget.Load(width, height);
            if (run.Target.Id == 0)
            {
                throw new InvalidOperationException($"The {width}×{height} picture of the UI could not be created on the GPU.");
            }
        }

        Raylib.BeginTextureMode(run.Target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        DrawQuads(runQuads);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        PicturesDrawn++;
    }

    private void Show(KeptRun run)
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var area in run.Areas)
        {
            if (presentArea is { } part && !PixelsOfArea(area).Overlaps(part))
            {
                continue;
            }

            // Render targets are stored bottom up: the window's rows y … y + h are the target's rows height − y − h … height − y.
            var source = new Rectangle(area.X, height - area.Y - area.Height, area.Width, -area.Height);
            Raylib.DrawTexturePro(run.Target.Texture, source, area, Vector2.Zero, 0f, Color.White);
        }

        Raylib.EndBlendMode();
    }

    // Raylib's Rectangle has no typed Equals: its object one would box both sides, each clipped quad of each frame.
    private static bool SameRect(in Rectangle a, in Rectangle b)
        => a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Width.Equals(b.Width) && a.Height.Equals(b.Height);

    private void DrawQuads(ReadOnlySpan<UiQuad> toDraw)
    {
        var clipped = false;
        var clip = default(Rectangle);
        foreach (ref readonly var quad in toDraw)
        {
            if (presentArea is { } part && !PixelsOf(quad).Overlaps(part))
            {
                continue;
            }

            if (quad.Clipped != 0 != clipped || (clipped && !SameRect(clip, quad.Clip)))
            {
                if (quad.Clipped != 0)
                {
                    BeginClip(quad.Clip);
                }
                else
                {
                    EndClip();
                }

                clipped = quad.Clipped != 0;
                clip = quad.Clip;
            }

            if (quad.TextureId == 0)
            {
                Raylib.DrawRectangleRec(quad.Destination, quad.Color);
            }
            else
            {
                var texture = new Texture2D
                {
                    Id = quad.TextureId,
                    Width = quad.TextureWidth,
                    Height = quad.TextureHeight,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                Raylib.DrawTexturePro(texture, quad.Source, quad.Destination, Vector2.Zero, 0f, quad.Color);
            }
        }

        if (clipped)
        {
            EndClip();
        }
    }

    // A clipped quad's scissor, within the part of the window drawn this frame when only a part is.
    private void BeginClip(in Rectangle r)
    {
        var (x, y, w, h) = ((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        if (presentArea is not { } area)
        {
            Raylib.BeginScissorMode(x, y, w, h);
            return;
        }

        var cut = new PixelRect(x, height - (y + h), x + w, height - y).Intersect(area);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(cut.X0, cut.Y0, Math.Max(0, cut.Width), Math.Max(0, cut.Height));
    }

    private void EndClip()
    {
        if (presentArea is not { } area)
        {
            Raylib.EndScissorMode();
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.Scissor(area.X0, area.Y0, area.Width, area.Height);
    }

    // A whole-pixel area of the window (rows top down) in OpenGL's rows, bottom up.
    private PixelRect PixelsOfArea(Rectangle area)
        => new((int)area.X, height - (int)(area.Y + area.Height), (int)(area.X + area.Width), height - (int)area.Y);

    // The whole window pixels (OpenGL's rows, bottom up) the quad may touch.
    private PixelRect PixelsOf(in UiQuad quad)
    {
        var reach = quad.Reach;
        var x0 = (int)Math.Clamp(MathF.Floor(reach.X), 0f, width);
        var x1 = (int)Math.Clamp(MathF.Ceiling(reach.X + reach.Width), 0f, width);
        var top = (int)Math.Clamp(MathF.Floor(reach.Y), 0f, height);
        var bottom = (int)Math.Clamp(MathF.Ceiling(reach.Y + reach.Height), 0f, height);
        return new PixelRect(x0, height - bottom, x1, height - top);
    }

    /// <summary>
    /// The whole-pixel areas a run's quads touch, joined until no two overlap (each pixel is put back once): what the
    /// picture holds beyond them is transparent, so only they are drawn back.
    /// </summary>
    private void AreasOf(ReadOnlySpan<UiQuad> runQuads, List<Rectangle> areas)
    {
        areas.Clear();
        foreach (ref readonly var quad in runQuads)
        {
            var reach = quad.Reach;
            var x0 = Math.Clamp(MathF.Floor(reach.X), 0f, width);
            var y0 = Math.Clamp(MathF.Floor(reach.Y), 0f, height);
            var x1 = Math.Clamp(MathF.Ceiling(reach.X + reach.Width), 0f, width);
            var y1 = Math.Clamp(MathF.Ceiling(reach.Y + reach.Height), 0f, height);
            if (x1 > x0 && y1 > y0)
            {
                Join(areas, new Rectangle(x0, y0, x1 - x0, y1 - y0));
            }
        }

        while (areas.Count > MaximumAreas)
        {
            var last = areas[^1];
            areas.RemoveAt(areas.Count - 1);
            areas[^1] = Union(areas[^1], last);
            var merged = areas[^1];
            areas.RemoveAt(areas.Count - 1);
            Join(areas, merged);
        }
    }

    // Adds the area, joining it with every area it overlaps, and those joins with what they then overlap.
    private static void Join(List<Rectangle> areas, Rectangle area)
    {
        for (var i = 0; i < areas.Count; i++)
        {
            if (Overlap(areas[i], area))
            {
                area = Union(areas[i], area);
                areas.RemoveAt(i);
                i = -1;
            }
        }

        areas.Add(area);
    }

    private static bool Overlap(Rectangle a, Rectangle b)
        => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static Rectangle Union(Rectangle a, Rectangle b)
    {
        var x0 = MathF.Min(a.X, b.X);
        var y0 = MathF.Min(a.Y, b.Y);
        return new Rectangle(x0, y0, MathF.Max(a.X + a.Width, b.X + b.Width) - x0, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y0);
    }

    private void Remember(ReadOnlySpan<UiQuad> current)
    {
        if (previous.Length < current.Length)
        {
            previous = new UiQuad[Math.Max(current.Length, previous.Length * 2)];
        }

        current.CopyTo(previous);
        previousCount = current.Length;
    }

    private static bool Same(ReadOnlySpan<UiQuad> a, ReadOnlySpan<UiQuad> b)
        => MemoryMarshal.AsBytes(a).SequenceEqual(MemoryMarshal.AsBytes(b));

    private static int CommonPrefix(ReadOnlySpan<UiQuad> a, ReadOnlySpan<UiQuad> b)
    {
        var count = Math.Min(a.Length, b.Length);
        var i = 0;
        while (i < count && Same(a.Slice(i, 1), b.Slice(i, 1)))
        {
            i++;
        }

        return i;
    }

    private static int CommonSuffix(ReadOnlySpan<UiQuad> a, ReadOnlySpan<UiQuad> b)
    {
        var count = Math.Min(a.Length, b.Length);
        var i = 0;
        while (i < count && Same(a.Slice(a.Length - 1 - i, 1), b.Slice(b.Length - 1 - i, 1)))
        {
            i++;
        }

        return i;
    }

    private void DisposeTargets()
    {
        foreach (var run in new[] { below, above, middle })
        {
            if (run.Target.Id != 0)
            {
                Raylib.UnloadRenderTexture(run.Target);
            }

            run.Target = default;
            run.Valid = false;
            run.Count = 0;
        }

        previousCount = 0;
        PicturesVersion++;
    }
}
