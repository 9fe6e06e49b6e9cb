using System.Numerics;
using System.Runtime.InteropServices;

namespace Vessa.Platform.Desktop;

/// <summary>What the still layer asks of a frame.</summary>
internal enum StillLayerPlan
{
    /// <summary>Nothing has stood still long enough: draw every renderer straight into the window.</summary>
    DrawDirectly,

    /// <summary>The layer's picture is stale or can take in more renderers: draw its renderers into it again.</summary>
    Rebuild,

    /// <summary>The layer's picture is good: copy it and draw only the others.</summary>
    Reuse,
}

/// <summary>A rectangle of whole target pixels, from (X0, Y0) up to but not including (X1, Y1); OpenGL's rows, bottom up.</summary>
internal readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public int Width => X1 - X0;

    public int Height => Y1 - Y0;

    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public long Area => IsEmpty ? 0 : (long)Width * Height;

    public static PixelRect Whole(int width, int height) => new(0, 0, width, height);

    public PixelRect Union(PixelRect other)
        => IsEmpty ? other : other.IsEmpty ? this : new(Math.Min(X0, other.X0), Math.Min(Y0, other.Y0), Math.Max(X1, other.X1), Math.Max(Y1, other.Y1));

    /// <summary>The pixels in both; empty (zero or negative in size) when they do not overlap.</summary>
    public PixelRect Intersect(PixelRect other)
        => new(Math.Max(X0, other.X0), Math.Max(Y0, other.Y0), Math.Min(X1, other.X1), Math.Min(Y1, other.Y1));

    public bool Overlaps(PixelRect other)
        => !IsEmpty && !other.IsEmpty && X0 < other.X1 && other.X0 < X1 && Y0 < other.Y1 && other.Y0 < Y1;
}

/// <summary>
/// Decides which renderers of a window camera stand still, so their picture (colour and depth) can be kept and only what
/// moves is drawn each frame. A renderer joins the layer once what it draws — placement, mesh, material values,
/// textures — has not changed for its patience (half a second at first); the layer's picture is drawn again when a
/// member changes, goes away or stops qualifying, when the camera, the light or the target size change, or (at most
/// every <see cref="FramesBetweenJoins"/> frames) when more renderers can join. A member that changes is dropped and
/// waits twice as long before it may join again, so something that moves now and then does not redraw the layer often.
/// While the camera moves (a shake, a punch) every frame is drawn directly: a picture would be stale the next frame.
/// A picture drawn again because some members left or joined is redrawn only where they are or were
/// (<see cref="RebuildArea"/>): each renderer is observed with the target pixels it can touch, and the picture of
/// everything else stays as it was.
/// </summary>
/// <remarks>
/// Pure bookkeeping, without GPU calls. Values are compared bit for bit (a NaN equals itself), references by identity.
/// The caller observes each drawn renderer once a frame between <see cref="BeginFrame"/> and <see cref="Plan"/>.
/// </remarks>
internal sealed class StillLayer
{
    public const int InitialPatience = 30;
    public const int MaxPatience = 3840;
    public const int FramesBetweenJoins = 30;
    private const int ForgetAfterFrames = 600;

    private readonly Dictionary<Renderer, Track> tracks = new(ReferenceEqualityComparer.Instance);
    private readonly List<Renderer> forgotten = new();
    private int[] key = [];
    private long frame;
    private long lastBuild = long.MinValue / 2;
    private long keyChanged = long.MinValue / 2;
    private int generation;
    private int memberCount;
    private int membersSeen;
    private int candidates;
    private bool valid;
    private bool wholeRebuild = true;
    private PixelRect dirty;
    private PixelRect? rebuildArea;

    /// <summary>A renderer as the layer follows it.</summary>
    internal sealed class Track
    {
        public int TransformVersion = int.MinValue;
        public Matrix4x4 Matrix;
        public int[] Values = [];
        public object?[] References = [];
        public long StillSince;
        public int Patience = InitialPatience;
        public int Generation = -1;
        public long SeenFrame = -1;
        public bool Qualifies;

        /// <summary>The target pixels the renderer can touch this frame.</summary>
        public PixelRect Rect;

        /// <summary>The target pixels it touched when it was drawn into the picture.</summary>
        public PixelRect PictureRect;
    }

    /// <summary>How many renderers the current picture holds.</summary>
    public int MemberCount => valid ? memberCount : 0;

    /// <summary>How many times the picture has been drawn.</summary>
    public int Builds { get; private set; }

    /// <summary>How many of those drawings were of a part of the picture only.</summary>
    public int PartialBuilds { get; private set; }

    /// <summary>
    /// After <see cref="Plan"/> said <see cref="StillLayerPlan.Rebuild"/>: the part of the picture to draw again (clear
    /// it there and draw the members that touch it), or null for the whole picture.
    /// </summary>
    public PixelRect? RebuildArea => rebuildArea;

    /// <summary>
    /// Starts a frame. <paramref name="frameKey"/> holds everything that, changed, changes every pixel of the picture:
    /// camera placement and projection, background, light, target size.
    /// </summary>
    public void BeginFrame(long frameNumber, ReadOnlySpan<int> frameKey)
    {
        frame = frameNumber;
        membersSeen = 0;
        candidates = 0;
        if (!frameKey.SequenceEqual(key))
        {
            key = frameKey.ToArray();
            valid = false;
            wholeRebuild = true;
            keyChanged = frameNumber;
        }
    }

