/*
 * Paints the UI's pictures from signed distance functions, where a value below zero means the
 * point is inside the shape, and Y grows upwards. A painter method builds a key from its
 * parameters and hands Cached a delegate that fills a PixelCanvas, back layer first, since later
 * fills cover earlier ones. Cached returns the texture already stored under that key in the
 * current world's registry, or stores a new one whose pixels are painted ahead on another thread.
 * The delegates therefore work only on their own canvas, captured values and constants. A new
 * parameter that alters a picture must also go into its key, or two different pictures would share
 * one texture.
 */
using System.Numerics;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The UI's pictures, painted in code at their size in reference units: rounded panels, circles, rings, stars, the
/// pointing hand, the ribbons, confetti and the broken saw. Each is painted once per world and shared.
/// </summary>
internal static class UiArt
{

    /// <summary>
    /// The dark brown rim of the hand, ribbon, saw and plank; the star paints its rim in a lighter
    /// brown of its own.
    /// </summary>
    public static readonly Color Outline = new(0.29f, 0.16f, 0.07f);

    /// <summary>A white rounded rectangle, tinted by the image's colour.</summary>
    public static Texture RoundedRect(int width, int height, float radius)
        => Cached($"round {width}x{height} r{radius}", width, height, () =>
        {
            var canvas = new PixelCanvas(width, height, Color.White);
            // Serves as both the centre and the half extents: 100x40 gives (50, 20).
            var half = new Vector2(width, height) / 2f;
            // The half-pixel inset runs the edge through the middle of the outermost pixels:
            // 100x40 gets half extents of 49.5 and 19.5.
            canvas.FillRoundBox(half, half - new Vector2(0.5f), radius, Color.White);
            return canvas;
        });

    /// <summary>A white rounded frame <paramref name="thickness"/> pixels wide, clear inside: a keyboard focus ring.</summary>
    public static Texture RoundedFrame(int width, int height, float radius, float thickness)
        => Cached($"frame {width}x{height} r{radius} t{thickness}", width, height, () =>
        {
            var canvas = new PixelCanvas(width, height, Color.White);
            var half = new Vector2(width, height) / 2f;
            // The middle line of the frame's stroke. For 100x40 and thickness 4 its half extents
            // are 47.5 and 17.5, so the stroke's outer edge lands at 49.5 and 19.5, just as in
            // RoundedRect.
            var inner = half - new Vector2(thickness / 2f + 0.5f);
            // The absolute distance to the middle line, less half the thickness, is negative only
            // within the stroke. The corner radius shrinks by the same half so that the outer
            // corner keeps the asked radius: 10 with thickness 4 gives 8 in the middle, 10 outside
            // and 6 inside. The clamp stops a small radius from going negative.
            canvas.Fill(p => MathF.Abs(Sdf.RoundBox(p, half, inner, MathF.Max(radius - thickness / 2f, 0f))) - thickness / 2f, Color.White);
            return canvas;
        });

    /// <summary>A white disc.</summary>
    public static Texture Circle(int size)
        => Cached($"circle {size}", size, size, () =>
        {
            var canvas = new PixelCanvas(size, size, Color.White);
            canvas.Fill(p => Sdf.Circle(p, new Vector2(size / 2f), size / 2f - 0.5f), Color.White);
            return canvas;
        });

    /// <summary>A white ring of <paramref name="thickness"/> pixels.</summary>
    public static Texture Ring(int size, float thickness)
        => Cached($"ring {size} {thickness}", size, size, () =>
        {
            var canvas = new PixelCanvas(size, size, Color.White);
            // Size 64 and thickness 6 give a middle radius of 28.5, so the ring runs from 25.5 to
            // 31.5, half a pixel inside the picture.
            var radius = size / 2f - thickness / 2f - 0.5f;
            canvas.Fill(p => MathF.Abs(Sdf.Circle(p, new Vector2(size / 2f), radius)) - thickness / 2f, Color.White);
            return canvas;
        });

