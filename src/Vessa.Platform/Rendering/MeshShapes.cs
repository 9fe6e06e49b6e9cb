/*
 * Builds ready-made box, plane, sphere, capsule and cylinder meshes. A generator checks its sizes,
 * feeds vertices with normals and texture coordinates to a fresh ShapeBuilder and joins them by
 * index; sphere and capsule do this through RoundShape, to which they pass different latitudes.
 * The builder picks each triangle's winding from an outward direction, so generators may list
 * corners in either turning sense. Build hands the lists to the Mesh constructor, which validates
 * them, so a segment count that leads to more than MaxVertices vertices ends in its
 * ArgumentException.
 */
using System.Numerics;

namespace Vessa.Platform;

/// <summary>Generators of simple shapes, centred on the local origin; round shapes stand along the y axis.</summary>
public sealed partial class Mesh
{
    /// <summary>
    /// Each face gets four vertices of its own, 24 in all, because a corner shared by three faces
    /// could not hold their three different normals.
    /// </summary>
    public static Mesh Box(Vector3 size)
    {
        RequirePositive(size.X, nameof(size));
        RequirePositive(size.Y, nameof(size));
        RequirePositive(size.Z, nameof(size));
        var half = size * 0.5f;
        var builder = new ShapeBuilder();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in axes)
        {
            // Texture upright and unmirrored seen from outside: v up (+y, or +z on the top and bottom), u to the right.
            var up = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            // For the +x face, up is +y and right comes out as +z. With size (2, 4, 6), half is
            // (1, 2, 3), so the centre is (1, 0, 0), du is (0, 0, 3), dv is (0, 2, 0) and the
            // first corner is (1, -2, -3).
            var right = Vector3.Cross(up, -normal);
            var center = normal * half;
            var du = right * half;
            var dv = up * half;
            var first = builder.Add(center - du - dv, normal, new Vector2(0, 0));
            builder.Add(center + du - dv, normal, new Vector2(1, 0));
            builder.Add(center + du + dv, normal, new Vector2(1, 1));
            builder.Add(center - du + dv, normal, new Vector2(0, 1));
            builder.Quad(first, first + 1, first + 2, first + 3, normal);
        }

