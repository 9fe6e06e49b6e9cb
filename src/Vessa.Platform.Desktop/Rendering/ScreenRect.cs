using System.Numerics;

namespace Vessa.Platform.Desktop;

/// <summary>The target pixels a box of world space can touch through a camera.</summary>
internal static class ScreenRect
{
    /// <summary>A pixel of room on each side for the rasteriser's rounding.</summary>
    private const int Margin = 2;

    /// <summary>
    /// The pixels (OpenGL's rows, bottom up) that <paramref name="bounds"/> covers in a target of
    /// <paramref name="width"/> × <paramref name="height"/> seen through <paramref name="viewProjection"/> (world to
    /// clip space, row vectors); the whole target when a corner lies at or behind the eye, where projecting fails.
    /// </summary>
    public static PixelRect Of(Bounds bounds, Matrix4x4 viewProjection, int width, int height)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        var lo = bounds.Min;
        var hi = bounds.Max;
        for (var corner = 0; corner < 8; corner++)
        {
            var point = new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
            var clip = Vector4.Transform(new Vector4(point, 1f), viewProjection);
            if (!(clip.W > 1e-4f))
            {
                return PixelRect.Whole(width, height);
            }

            var ndc = new Vector2(clip.X, clip.Y) / clip.W;
            min = Vector2.Min(min, ndc);
            max = Vector2.Max(max, ndc);
        }

        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y))
        {
            return PixelRect.Whole(width, height);
        }

        var x0 = Pixel((min.X + 1f) * 0.5f * width, -Margin, width);
        var y0 = Pixel((min.Y + 1f) * 0.5f * height, -Margin, height);
        var x1 = Pixel((max.X + 1f) * 0.5f * width, Margin, width, up: true);
        var y1 = Pixel((max.Y + 1f) * 0.5f * height, Margin, height, up: true);
        return new PixelRect(x0, y0, x1, y1);
    }

    private static int Pixel(float at, int margin, int size, bool up = false)
    {
        var rounded = (up ? MathF.Ceiling(at) : MathF.Floor(at)) + margin;
        return (int)Math.Clamp(rounded, 0f, size);
    }
}