    /// <summary>A white glow fading out from the centre.</summary>
    public static Texture Glow(int size)
        => Cached($"glow {size}", size, size, () =>
        {
            var canvas = new PixelCanvas(size, size, Color.White);
            var centre = new Vector2(size / 2f);
            canvas.Fill(
                p => Sdf.Circle(p, centre, size / 2f),
                p =>
                {
                    // Falls from 1 at the centre to 0 at the rim; squaring it makes the glow drop
                    // faster, to 0.25 halfway out.
                    var t = 1f - Vector2.Distance(p, centre) / (size / 2f);
                    return Color.White.WithAlpha(t * t);
                });
            return canvas;
        });

    /// <summary>A vertical white ramp, opaque at the top (or the bottom) and clear at the other end.</summary>
    public static Texture Fade(bool opaqueAtTop)
        => Cached($"fade {opaqueAtTop}", 2, FadeRows, () =>
        {
            // The first and last rows are clear: the renderer may sample across the picture's opposite edges, and a
            // clear row there keeps the fade's ends from showing a hard line.
            const int rows = FadeRows;
            // Two columns are enough, as the ramp doesn't change along X.
            var canvas = new PixelCanvas(2, rows, Color.White);
            // The shape is a plain yes or no instead of a distance: 1 leaves a point at either end
            // unpainted, -1 paints it with the ramp's alpha.
            canvas.Fill(
                p => p.Y < 1f || p.Y > rows - 1f ? 1f : -1f,
                p => Color.White.WithAlpha(opaqueAtTop ? p.Y / rows : 1f - p.Y / rows));
            return canvas;
        });

    /// <summary>A golden star with a dark rim and a shine.</summary>
    public static Texture Star(int size)
        => Cached($"star {size}", size, size, () =>
        {
            var canvas = new PixelCanvas(size, size, Outline);
            // Lowered by 3% to leave room at the top: at size 100 the centre is at 47 and the
            // outer radius is 47, so a corner pointing straight up ends at 94, or 96 with the
            // rounding added below.
            var centre = new Vector2(size / 2f, size / 2f - size * 0.03f);
            var outer = size * 0.47f;
            var rim = Sdf.StarCorners(centre, outer, outer * 0.5f);
            // Smaller than the rim by 7% of the size, with the same half proportion between its
            // radii, so a border of the rim colour stays visible all round.
            var body = Sdf.StarCorners(centre, outer - size * 0.07f, (outer - size * 0.07f) * 0.5f);
            var shine = Sdf.StarCorners(centre + new Vector2(-size * 0.03f, size * 0.04f), outer * 0.5f, outer * 0.25f);
            // Subtracting 2% of the size grows the polygon by that much and rounds its outer
            // corners; all three layers do the same.
            canvas.Fill(p => Sdf.Polygon(p, rim) - size * 0.02f, new Color(0.72f, 0.42f, 0.02f));
            canvas.Fill(p => Sdf.Polygon(p, body) - size * 0.02f, new Color(1f, 0.8f, 0.15f));
            canvas.Fill(p => Sdf.Polygon(p, shine) - size * 0.02f, new Color(1f, 0.95f, 0.6f, 0.85f));
            return canvas;
        });

