namespace Vessa.Platform.Desktop;

/// <summary>
/// A few window rectangles that do not overlap: the parts of a frame that change. A rectangle added over others adds only
/// the pieces of it they do not cover; past <see cref="MaximumRects"/> the two rectangles whose join adds the fewest
/// pixels are joined (with whatever that join then overlaps), so the region may hold more pixels than were added, never
/// fewer.
/// </summary>
internal sealed class PixelRegion
{
    public const int MaximumRects = 6;

    private const int MaximumPieces = 32;

    private readonly PixelRect[] rects = new PixelRect[MaximumRects + MaximumPieces];

    public int Count { get; private set; }

    public ReadOnlySpan<PixelRect> Rects => rects.AsSpan(0, Count);

    public bool IsEmpty => Count == 0;

    /// <summary>The pixels the region holds.</summary>
    public long Area
    {
        get
        {
            var area = 0L;
            foreach (var rect in Rects)
            {
                area += rect.Area;
            }

            return area;
        }
    }

    public void Clear() => Count = 0;

    public void Set(PixelRect rect)
    {
        Count = 0;
        Add(rect);
    }

    public void CopyFrom(PixelRegion other)
    {
        other.Rects.CopyTo(rects);
        Count = other.Count;
    }

    public void Add(PixelRegion other)
    {
        foreach (var rect in other.Rects)
        {
            Add(rect);
        }
    }

    public void Add(PixelRect rect)
    {
        if (rect.IsEmpty)
        {
            return;
        }

        // The pieces of the new rectangle outside the ones held, cut by each held one in turn.
        Span<PixelRect> pieces = stackalloc PixelRect[MaximumPieces];
        Span<PixelRect> next = stackalloc PixelRect[MaximumPieces];
        pieces[0] = rect;
        var count = 1;
        for (var i = 0; i < Count && count > 0; i++)
        {
            var held = rects[i];
            var kept = 0;
            for (var p = 0; p < count; p++)
            {
                if (kept + 4 > MaximumPieces)
                {
                    AddJoined(rect);
                    return;
                }

                kept += Subtract(pieces[p], held, next[kept..]);
            }

            next[..kept].CopyTo(pieces);
            count = kept;
        }

        pieces[..count].CopyTo(rects.AsSpan(Count));
        Count += count;
        while (Count > MaximumRects)
        {
            JoinClosestPair();
        }
    }

    /// <summary>Cuts every rectangle to <paramref name="bounds"/>, dropping those outside it.</summary>
    public void ClampTo(PixelRect bounds)
    {
        var kept = 0;
        for (var i = 0; i < Count; i++)
        {
            var cut = rects[i].Intersect(bounds);
            if (!cut.IsEmpty)
            {
                rects[kept++] = cut;
            }
        }

        Count = kept;
    }

    public bool Overlaps(PixelRect rect)
    {
        foreach (var own in Rects)
        {
            if (own.Overlaps(rect))
            {
                return true;
            }
        }

        return false;
    }

    private void JoinClosestPair()
    {
        var (best, bestA, bestB) = (long.MaxValue, 0, 1);
        for (var a = 0; a < Count; a++)
        {
            for (var b = a + 1; b < Count; b++)
            {
                var added = rects[a].Union(rects[b]).Area - rects[a].Area - rects[b].Area;
                if (added < best)
                {
                    (best, bestA, bestB) = (added, a, b);
                }
            }
        }

        var joined = rects[bestA].Union(rects[bestB]);
        RemoveAt(bestB);
        RemoveAt(bestA);
        AddJoined(joined);
    }

    // Adds the rectangle joined with every one it overlaps, and the join with what it then overlaps: one more at most.
    private void AddJoined(PixelRect rect)
    {
        for (var i = 0; i < Count; i++)
        {
            if (rects[i].Overlaps(rect))
            {
                rect = rects[i].Union(rect);
                RemoveAt(i);
                i = -1;
            }
        }

        rects[Count++] = rect;
        while (Count > MaximumRects)
        {
            JoinClosestPair();
        }
    }

    // The parts of `rect` outside `hole` (at most four: below, above, left and right of it), written to `into`.
    private static int Subtract(PixelRect rect, PixelRect hole, Span<PixelRect> into)
    {
        if (!rect.Overlaps(hole))
        {
            into[0] = rect;
            return 1;
        }

        var count = 0;
        if (rect.Y0 < hole.Y0)
        {
            into[count++] = rect with { Y1 = hole.Y0 };
        }

        if (hole.Y1 < rect.Y1)
        {
            into[count++] = rect with { Y0 = hole.Y1 };
        }

        var y0 = Math.Max(rect.Y0, hole.Y0);
        var y1 = Math.Min(rect.Y1, hole.Y1);
        if (rect.X0 < hole.X0)
        {
            into[count++] = new PixelRect(rect.X0, y0, hole.X0, y1);
        }

        if (hole.X1 < rect.X1)
        {
            into[count++] = new PixelRect(hole.X1, y0, rect.X1, y1);
        }

        return count;
    }

    private void RemoveAt(int index)
    {
        Count--;
        for (var i = index; i < Count; i++)
        {
            rects[i] = rects[i + 1];
        }
    }
}
