namespace Vessa.StartupWatch;

/// <summary>One picture the display showed, from the moment it was first seen (milliseconds after the launch).</summary>
internal sealed record Shot(double Milliseconds, uint[] Pixels);

/// <summary>
/// What the pictures of one launch say: when the first picture that is not black appeared, and from when the display
/// showed the steady picture (the one it ends on) for good.
/// </summary>
internal static class Timeline
{
    /// <summary>A channel within this of the steady picture's counts as the same (rounding of the rasteriser).</summary>
    public const int Tolerance = 3;

    /// <summary>The first shot with a pixel brighter than near-black; none when the display stayed black.</summary>
    public static Shot? FirstPicture(IReadOnlyList<Shot> shots)
    {
        foreach (var shot in shots)
        {
            if (Array.Exists(shot.Pixels, static pixel => Channel(pixel, 16) > 16 || Channel(pixel, 8) > 16 || Channel(pixel, 0) > 16))
            {
                return shot;
            }
        }

        return null;
    }

    /// <summary>
    /// The first shot from which every later one equals the steady picture (the last shot) on every pixel that stays
    /// still over the shots on the display from <paramref name="steadyFrom"/> on, but for
    /// <paramref name="allowedPixels"/> of them (a thin edge that the rasteriser rounds differently); none when there
    /// are no shots. Pixels that move in the steady picture (an animation) are left out, as are the rows from
    /// <paramref name="firstIgnoredRow"/> down.
    /// </summary>
    public static Shot? Steady(IReadOnlyList<Shot> shots, double steadyFrom, int allowedPixels, int columns, int firstIgnoredRow)
    {
        if (shots.Count == 0)
        {
            return null;
        }

        var reference = shots[^1];
        var still = new bool[reference.Pixels.Length];
        for (var i = 0; i < still.Length; i++)
        {
            still[i] = i / columns < firstIgnoredRow;
        }

        // The shot on the display when the steady time began, and every one after it.
        var firstSteady = 0;
        while (firstSteady + 1 < shots.Count && shots[firstSteady + 1].Milliseconds <= steadyFrom)
        {
            firstSteady++;
        }

        for (var index = firstSteady; index < shots.Count; index++)
        {
            for (var i = 0; i < still.Length; i++)
            {
                still[i] &= Same(shots[index].Pixels[i], reference.Pixels[i]);
            }
        }

        Shot? first = null;
        for (var index = shots.Count - 1; index >= 0; index--)
        {
            if (Differing(shots[index].Pixels, reference.Pixels, still) > allowedPixels)
            {
                break;
            }

            first = shots[index];
        }

        return first;
    }

    private static int Differing(uint[] pixels, uint[] reference, bool[] still)
    {
        var count = 0;
        for (var i = 0; i < pixels.Length; i++)
        {
            if (still[i] && !Same(pixels[i], reference[i]))
            {
                count++;
            }
        }

        return count;
    }

    private static bool Same(uint a, uint b)
        => Math.Abs(Channel(a, 16) - Channel(b, 16)) <= Tolerance
            && Math.Abs(Channel(a, 8) - Channel(b, 8)) <= Tolerance
            && Math.Abs(Channel(a, 0) - Channel(b, 0)) <= Tolerance;

    private static int Channel(uint pixel, int shift) => (int)((pixel >> shift) & 0xFF);
}