    /// <summary>A hand pointing up with its index finger, in a blue sleeve.</summary>
    public static Texture Hand(int size)
        => Cached($"hand {size}", size, size, () =>
        {
            var canvas = new PixelCanvas(size, size, Outline);
            // The hand is laid out on a 256-unit grid. P scales points, but radii, half extents
            // and line widths must be multiplied by k by hand: at size 128, k is 0.5 and P(118,
            // 205) is (59, 102.5).
            var k = size / 256f;
            Vector2 P(float x, float y) => new(x * k, y * k);

            Func<Vector2, float> finger = p => Sdf.Capsule(p, P(118, 205), P(118, 120), 24 * k);
            Func<Vector2, float> palm = p => Sdf.RoundBox(p, P(132, 88), P(54, 46), 30 * k);
            Func<Vector2, float> thumb = p => Sdf.Capsule(p, P(74, 112), P(96, 82), 19 * k);
            Func<Vector2, float> knuckles = Sdf.Union(
                p => Sdf.Circle(p, P(160, 122), 22 * k),
                p => Sdf.Circle(p, P(182, 104), 20 * k),
                p => Sdf.Circle(p, P(180, 78), 18 * k));
            var hand = Sdf.Union(finger, palm, thumb, knuckles);
            Func<Vector2, float> sleeve = p => Sdf.RoundBox(p, P(134, 34), P(52, 24), 10 * k);

            var skin = new Color(1f, 0.82f, 0.64f);
            var shade = new Color(0.93f, 0.66f, 0.47f);
            // Both rims go down before any skin or sleeve, so neither can draw a dark line across
            // the finished fills, and the union gives finger, palm, thumb and knuckles one common
            // rim.
            canvas.Fill(Sdf.Grow(hand, 7 * k), Outline);
            canvas.Fill(Sdf.Grow(sleeve, 7 * k), Outline);
            canvas.Fill(hand, skin);
            canvas.Fill(p => MathF.Max(knuckles(p), -Sdf.Grow(finger, 3 * k)(p)), skin);
            canvas.Fill(p => MathF.Max(MathF.Abs(knuckles(p)) - 2.5f * k, palm(p)), shade);
            canvas.Fill(p => Sdf.Capsule(p, P(104, 190), P(104, 140), 6 * k), new Color(1f, 0.93f, 0.85f));
            canvas.Fill(p => Sdf.RoundBox(p, P(118, 208), P(13, 10), 6 * k), new Color(1f, 0.92f, 0.88f));
            // Painted after the skin to cover the palm's lower end: the palm reaches down to 42 on
            // the grid and the sleeve up to 58.
            canvas.Fill(sleeve, new Color(0.29f, 0.56f, 0.89f));
            canvas.Fill(p => Sdf.RoundBox(p, P(134, 48), P(46, 5), 4 * k), new Color(0.55f, 0.75f, 1f));
            return canvas;
        });

    /// <summary>A ribbon banner: a wide band with folded tails at both ends.</summary>
    public static Texture Ribbon(int width, int height, Color face, Color dark)
        => Cached($"ribbon {width}x{height} {face} {dark}", width, height, () =>
        {
            var canvas = new PixelCanvas(width, height, Outline);
            var w = (float)width;
            var h = (float)height;
            // Tails and band scale with the picture, while the rims, overlaps and margins below
            // are fixed pixel counts. At width 600 a tail share is 96, so the band runs from 96 to
            // 504.
            var tailW = w * 0.16f;
            var bandTop = h * 0.92f;
            var bandBottom = h * 0.28f;
            var tailTop = h * 0.72f;
            var tailBottom = h * 0.06f;
            // The tail runs 30 pixels past the band's end so that no gap shows behind it, and the
            // last corner is the notch cut into its outer edge.
            Vector2[] leftTail = [new(8, tailTop), new(tailW + 30, tailTop), new(tailW + 30, tailBottom), new(8, tailBottom), new(tailW * 0.45f, (tailTop + tailBottom) / 2f)];
            Vector2[] rightTail = [new(w - 8, tailTop), new(w - 8 - tailW * 0.55f, (tailTop + tailBottom) / 2f), new(w - 8, tailBottom), new(w - tailW - 30, tailBottom), new(w - tailW - 30, tailTop)];
            // A triangle from the band's lower edge down to the tail's bottom corner, which makes
            // the tail look folded behind the band.
            Vector2[] leftFold = [new(tailW + 2, bandBottom), new(tailW + 30, bandBottom), new(tailW + 30, tailBottom)];
            Vector2[] rightFold = [new(w - tailW - 2, bandBottom), new(w - tailW - 30, tailBottom), new(w - tailW - 30, bandBottom)];
            Func<Vector2, float> band = p => Sdf.RoundBox(p, new Vector2(w / 2f, (bandTop + bandBottom) / 2f), new Vector2(w / 2f - tailW, (bandTop - bandBottom) / 2f), 10f);

            canvas.Fill(p => Sdf.Polygon(p, leftTail) - 6f, Outline);
            canvas.Fill(p => Sdf.Polygon(p, rightTail) - 6f, Outline);
            canvas.Fill(p => Sdf.Polygon(p, leftTail), dark);
            canvas.Fill(p => Sdf.Polygon(p, rightTail), dark);
            // The fold is a darker shade of the tail; alpha is set to 1 explicitly so that the
            // darkening can't leave it see-through.
            canvas.Fill(p => Sdf.Polygon(p, leftFold), (dark * 0.7f) with { A = 1f });
            canvas.Fill(p => Sdf.Polygon(p, rightFold), (dark * 0.7f) with { A = 1f });
            // The band comes after tails and folds because it has to hide their inner ends and
            // upper edges.
            canvas.Fill(Sdf.Grow(band, 6f), Outline);
            canvas.Fill(band, face);
            // A sheen from 10% to 30% of the way down the band: at height 200 the band spans 56 to
            // 184 and the sheen about 146 to 171.
            canvas.Fill(p => Sdf.RoundBox(p, new Vector2(w / 2f, bandTop - (bandTop - bandBottom) * 0.2f), new Vector2(w / 2f - tailW - 16f, (bandTop - bandBottom) * 0.1f), 8f), Color.White.WithAlpha(0.22f));
            return canvas;
        });