    /// <summary>The renderer's track when it has been observed this frame already, else null.</summary>
    public Track? SeenThisFrame(Renderer renderer)
        => tracks.TryGetValue(renderer, out var track) && track.SeenFrame == frame ? track : null;

    /// <summary>
    /// Notes what <paramref name="renderer"/> draws this frame: its values (bits of colours, floats, versions) and the
    /// objects it draws with (mesh, materials, textures). <paramref name="qualifies"/> is false for what can never be
    /// kept (blended, animated by time). Returns the renderer's track, which says after <see cref="Plan"/> whether it
    /// is in the layer.
    /// </summary>
    public Track Observe(Renderer renderer, ReadOnlySpan<int> values, ReadOnlySpan<object?> references, bool qualifies, PixelRect rect)
    {
        if (!tracks.TryGetValue(renderer, out var track))
        {
            track = new Track { StillSince = frame };
            tracks.Add(renderer, track);
        }

        if (track.SeenFrame == frame)
        {
            return track;
        }

        var changed = track.SeenFrame != frame - 1;
        track.SeenFrame = frame;
        track.Rect = rect;

        var transform = renderer.Transform;
        if (transform.Version != track.TransformVersion)
        {
            var matrix = transform.LocalToWorldMatrix;
            changed |= !MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in matrix)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in track.Matrix)));
            track.Matrix = matrix;
            track.TransformVersion = transform.Version;
        }

        if (!values.SequenceEqual(track.Values))
        {
            changed = true;
            CopyInto(ref track.Values, values);
        }

        if (!SameReferences(references, track.References))
        {
            changed = true;
            CopyInto(ref track.References, references);
        }

        var member = valid && track.Generation == generation;
        if (changed || !qualifies)
        {
            track.StillSince = frame;
            if (member)
            {
                valid = false;
                dirty = dirty.Union(track.PictureRect);
                if (changed)
                {
                    track.Patience = Math.Min(track.Patience * 2, MaxPatience);
                }
            }
        }
        else if (member)
        {
            membersSeen++;
        }
        else if (frame - track.StillSince >= track.Patience)
        {
            candidates++;
        }

        track.Qualifies = qualifies;
        return track;
    }

    /// <summary>Ends the observations of the frame and says what to draw.</summary>
    public StillLayerPlan Plan()
    {
        rebuildArea = null;
        if (valid && membersSeen != memberCount)
        {
            valid = false; // a member was not drawn this frame: its part of the picture goes
            foreach (var (_, track) in tracks)
            {
                if (track.Generation == generation && track.SeenFrame != frame)
                {
                    dirty = dirty.Union(track.PictureRect);
                }
            }
        }

        if (valid && (candidates == 0 || frame - lastBuild < FramesBetweenJoins))
        {
            return StillLayerPlan.Reuse;
        }

        // The key changed this frame: wait for a frame that keeps it before drawing a picture with it.
        if (frame == keyChanged)
        {
            return DrawDirectly();
        }

        var previous = generation;
        generation++;
        memberCount = 0;
        foreach (var (_, track) in tracks)
        {
            if (track.SeenFrame == frame && track.Qualifies && frame - track.StillSince >= track.Patience)
            {
                if (track.Generation != previous)
                {
                    dirty = dirty.Union(track.Rect); // a newcomer
                }

                track.Generation = generation;
                track.PictureRect = track.Rect;
                memberCount++;
            }
        }

        if (memberCount == 0)
        {
            return DrawDirectly();
        }

        valid = true;
        lastBuild = frame;
        Builds++;
        if (!wholeRebuild)
        {
            rebuildArea = dirty;
            PartialBuilds++;
        }

        wholeRebuild = false;
        dirty = default;
        return StillLayerPlan.Rebuild;
    }

    // No picture this frame, and the next one is drawn whole: the old one no longer matches the members.
    private StillLayerPlan DrawDirectly()
    {
        valid = false;
        wholeRebuild = true;
        dirty = default;
        return StillLayerPlan.DrawDirectly;
    }

    /// <summary>True when the renderer of <paramref name="track"/> is drawn into the layer's picture, not each frame.</summary>
    public bool InLayer(Track track) => valid && track.Generation == generation;

    /// <summary>Drops the picture: the next frame draws it again, whole (the target was lost or resized).</summary>
    public void Invalidate()
    {
        valid = false;
        wholeRebuild = true;
    }

    /// <summary>Forgets renderers not drawn for a while, so gone objects are not held.</summary>
    public void ForgetUnseen()
    {
        foreach (var (renderer, track) in tracks)
        {
            if (frame - track.SeenFrame > ForgetAfterFrames)
            {
                forgotten.Add(renderer);
            }
        }

        foreach (var renderer in forgotten)
        {
            tracks.Remove(renderer);
        }

        forgotten.Clear();
    }

    private static bool SameReferences(ReadOnlySpan<object?> a, object?[] b)
    {
        if (a.Length != b.Length)
        {
            return false;
        }

        for (var i = 0; i < a.Length; i++)
        {
            if (!ReferenceEquals(a[i], b[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static void CopyInto<T>(ref T[] target, ReadOnlySpan<T> source)
    {
        if (target.Length != source.Length)
        {
            target = new T[source.Length];
        }

        source.CopyTo(target);
    }
}
