namespace Vessa.Platform.Desktop.Ui;

/// <summary>A glyph's place in an atlas: its top-left corner, in texels.</summary>
internal readonly record struct GlyphPlace(int X, int Y);

/// <summary>
/// Lays glyph bitmaps out in an atlas in rows of one height, every glyph with <see cref="Padding"/> free texels round
/// it, and keeps the rest of the last row and a row below free for characters that come later. Raylib's own packing
/// guesses the atlas's size from the glyphs' area, and for a few large glyphs the guess can leave the last one without
/// a place (and with a rectangle of garbage).
/// </summary>
internal sealed class GlyphShelves
{
    private const int SmallestSide = 16;
    private int x;
    private int y;

    private GlyphShelves(int width, int height, int rowHeight, int padding)
    {
        (Width, Height, RowHeight, Padding) = (width, height, rowHeight, padding);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The height of a row, padding included: no taller glyph can be placed.</summary>
    public int RowHeight { get; }

    public int Padding { get; }

    /// <summary>
    /// Places every glyph of <paramref name="sizes"/> (width, height) in the smallest power-of-two square width that takes
    /// them all, in rows tall enough for glyphs of <paramref name="lineHeight"/> texels, with at least one row to spare.
    /// </summary>
    public static GlyphShelves Pack(ReadOnlySpan<(int Width, int Height)> sizes, int lineHeight, int padding, Span<GlyphPlace> places)
    {
        if (places.Length < sizes.Length)
        {
            throw new ArgumentException($"{sizes.Length} glyphs need as many places, not {places.Length}.", nameof(places));
        }

        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        ArgumentOutOfRangeException.ThrowIfNegative(lineHeight);
        var rowHeight = lineHeight + 2 * padding;
        var widest = 0;
        foreach (var (width, height) in sizes)
        {
            if (width < 0 || height < 0)
            {
                throw new ArgumentException($"A glyph cannot be {width}×{height} texels.", nameof(sizes));
            }

            rowHeight = Math.Max(rowHeight, height + 2 * padding);
            widest = Math.Max(widest, width + 2 * padding);
        }

        var side = SmallestSide;
        while (side < widest || RowsNeeded(sizes, padding, side) * rowHeight > side)
        {
            side = checked(side * 2);
        }

        var used = (RowsNeeded(sizes, padding, side) + 1) * rowHeight;
        var atlasHeight = SmallestSide;
        while (atlasHeight < used)
        {
            atlasHeight *= 2;
        }

        var shelves = new GlyphShelves(side, atlasHeight, rowHeight, padding);
        for (var i = 0; i < sizes.Length; i++)
        {
            if (!shelves.TryPlace(sizes[i].Width, sizes[i].Height, out places[i]))
            {
                throw new InvalidOperationException("The glyphs measured for the atlas did not fit it.");
            }
        }

        return shelves;
    }

    /// <summary>Places one more glyph after the others; false when it is too tall for the rows or no room is left.</summary>
    public bool TryPlace(int width, int height, out GlyphPlace place)
    {
        place = default;
        var cell = width + 2 * Padding;
        if (width < 0 || height < 0 || height + 2 * Padding > RowHeight || cell > Width)
        {
            return false;
        }

        var (nextX, nextY) = x + cell > Width ? (0, y + RowHeight) : (x, y);
        if (nextY + RowHeight > Height)
        {
            return false;
        }

        place = new GlyphPlace(nextX + Padding, nextY + Padding);
        (x, y) = (nextX + cell, nextY);
        return true;
    }

    private static int RowsNeeded(ReadOnlySpan<(int Width, int Height)> sizes, int padding, int width)
    {
        var rows = sizes.IsEmpty ? 0 : 1;
        var x = 0;
        foreach (var (glyphWidth, _) in sizes)
        {
            var cell = glyphWidth + 2 * padding;
            if (x + cell > width)
            {
                rows++;
                x = 0;
            }

            x += cell;
        }

        return rows;
    }
}