    /// <summary>Bright paper strips and dots scattered over a wide area, more towards the top.</summary>
    public static Texture Confetti(int width, int height)
        => Cached($"confetti {width}x{height}", width, height, () =>
        {
            var canvas = new PixelCanvas(width, height, Color.White);
            Color[] colors =
            [
                new(0.98f, 0.33f, 0.36f), new(1f, 0.78f, 0.16f), new(0.32f, 0.78f, 0.34f),
                new(0.24f, 0.6f, 0.96f), new(0.76f, 0.42f, 0.95f), new(1f, 0.55f, 0.2f),
            ];
            // The fixed seed repeats the same scatter at each painting. Adding, removing or
            // reordering a NextSingle call changes the pieces that follow.
            var random = new Random(20240607);
            for (var i = 0; i < 46; i++)
            {
                // The square root crowds pieces towards the top: a draw of 0.25 lands at half the
                // height, so only a quarter of them are expected in the lower half.
                var centre = new Vector2(random.NextSingle() * width, height * MathF.Sqrt(random.NextSingle()));
                var color = colors[i % colors.Length];
                var angle = random.NextSingle() * 180f;
                // Every third piece is a dot, 16 of the 46. With six colours taken in turn, dots
                // only get the first and fourth, and strips the other four.
                if (i % 3 == 0)
                {
                    var radius = 6f + random.NextSingle() * 5f;
                    canvas.Fill(p => Sdf.Circle(p, centre, radius), color);
                }
                else
                {
                    var half = new Vector2(5f + random.NextSingle() * 4f, 11f + random.NextSingle() * 7f);
                    canvas.Fill(p => Sdf.RoundBox(p, centre, half, 2.5f, angle), color);
                }
            }

            return canvas;
        });