        return builder.Build("Box");
    }

    /// <summary>A flat rectangle in the xz plane facing up (+y).</summary>
    public static Mesh Plane(float width, float depth)
    {
        RequirePositive(width, nameof(width));
        RequirePositive(depth, nameof(depth));
        var builder = new ShapeBuilder();
        float x = width * 0.5f, z = depth * 0.5f;
        builder.Add(new Vector3(-x, 0, -z), Vector3.UnitY, new Vector2(0, 0));
        builder.Add(new Vector3(x, 0, -z), Vector3.UnitY, new Vector2(1, 0));
        builder.Add(new Vector3(x, 0, z), Vector3.UnitY, new Vector2(1, 1));
        builder.Add(new Vector3(-x, 0, z), Vector3.UnitY, new Vector2(0, 1));
        // The fixed indices hold because these are the first four vertices of a new builder. In
        // this order the corners' cross product points down, so Triangle swaps two of them to face
        // +y.
        builder.Quad(0, 1, 2, 3, Vector3.UnitY);
        return builder.Build("Plane");
    }

    /// <summary>
    /// Latitudes are spaced evenly from -π/2 to π/2, so the minimum of 2 rings gives pole, equator,
    /// pole. The defaults make 25 × 17 = 425 vertices.
    /// </summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16)
    {
        RequirePositive(radius, nameof(radius));
        RequireAtLeast(segments, 3, nameof(segments));
        RequireAtLeast(rings, 2, nameof(rings));
        var latitudes = new (float Angle, float Offset)[rings + 1];
        for (var r = 0; r <= rings; r++)
        {
            latitudes[r] = (-MathF.PI / 2f + MathF.PI * r / rings, 0f);
        }

        return RoundShape("Sphere", radius, radius * 2f, segments, latitudes);
    }

    /// <summary>A cylinder of <paramref name="height"/> closed by half spheres; the height includes the two caps.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 24)
    {
        RequirePositive(radius, nameof(radius));
        RequirePositive(height, nameof(height));
        RequireAtLeast(segments, 4, nameof(segments));
        // Radius 0.5 and height 2 leave 0.5 here. A height below twice the radius leaves 0, and
        // the result is a sphere of that radius, taller than the height asked for.
        var halfCylinder = MathF.Max(0f, height * 0.5f - radius);
        var perHemisphere = Math.Max(2, segments / 4);
        var latitudes = new (float Angle, float Offset)[(perHemisphere + 1) * 2];
        for (var k = 0; k <= perHemisphere; k++)
        {
            var angle = MathF.PI / 2f * k / perHemisphere;
            // Both halves contain the equator (angle 0), once lowered and once raised by
            // halfCylinder; the band between those two rows is the straight wall. When
            // halfCylinder is 0 the rows coincide and Triangle drops that band.
            latitudes[k] = (angle - MathF.PI / 2f, -halfCylinder);
            latitudes[perHemisphere + 1 + k] = (angle, halfCylinder);
        }

        return RoundShape("Capsule", radius, (halfCylinder + radius) * 2f, segments, latitudes);
    }

    public static Mesh Cylinder(float radius, float height, int segments = 24)
    {
        RequirePositive(radius, nameof(radius));
        RequirePositive(height, nameof(height));
        RequireAtLeast(segments, 3, nameof(segments));
        var builder = new ShapeBuilder();
        var half = height * 0.5f;
        // The loop runs one step past the last segment: the extra column repeats the first
        // position with u = 1, so the last segment's texture does not run backwards from near 1 to
        // 0. RoundShape does the same.
        for (var s = 0; s <= segments; s++)
        {
            var (sin, cos) = MathF.SinCos(MathF.Tau * s / segments);
            var normal = new Vector3(cos, 0, sin);
            var u = (float)s / segments;
            builder.Add(new Vector3(cos * radius, -half, sin * radius), normal, new Vector2(u, 0));
            builder.Add(new Vector3(cos * radius, half, sin * radius), normal, new Vector2(u, 1));
        }

        for (var s = 0; s < segments; s++)
        {
            var i = s * 2;
            // Column s holds its bottom vertex at 2s and its top one at 2s + 1. The sum of two
            // neighbouring normals points out through the middle of the flat between them.
            var outward = builder.NormalAt(i) + builder.NormalAt(i + 2);
            builder.Quad(i, i + 2, i + 3, i + 1, outward);
        }

        // The caps repeat the rim positions with their own vertices, as the rim needs a vertical
        // normal here and a sideways one on the wall.
        foreach (var side in new[] { -1f, 1f })
        {
            var normal = new Vector3(0, side, 0);
            var center = builder.Add(new Vector3(0, half * side, 0), normal, new Vector2(0.5f, 0.5f));
            for (var s = 0; s <= segments; s++)
            {
                var (sin, cos) = MathF.SinCos(MathF.Tau * s / segments);
                builder.Add(new Vector3(cos * radius, half * side, sin * radius), normal, new Vector2(0.5f + cos * 0.5f, 0.5f + sin * 0.5f));
            }

            for (var s = 0; s < segments; s++)
            {
                // The rim starts right after the centre vertex, so a fan over consecutive indices
                // closes the disc. Both caps use the same order and rely on Triangle to turn one
                // of them.
                builder.Triangle(center, center + 1 + s, center + 2 + s, normal);
            }
        }

        return builder.Build("Cylinder");
    }

    /// <summary>Rings of vertices around the y axis at the given latitudes (angle, y offset), bottom to top.</summary>
    private static Mesh RoundShape(string name, float radius, float height, int segments, (float Angle, float Offset)[] latitudes)
    {
        var builder = new ShapeBuilder();
        var columns = segments + 1;
        foreach (var (angle, offset) in latitudes)
        {
            var (sinLat, cosLat) = MathF.SinCos(angle);
            // The 1e-6 tolerance catches pole angles that rounding left slightly short of π/2.
            if (MathF.Abs(angle) >= MathF.PI / 2f - 1e-6f)
            {
                // A pole is one point (the float cosine of ±π/2 is not quite 0): its triangles collapse and drop out.
                (sinLat, cosLat) = (MathF.Sign(angle), 0f);
            }

            for (var s = 0; s <= segments; s++)
            {
                var (sin, cos) = MathF.SinCos(MathF.Tau * s / segments);
                var normal = new Vector3(cosLat * cos, sinLat, cosLat * sin);
                var position = normal * radius + new Vector3(0, offset, 0);
                // The height serves just to scale v from 0 at the bottom to 1 at the top; the
                // shape itself comes from radius and offsets, so callers must pass the real
                // overall height.
                builder.Add(position, normal, new Vector2((float)s / segments, position.Y / height + 0.5f));
            }
        }

        for (var r = 0; r < latitudes.Length - 1; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = r * columns + s;
                var d = a + columns;
                var outward = builder.NormalAt(a) + builder.NormalAt(a + 1) + builder.NormalAt(d) + builder.NormalAt(d + 1);
                // In a row touching a pole, two of the four corners coincide and one of the quad's
                // triangles is dropped, which leaves one triangle per segment there.
                builder.Quad(a, a + 1, d + 1, d, outward);
            }
        }

        return builder.Build(name);
    }

    private static void RequirePositive(float value, string name)
    {
        // The negated comparison also rejects NaN, for which every comparison is false; infinity
        // is caught by the second test.
        if (!(value > 0f) || !float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "Shape sizes must be positive finite numbers.");
        }
    }

    private static void RequireAtLeast(int value, int minimum, string name)
    {
        if (value < minimum)
        {
            throw new ArgumentOutOfRangeException(name, value, $"At least {minimum} are needed.");
        }
    }

    /// <summary>Collects vertices and turns every triangle so that its front faces the given outward direction.</summary>
    private sealed class ShapeBuilder
    {
        /// <summary>
        /// The first three lists run in parallel, one entry per vertex, and only Add extends them;
        /// indices refer to positions in them.
        /// </summary>
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<int> indices = new();

        public int Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            positions.Add(position);
            normals.Add(normal);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        public Vector3 NormalAt(int index) => normals[index];

        /// <summary>
        /// Corners must go round the outline in order, since the quad is split along the diagonal
        /// from a to c.
        /// </summary>
        public void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            var ab = positions[b] - positions[a];
            var ac = positions[c] - positions[a];
            var cross = Vector3.Cross(ab, ac);
            // The squared cross product equals |ab|² |ac|² sin² of the angle between the edges, so
            // this drops triangles with a sine up to 1e-5 whatever their size. The comparison
            // includes equality so that a zero-length edge, where both sides are 0, is dropped
            // too.
            if (cross.LengthSquared() <= 1e-10f * ab.LengthSquared() * ac.LengthSquared())
            {
                return; // collapsed at a pole
            }

            // Swapping two corners reverses the cross product, which by the mesh's winding rule
            // must point out of the front face.
            if (Vector3.Dot(cross, outward) < 0f)
            {
                (b, c) = (c, b);
            }

            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        public Mesh Build(string name) => new([.. positions], [.. indices], [.. normals], [.. uvs], name: name);
    }
}
