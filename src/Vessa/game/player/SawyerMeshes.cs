using System.Numerics;
using Vessa.Platform;

namespace Vessa;

/// <summary>Shapes the sawyers need beyond the engine's generators, and texture-coordinate remapping into the outfit atlas.</summary>
internal static class SawyerMeshes
{
    /// <summary>The upper half of a unit sphere (radius 0.5) standing on y = 0, open at the bottom.</summary>
    public static Mesh Dome(int segments = 18, int rings = 6)
    {
        var columns = segments + 1;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var r = 0; r <= rings; r++)
        {
            var latitude = MathF.PI * 0.5f * r / rings;
            // The top ring is the pole, one point (the float cosine of π/2 is not quite 0).
            var (sinLat, cosLat) = r == rings ? (1f, 0f) : MathF.SinCos(latitude);
            for (var s = 0; s <= segments; s++)
            {
                var (sin, cos) = MathF.SinCos(MathF.Tau * s / segments);
                var normal = new Vector3(cosLat * cos, sinLat, cosLat * sin);
                vertices.Add(normal * 0.5f);
                normals.Add(normal);
                uvs.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }

        var triangles = new List<int>();
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = r * columns + s;
                var d = a + columns;
                if (r == rings - 1)
                {
                    // Up to the pole the quad's far side is one point: one triangle.
                    AddTriangleFacing(triangles, vertices, a, a + 1, d, normals[a] + normals[a + 1] + normals[d]);
                }
                else
                {
                    AddQuadFacing(triangles, vertices, normals, a, a + 1, d + 1, d);
                }
            }
        }

        return new Mesh(vertices.ToArray(), triangles.ToArray(), normals.ToArray(), uvs.ToArray(), name: "Dome");
    }

    /// <summary>A cone of radius 0.5 and height 1 with its tip at y = −0.5 (pointing down) and its base closed at y = +0.5.</summary>
    public static Mesh DownCone(int segments = 20)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        var slope = Vector3.Normalize(new Vector3(1f, -0.5f, 0f));
        for (var s = 0; s < segments; s++)
        {
            var (sin0, cos0) = MathF.SinCos(MathF.Tau * s / segments);
            var (sin1, cos1) = MathF.SinCos(MathF.Tau * (s + 1) / segments);
            var (sinM, cosM) = MathF.SinCos(MathF.Tau * (s + 0.5f) / segments);
            var first = vertices.Count;
            vertices.Add(new Vector3(0f, -0.5f, 0f));
            vertices.Add(new Vector3(cos0 * 0.5f, 0.5f, sin0 * 0.5f));
            vertices.Add(new Vector3(cos1 * 0.5f, 0.5f, sin1 * 0.5f));
            normals.Add(new Vector3(slope.X * cosM, slope.Y, slope.X * sinM));
            normals.Add(new Vector3(slope.X * cos0, slope.Y, slope.X * sin0));
            normals.Add(new Vector3(slope.X * cos1, slope.Y, slope.X * sin1));
            AddTriangleFacing(triangles, vertices, first, first + 1, first + 2, new Vector3(cosM, 0f, sinM));

            var cap = vertices.Count;
            vertices.Add(new Vector3(0f, 0.5f, 0f));
            vertices.Add(new Vector3(cos0 * 0.5f, 0.5f, sin0 * 0.5f));
            vertices.Add(new Vector3(cos1 * 0.5f, 0.5f, sin1 * 0.5f));
            normals.Add(Vector3.UnitY);
            normals.Add(Vector3.UnitY);
            normals.Add(Vector3.UnitY);
            AddTriangleFacing(triangles, vertices, cap, cap + 1, cap + 2, Vector3.UnitY);
        }

        return new Mesh(vertices.ToArray(), triangles.ToArray(), normals.ToArray(), name: "Cone");
    }

    /// <summary>A copy of <paramref name="mesh"/> whose texture coordinates are squeezed into <paramref name="area"/> (x, y, width, height in 0..1).</summary>
    public static Mesh Remapped(Mesh mesh, Vector4 area)
    {
        var uvs = new Vector2[mesh.VertexCount];
        for (var i = 0; i < uvs.Length; i++)
        {
            var uv = mesh.Uvs[i];
            uvs[i] = new Vector2(area.X + uv.X * area.Z, area.Y + uv.Y * area.W);
        }

        return new Mesh(mesh.Vertices.ToArray(), mesh.Triangles.ToArray(), mesh.Normals.ToArray(), uvs, name: mesh.Name);
    }

    /// <summary>A copy of <paramref name="mesh"/> that samples one texel of the atlas everywhere.</summary>
    public static Mesh Flat(Mesh mesh, Vector2 uv)
    {
        var uvs = new Vector2[mesh.VertexCount];
        Array.Fill(uvs, uv);
        return new Mesh(mesh.Vertices.ToArray(), mesh.Triangles.ToArray(), mesh.Normals.ToArray(), uvs, name: mesh.Name);
    }

    // Front faces wind so that (b − a) × (c − a) points outwards.
    private static void AddQuadFacing(List<int> triangles, List<Vector3> vertices, List<Vector3> normals, int a, int b, int c, int d)
    {
        var outward = normals[a] + normals[b] + normals[c] + normals[d];
        AddTriangleFacing(triangles, vertices, a, b, c, outward);
        AddTriangleFacing(triangles, vertices, a, c, d, outward);
    }

    private static void AddTriangleFacing(List<int> triangles, List<Vector3> vertices, int a, int b, int c, Vector3 outward)
    {
        var normal = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        if (Vector3.Dot(normal, outward) >= 0f)
        {
            triangles.Add(a);
            triangles.Add(b);
            triangles.Add(c);
        }
        else
        {
            triangles.Add(a);
            triangles.Add(c);
            triangles.Add(b);
        }
    }
}