    /// <summary>A saw snapped in two: both halves tilted apart with a jagged break and a few splinters.</summary>
    public static Texture BrokenSaw(int width, int height)
        => Cached($"broken saw {width}x{height}", width, height, () =>
        {
            var canvas = new PixelCanvas(width, height, Outline);
            var w = (float)width;
            var h = (float)height;
            // At 400x200 the halves are 144 long and centred at X 120 and 280, which leaves about
            // 16 pixels between the breaks before tilting.
            DrawSawHalf(canvas, new Vector2(w * 0.3f, h * 0.5f), w * 0.36f, h * 0.26f, -14f, isLeft: true);
            DrawSawHalf(canvas, new Vector2(w * 0.7f, h * 0.46f), w * 0.36f, h * 0.26f, 11f, isLeft: false);
            var sparkColor = new Color(1f, 0.82f, 0.2f);
            // Each splinter's position is a fraction of the picture's size, followed by its turn
            // in degrees; its own size is fixed in pixels.
            foreach (var (x, y, angle) in new[] { (0.5f, 0.78f, 20f), (0.45f, 0.2f, -30f), (0.55f, 0.25f, 35f), (0.5f, 0.5f, 90f) })
            {
                var centre = new Vector2(w * x, h * y);
                canvas.Fill(p => Sdf.RoundBox(p, centre, new Vector2(4f, 13f), 3f, angle) - 3f, Outline);
                canvas.Fill(p => Sdf.RoundBox(p, centre, new Vector2(4f, 13f), 3f, angle), sparkColor);
            }

            return canvas;
        });

    /// <summary>A wooden plank with grain, a light top edge and a dark rim.</summary>
    public static Texture Plank(int width, int height)
        => Cached($"plank {width}x{height}", width, height, () =>
        {
            var canvas = new PixelCanvas(width, height, Outline);
            var centre = new Vector2(width, height) / 2f;
            var half = centre - new Vector2(1f);
            var radius = height * 0.28f;
            canvas.FillRoundBox(centre, half, radius, Outline);
            // The wood lies 9 pixels inside the rim with a matching corner radius, so the height
            // must be at least 33 for that radius to stay above zero.
            Func<Vector2, float> wood = p => Sdf.RoundBox(p, centre, half - new Vector2(9f), radius - 9f);
            canvas.Fill(wood, p =>
            {
                // Bands about 30 pixels apart in Y, bent by two slow waves along X. The result
                // lies between 0 and 1, and squaring it below favours the first, lighter colour.
                var grain = 0.5f + 0.5f * MathF.Sin(p.Y * 0.21f + 2.2f * MathF.Sin(p.X * 0.013f) + 0.7f * MathF.Sin(p.X * 0.041f));
                return Color.Lerp(new Color(0.78f, 0.48f, 0.24f), new Color(0.7f, 0.41f, 0.19f), grain * grain);
            });
            // The maximum cuts the wood to its part above 78% of the height, which becomes the
            // light top edge.
            canvas.Fill(p => MathF.Max(wood(p), -(p.Y - height * 0.78f)), new Color(0.92f, 0.64f, 0.36f));
            canvas.Fill(p => Sdf.Circle(p, new Vector2(width * 0.12f, height * 0.32f), 8f), new Color(0.45f, 0.25f, 0.1f));
            canvas.Fill(p => Sdf.Circle(p, new Vector2(width * 0.88f, height * 0.32f), 8f), new Color(0.45f, 0.25f, 0.1f));
            return canvas;
        });

