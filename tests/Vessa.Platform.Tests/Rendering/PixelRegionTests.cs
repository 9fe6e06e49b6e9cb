/*
 * Adds seeded random rectangles to a PixelRegion and compares the result with a plain grid of
 * pixels. One grid marks what was added, the other counts how many of the region's rectangles hold
 * each pixel. Pixels that were never added may be held too, since joining pieces can cover extra
 * ground.
 */
using Vessa.Platform.Desktop;

namespace Vessa.Tests.Platform.Rendering;

public sealed class PixelRegionTests
{
    private const int Size = 64;

    // Rectangles thrown at a small window, by seed: few that overlap, many that must be joined, long thin ones.
    [Theory]
    [InlineData(1, 4, 30)]
    [InlineData(2, 10, 30)]
    [InlineData(3, 40, 30)]
    [InlineData(4, 40, 4)]
    public void TheRegionHoldsEveryPixelAddedInAFewRectanglesThatDoNotOverlap(int seed, int rectangles, int largest)
    {
        var random = new Random(seed);
        var region = new PixelRegion();
        var added = new bool[Size, Size];
        for (var n = 0; n < rectangles; n++)
        {
            var (x, y) = (random.Next(Size), random.Next(Size));
            // X1 and Y1 are exclusive. The 1 added keeps each side at least one pixel long, and
            // Min clips at the window: x = 63 always gives X1 = 64.
            var rect = new PixelRect(x, y, Math.Min(Size, x + 1 + random.Next(largest)), Math.Min(Size, y + 1 + random.Next(Size / 2)));
            region.Add(rect);
            for (var px = rect.X0; px < rect.X1; px++)
            {
                for (var py = rect.Y0; py < rect.Y1; py++)
                {
                    added[px, py] = true;
                }
            }
        }

        Assert.InRange(region.Count, 1, PixelRegion.MaximumRects);
        var held = new int[Size, Size];
        foreach (var rect in region.Rects)
        {
            for (var px = rect.X0; px < rect.X1; px++)
            {
                for (var py = rect.Y0; py < rect.Y1; py++)
                {
                    held[px, py]++;
                }
            }
        }

        var addedPixels = 0;
        for (var px = 0; px < Size; px++)
        {
            for (var py = 0; py < Size; py++)
            {
                Assert.True(held[px, py] <= 1, $"pixel ({px}, {py}) is in {held[px, py]} rectangles");
                Assert.True(!added[px, py] || held[px, py] == 1, $"pixel ({px}, {py}) was added but is not held");
                addedPixels += added[px, py] ? 1 : 0;
            }
        }

        // Joins only when there are too many pieces: a few rectangles are held exactly.
        if (rectangles <= 4)
        {
            // Overlapping additions count once in addedPixels, so equal areas mean that no extra
            // pixel is held.
            Assert.Equal(addedPixels, region.Area);
        }
    }
}
