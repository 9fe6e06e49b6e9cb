using System.Numerics;
using System.Runtime.CompilerServices;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// A small software painter for the UI's generated pictures: shapes given as signed distances (negative inside,
/// in pixels) are filled with anti-aliased edges and laid over what is already painted. Coordinates run from the
/// bottom-left corner, y up, like the textures' rows.
/// </summary>
internal sealed class PixelCanvas
{
    private readonly float[] red;
    private readonly float[] green;
    private readonly float[] blue;
    private readonly float[] alpha;

    /// <summary>A transparent canvas whose empty pixels carry <paramref name="clearColor"/>'s hue, so filtered edges do not darken.</summary>
    public PixelCanvas(int width, int height, Color clearColor)
    {
        Width = width;
        Height = height;
        var count = width * height;
        red = new float[count];
        green = new float[count];
        blue = new float[count];
        alpha = new float[count];
        Array.Fill(red, clearColor.R);
        Array.Fill(green, clearColor.G);
        Array.Fill(blue, clearColor.B);
    }

    public int Width { get; }

    public int Height { get; }

    public void Fill(Func<Vector2, float> distance, Color color) => Fill(distance, _ => color);

    /// <summary>Fills the shape with a colour that may vary over it.</summary>
    /// <remarks>
    /// The canvas is visited in blocks: a block whose centre lies farther outside the shape than the block reaches is
    /// skipped whole, and one that far inside is filled without measuring its pixels. That holds for true distances and
    /// for the under-estimates that unions, intersections and grown shapes give, so the result is the same as measuring
    /// every pixel. Rows of blocks touch separate pixels and the shapes are pure functions, so they are painted side by side.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Func<Vector2, float> distance, Func<Vector2, Color> color)
    {
        const int block = 8;
        Parallel.For(0, (Height + block - 1) / block, row =>
        {
            var y = row * block;
            for (var x = 0; x < Width; x += block)
            {
                var place = Classify(distance, x, y, block, out var endX, out var endY);
                if (place <= 0)
                {
                    FillBlock(distance, color, x, y, endX, endY, measure: place == 0);
                }
            }
        });
    }

    /// <summary>Fills a rounded rectangle of one colour: the same as <see cref="Fill(Func{Vector2, float}, Color)"/> with <see cref="Sdf.RoundBox"/>, measured directly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FillRoundBox(Vector2 centre, Vector2 half, float radius, Color color)
    {
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        var innerX = half.X - radius;
        var innerY = half.Y - radius;
        Parallel.For(0, Height, y =>
        {
            var qy = MathF.Abs(y + 0.5f - centre.Y) - innerY;
            for (var x = 0; x < Width; x++)
            {
                var qx = MathF.Abs(x + 0.5f - centre.X) - innerX;
                var outX = MathF.Max(qx, 0f);
                var outY = MathF.Max(qy, 0f);
                var d = MathF.Sqrt(outX * outX + outY * outY) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
                var coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (coverage > 0f)
                {
                    Blend(y * Width + x, color, coverage);
                }
            }
        });
    }

    /// <summary>The painted pixels as RGBA bytes, rows bottom up.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public byte[] ToBytes()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < alpha.Length; i++)
        {
            bytes[i * 4] = Color.ToByte(red[i]);
            bytes[i * 4 + 1] = Color.ToByte(green[i]);
            bytes[i * 4 + 2] = Color.ToByte(blue[i]);
            bytes[i * 4 + 3] = Color.ToByte(alpha[i]);
        }

        return bytes;
    }

    /// <summary>1 when the block lies wholly outside the shape, −1 wholly inside, 0 when its edge may cross it.</summary>
    private int Classify(Func<Vector2, float> distance, int x, int y, int size, out int endX, out int endY)
    {
        endX = Math.Min(x + size, Width);
        endY = Math.Min(y + size, Height);
        var reach = new Vector2(endX - x, endY - y).Length() / 2f + 0.5f;
        var d = distance(new Vector2((x + endX) / 2f, (y + endY) / 2f));
        return d > reach ? 1 : d < -reach ? -1 : 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillBlock(Func<Vector2, float> distance, Func<Vector2, Color> color, int x0, int y0, int x1, int y1, bool measure)
    {
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var point = new Vector2(x + 0.5f, y + 0.5f);
                var coverage = measure ? Math.Clamp(0.5f - distance(point), 0f, 1f) : 1f;
                if (coverage > 0f)
                {
                    Blend(y * Width + x, color(point), coverage);
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Blend(int index, Color color, float coverage)
    {
        var sourceAlpha = color.A * coverage;
        if (sourceAlpha <= 0f)
        {
            return;
        }

        var destinationAlpha = alpha[index] * (1f - sourceAlpha);
        var outAlpha = sourceAlpha + destinationAlpha;
        red[index] = (color.R * sourceAlpha + red[index] * destinationAlpha) / outAlpha;
        green[index] = (color.G * sourceAlpha + green[index] * destinationAlpha) / outAlpha;
        blue[index] = (color.B * sourceAlpha + blue[index] * destinationAlpha) / outAlpha;
        alpha[index] = outAlpha;
    }
}

/// <summary>Signed distances of simple shapes, in pixels: negative inside, positive outside.</summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    /// <summary>A rectangle of half size <paramref name="half"/> with corners rounded by <paramref name="radius"/>, turned by <paramref name="degrees"/>.</summary>
    public static float RoundBox(Vector2 p, Vector2 centre, Vector2 half, float radius, float degrees = 0f)
    {
        var local = Rotate(p - centre, -degrees);
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(local) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>A stroke of width 2 × <paramref name="radius"/> from <paramref name="a"/> to <paramref name="b"/> with round ends.</summary>
    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - radius;
    }

    /// <summary>Any simple polygon, its corners in order.</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> corners)
    {
        var distance = Vector2.DistanceSquared(p, corners[0]);
        var sign = 1f;
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i, i++)
        {
            var e = corners[j] - corners[i];
            var w = p - corners[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            distance = MathF.Min(distance, Vector2.Dot(b, b));
            var c0 = p.Y >= corners[i].Y;
            var c1 = p.Y < corners[j].Y;
            var c2 = e.X * w.Y > e.Y * w.X;
            if ((c0 && c1 && c2) || (!c0 && !c1 && !c2))
            {
                sign = -sign;
            }
        }

        return sign * MathF.Sqrt(distance);
    }

    /// <summary>The corners of a star with <paramref name="points"/> points, the first pointing up.</summary>
    public static Vector2[] StarCorners(Vector2 centre, float outer, float inner, int points = 5, float degrees = 0f)
    {
        var corners = new Vector2[points * 2];
        for (var i = 0; i < corners.Length; i++)
        {
            var angle = MathF.PI / 2f + i * MathF.PI / points + degrees * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            corners[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }

        return corners;
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        var radians = degrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(radians);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>Grows (positive) or shrinks a shape by <paramref name="amount"/> pixels.</summary>
    public static Func<Vector2, float> Grow(Func<Vector2, float> shape, float amount) => p => shape(p) - amount;

    public static Func<Vector2, float> Union(params Func<Vector2, float>[] shapes) => p =>
    {
        var d = float.MaxValue;
        foreach (var shape in shapes)
        {
            d = MathF.Min(d, shape(p));
        }

        return d;
    };
}