    /// <summary>
    /// Adds one half to the caller's canvas. The corners are listed in one direction around the
    /// blade, from top left over the right end and back along the teeth, because the polygon joins
    /// neighbours; a break inserted out of turn would make the outline cross itself.
    /// </summary>
    private static void DrawSawHalf(PixelCanvas canvas, Vector2 centre, float length, float bladeHeight, float degrees, bool isLeft)
    {
        // Built along +x (the break at the far end for the left half), then turned.
        var halfLength = length / 2f;
        var toothCount = 7;
        var toothWidth = length / toothCount;
        var teeth = new Vector2[toothCount * 2 + 2];
        var bottom = -bladeHeight / 2f;
        for (var i = 0; i <= toothCount; i++)
        {
            // Even entries are points on the blade's lower edge, odd ones the tooth tips between
            // them.
            teeth[i * 2] = new Vector2(-halfLength + i * toothWidth, bottom);
            if (i < toothCount)
            {
                teeth[i * 2 + 1] = new Vector2(-halfLength + (i + 0.5f) * toothWidth, bottom - toothWidth * 0.55f);
            }
        }

        var top = bladeHeight / 2f;
        var outline = new List<Vector2>();
        outline.Add(new Vector2(-halfLength, top));
        outline.Add(new Vector2(halfLength, top));
        if (isLeft)
        {
            // The break zigzags 14 pixels in, 6 out and 10 in; the right half mirrors it at its
            // left end, listed from bottom to top to keep the direction.
            outline.Add(new Vector2(halfLength - 14f, top * 0.4f));
            outline.Add(new Vector2(halfLength + 6f, 0f));
            outline.Add(new Vector2(halfLength - 10f, bottom * 0.5f));
        }

        outline.Add(new Vector2(halfLength, bottom));
        // Entries 0 and 14 are left out because they coincide with the two lower corners, which
        // are added separately.
        for (var i = toothCount * 2 - 1; i >= 1; i--)
        {
            outline.Add(teeth[i]);
        }

        outline.Add(new Vector2(-halfLength, bottom));
        if (!isLeft)
        {
            outline.Add(new Vector2(-halfLength + 10f, bottom * 0.5f));
            outline.Add(new Vector2(-halfLength - 6f, 0f));
            outline.Add(new Vector2(-halfLength + 14f, top * 0.4f));
        }

        // Turned about the blade's own middle, then moved into place. The array fixes the corners
        // once, so the query isn't run again for each point tested.
        var corners = outline.Select(v => centre + Sdf.Rotate(v, degrees)).ToArray();
        canvas.Fill(p => Sdf.Polygon(p, corners) - 6f, Outline);
        canvas.Fill(p => Sdf.Polygon(p, corners), p =>
        {
            // Turning the point back into the blade's frame makes the light upper strip tilt with
            // the blade.
            var local = Sdf.Rotate(p - centre, -degrees);
            return local.Y > top * 0.35f ? new Color(0.9f, 0.93f, 0.96f) : new Color(0.7f, 0.75f, 0.8f);
        });

        // The handle on the unbroken end.
        var handleEnd = isLeft ? -halfLength : halfLength;
        // The handle's middle sits 18 pixels past the blade's end and its half width is 20, so it
        // overlaps the blade by 2 and, painted last, covers the joint.
        var handleCentre = centre + Sdf.Rotate(new Vector2(handleEnd + (isLeft ? -18f : 18f), 0f), degrees);
        var handleHalf = new Vector2(20f, bladeHeight * 0.75f);
        canvas.Fill(p => Sdf.RoundBox(p, handleCentre, handleHalf, 14f, degrees) - 6f, Outline);
        canvas.Fill(p => Sdf.RoundBox(p, handleCentre, handleHalf, 14f, degrees), new Color(0.85f, 0.33f, 0.2f));
    }

    /// <summary>
    /// Used for both the texture's declared height and the canvas, which must agree.
    /// </summary>
    private const int FadeRows = 256;

    // Painted on other threads, side by side, while the screens are built: the first frame that draws a picture waits
    // for it (the title's own pictures at most; those of the other screens are long done when they are shown).
    private static Texture Cached(string key, int width, int height, Func<PixelCanvas> paint)
    {
        // Painted pictures last for one run of the engine, in its registry.
        var cache = WorldRegistry.Current.Get<PaintedPictures>().ByKey;
        if (cache.TryGetValue(key, out var texture))
        {
            return texture;
        }

        // Stored before its pixels need to be ready, so a second request for the key shares this
        // texture instead of painting again. Only the delegate runs elsewhere; the dictionary has
        // no lock, so painters must not be called from several threads at once.
        texture = Texture.PaintedAhead(width, height, key, () => paint().ToBytes());
        cache.Add(key, texture);
        return texture;
    }

    /// <summary>
    /// Held by the registry and not in a static field, so that textures of one run aren't handed to
    /// the next.
    /// </summary>
    private sealed class PaintedPictures
    {
        public readonly Dictionary<string, Texture> ByKey = new(StringComparer.Ordinal);
    }
}
