namespace Vessa;

/// <summary>The rendering resolution that keeps the screen's longer side within a cap.</summary>
public static class ScreenResolution
{
    /// <summary>
    /// The capped resolution, or none when the longer side is already within <paramref name="maxSize"/>.
    /// The shorter side follows the screen's aspect in single precision, truncated toward zero.
    /// </summary>
    public static (int Width, int Height)? Capped(int width, int height, int maxSize)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A screen must be positive in size, not {width}×{height}.");
        }

        float aspect = (float)width / height;
        if (height >= width)
        {
            if (maxSize < height)
            {
                float cappedWidth = aspect * maxSize;
                return ((int)cappedWidth, maxSize);
            }
        }
        else if (maxSize < width)
        {
            float cappedHeight = maxSize / aspect;
            return (maxSize, (int)cappedHeight);
        }

        return null;
    }
}
