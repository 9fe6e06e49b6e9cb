using System.Numerics;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The saw's cut in a log: the part of the log's cross-section above the cut line, a thin slab across the log's axis (z).
/// Made a little wider than the log, it shows as a dark groove over the bark from the top down to the cut line.
/// </summary>
internal static class KerfMesh
{
    /// <param name="radius">The slab's radius (the log's plus a little).</param>
    /// <param name="depth">How far below the top the cut line lies, 0..2 × radius.</param>
    /// <param name="thickness">The slab's thickness along z.</param>
    public static Mesh Build(float radius, float depth, float thickness, Color color, int arcSegments = 24)
    {
        var builder = new FlatMeshBuilder();
        var cutY = radius - Math.Clamp(depth, 0.001f, 2f * radius);
        var start = MathF.Asin(Math.Clamp(cutY / radius, -1f, 1f));
        var end = MathF.PI - start;
        var outline = new Vector2[arcSegments + 1];
        for (var i = 0; i <= arcSegments; i++)
        {
            var (sin, cos) = MathF.SinCos(start + (end - start) * i / arcSegments);
            outline[i] = new Vector2(cos * radius, sin * radius);
        }

        float front = -thickness * 0.5f, back = thickness * 0.5f;
        for (var i = 1; i < arcSegments; i++)
        {
            // Fans from the first outline point; the segment is convex.
            builder.Triangle(At(outline[0], front), At(outline[i], front), At(outline[i + 1], front), -Vector3.UnitZ, color);
            builder.Triangle(At(outline[0], back), At(outline[i], back), At(outline[i + 1], back), Vector3.UnitZ, color);
        }

        for (var i = 0; i < arcSegments; i++)
        {
            var middle = (outline[i] + outline[i + 1]) * 0.5f;
            var outward = Vector3.Normalize(new Vector3(middle, 0f));
            builder.Quad(At(outline[i], front), At(outline[i + 1], front), At(outline[i + 1], back), At(outline[i], back), outward, color);
        }

        builder.Quad(At(outline[0], front), At(outline[arcSegments], front), At(outline[arcSegments], back), At(outline[0], back), -Vector3.UnitY, color);
        return builder.Build("Kerf");
    }

    private static Vector3 At(Vector2 point, float z) => new(point.X, point.Y, z);
}
