/*
 * Checks the packing of glyphs into rows of a texture atlas. Pack chooses the atlas size and fills
 * in a place for each glyph of a set; the shelves it returns then take further glyphs through
 * TryPlace until there is no room. The local function Check tests both kinds of place against one
 * shared list of cells, so a later glyph may not cover an earlier one either.
 */
using Vessa.Platform.Desktop.Ui;

namespace Vessa.Tests.Platform.Ui;

public sealed class GlyphShelvesTests
{
    private const int Padding = 4;

    public static TheoryData<string, int, (int Width, int Height)[]> GlyphSets => new()
    {
        // "next" at 81 pixels: Raylib's own packing left the tall last glyph without a place.
        { "a few large glyphs, the last taller", 81, [(25, 32), (27, 33), (28, 31), (20, 40)] },
        { "one glyph wider than the smallest atlas", 90, [(150, 90)] },
        { "a glyph taller than the line", 20, [(10, 30), (12, 14)] },
        { "many small glyphs", 12, Enumerable.Range(0, 200).Select(i => (6 + i % 5, 9 + i % 3)).ToArray() },
        { "spaces among glyphs", 30, [(0, 0), (12, 20), (0, 0), (30, 28)] },
        { "no glyphs", 40, [] },
    };

    [Theory]
    [MemberData(nameof(GlyphSets))]
    public void EveryGlyphGetsAPlaceOfItsOwnInsideTheAtlasAndLaterOnesFillTheRoomLeft(string set, int lineHeight, (int Width, int Height)[] sizes)
    {
        var places = new GlyphPlace[sizes.Length];
        var shelves = GlyphShelves.Pack(sizes, lineHeight, Padding, places);
        var (width, height) = (shelves.Width, shelves.Height);
        Assert.True(IsPowerOfTwo(width) && IsPowerOfTwo(height), $"{set}: {width}×{height}");
        var area = sizes.Sum(s => (long)(s.Width + 2 * Padding) * shelves.RowHeight);
        // Guards against wasted texture memory: the atlas may have up to eight times the texels of
        // the glyphs' cells, each counted at full row height. The 64 × 64 minimum allows for tiny
        // sets and the empty one, whose area is 0.
        Assert.True((long)width * height <= Math.Max(64L * 64, area * 8), $"{set}: {width}×{height} for {area} texels");

        var cells = new List<(int X0, int Y0, int X1, int Y1)>();
        void Check(int i, GlyphPlace place, (int Width, int Height) size)
        {
            // A place is the glyph's own corner, so its cell reaches 4 texels further on each
            // side. The far edges are exclusive, which lets cells touch without overlapping.
            var cell = (X0: place.X - Padding, Y0: place.Y - Padding, X1: place.X + size.Width + Padding, Y1: place.Y + size.Height + Padding);
            Assert.True(cell.X0 >= 0 && cell.Y0 >= 0 && cell.X1 <= width && cell.Y1 <= height, $"{set}: glyph {i} at {cell} outside {width}×{height}");
            Assert.DoesNotContain(cells, other => cell.X0 < other.X1 && other.X0 < cell.X1 && cell.Y0 < other.Y1 && other.Y0 < cell.Y1);
            cells.Add(cell);
        }

        for (var i = 0; i < sizes.Length; i++)
        {
            Check(i, places[i], sizes[i]);
        }

        // Room for at least one more row of glyphs of the line's height; then it runs out, and says so.
        var later = (Width: Math.Max(8, lineHeight / 2), Height: lineHeight);
        var added = 0;
        while (shelves.TryPlace(later.Width, later.Height, out var place))
        {
            Check(sizes.Length + added, place, later);
            added++;
        }

        // The glyphs added must fill a row to within one cell. For a line height of 20 a cell is
        // 10 + 8 = 18 wide, so an atlas 64 wide must take at least 3, as 54 ≥ 46 but 36 is not.
        Assert.True(added * (later.Width + 2 * Padding) >= width - later.Width - 2 * Padding, $"{set}: {added} more fitted in {width}×{height}");
        Assert.False(shelves.TryPlace(1, shelves.RowHeight, out _), "a glyph taller than the rows");
    }

    /// <summary>
    /// A power of two has a single bit set, and value - 1 flips it and the bits below: 64 &amp; 63
    /// is 0, but 96 &amp; 95 is 64. Zero would pass that test, hence the first condition.
    /// </summary>
    private static bool IsPowerOfTwo(int value) => value > 0 && (value & (value - 1)) == 0;
}
