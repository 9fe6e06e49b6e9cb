using System.Numerics;

namespace Vessa.Platform;

/// <summary>
/// Triangles over vertices with normals, texture coordinates and optional vertex colours, in the object's local space.
/// Winding: for a triangle (a, b, c), (b − a) × (c − a) points out of the front face, which in this left-handed
/// space is clockwise seen from the front. Indices are 16-bit on the GPU, so a mesh has at most 65535 vertices.
/// Every change bumps <see cref="Version"/>, which tells the backend to upload the mesh again.
/// </summary>
public sealed partial class Mesh
{
    public const int MaxVertices = 65535;

    private Vector3[] vertices;
    private Vector3[] normals;
    private Vector2[] uvs;
    private Color[]? colors;
    private int[] triangles;

    /// <summary>A mesh from arrays (copied). Without normals they are computed from the triangles; without UVs they are zero.</summary>
    public Mesh(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null, string name = "Mesh")
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        Validate(vertices, triangles, normals, uvs, colors);
        Name = name;
        this.vertices = (Vector3[])vertices.Clone();
        this.triangles = (int[])triangles.Clone();
        this.uvs = uvs is null ? new Vector2[vertices.Length] : (Vector2[])uvs.Clone();
        this.colors = colors is null ? null : (Color[])colors.Clone();
        this.normals = normals is null ? new Vector3[vertices.Length] : (Vector3[])normals.Clone();
        if (normals is null)
        {
            ComputeNormals();
        }

        Bounds = ComputeBounds(this.vertices);
    }

    public string Name { get; set; }

    public int VertexCount => vertices.Length;

    public int TriangleCount => triangles.Length / 3;

    public ReadOnlySpan<Vector3> Vertices => vertices;

    public ReadOnlySpan<Vector3> Normals => normals;

    public ReadOnlySpan<Vector2> Uvs => uvs;

    /// <summary>Per-vertex colours, empty when the mesh has none (the material colour alone applies).</summary>
    public ReadOnlySpan<Color> Colors => colors;

    public bool HasColors => colors is not null;

    /// <summary>Vertex indices, three per triangle.</summary>
    public ReadOnlySpan<int> Triangles => triangles;

    /// <summary>The local box around every vertex.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    /// <summary>What changed since a backend's copy: a changed topology needs a new upload, a changed channel only its buffer.</summary>
    internal MeshVersions Versions => versions;

    private MeshVersions versions;

    /// <summary>Moves the vertices in place (same count), e.g. to deform the mesh; bounds follow.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> newVertices, bool recalculateNormals = false)
    {
        RequireSameCount(newVertices.Length, "vertices");
        RequireFinite(newVertices);
        newVertices.CopyTo(vertices);
        versions.Positions++;
        if (recalculateNormals)
        {
            ComputeNormals();
            versions.Normals++;
        }

        Bounds = ComputeBounds(vertices);
        Version++;
    }

    public void SetNormals(ReadOnlySpan<Vector3> newNormals)
    {
        RequireSameCount(newNormals.Length, "normals");
        newNormals.CopyTo(normals);
        versions.Normals++;
        Version++;
    }

    public void SetUvs(ReadOnlySpan<Vector2> newUvs)
    {
        RequireSameCount(newUvs.Length, "UVs");
        newUvs.CopyTo(uvs);
        versions.Uvs++;
        Version++;
    }

    /// <summary>Sets the vertex colours (one per vertex), or removes them with an empty span.</summary>
    public void SetColors(ReadOnlySpan<Color> newColors)
    {
        var hadColors = colors is not null;
        if (newColors.IsEmpty)
        {
            colors = null;
        }
        else
        {
            RequireSameCount(newColors.Length, "colours");
            colors ??= new Color[vertices.Length];
            newColors.CopyTo(colors);
        }

        // Gaining or losing the colour channel changes the buffers a backend holds, not only their contents.
        if (hadColors != colors is not null)
        {
            versions.Topology++;
        }

        versions.Colors++;
        Version++;
    }

    /// <summary>Replaces the whole mesh at once; nothing changes when the arrays don't fit together.</summary>
    public void Set(Vector3[] newVertices, int[] newTriangles, Vector3[]? newNormals = null, Vector2[]? newUvs = null, Color[]? newColors = null)
    {
        ArgumentNullException.ThrowIfNull(newVertices);
        ArgumentNullException.ThrowIfNull(newTriangles);
        Validate(newVertices, newTriangles, newNormals, newUvs, newColors);
        vertices = (Vector3[])newVertices.Clone();
        triangles = (int[])newTriangles.Clone();
        uvs = newUvs is null ? new Vector2[newVertices.Length] : (Vector2[])newUvs.Clone();
        colors = newColors is null ? null : (Color[])newColors.Clone();
        normals = newNormals is null ? new Vector3[newVertices.Length] : (Vector3[])newNormals.Clone();
        if (newNormals is null)
        {
            ComputeNormals();
        }

        Bounds = ComputeBounds(vertices);
        versions.Topology++;
        Version++;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        ComputeNormals();
        versions.Normals++;
        Version++;
    }

    public override string ToString() => $"Mesh \"{Name}\" ({VertexCount} vertices, {TriangleCount} triangles)";

    private void ComputeNormals()
    {
        Array.Clear(normals);
        for (var i = 0; i < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var faceNormal = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += faceNormal;
            normals[b] += faceNormal;
            normals[c] += faceNormal;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            var length = normals[i].Length();
            normals[i] = length > 1e-12f ? normals[i] / length : Vector3.UnitY;
        }
    }

    private static Bounds ComputeBounds(Vector3[] points)
    {
        if (points.Length == 0)
        {
            return default;
        }

        var min = points[0];
        var max = points[0];
        for (var i = 1; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }

        return Bounds.FromMinMax(min, max);
    }

    private static void Validate(Vector3[] vertices, int[] triangles, Vector3[]? normals, Vector2[]? uvs, Color[]? colors)
    {
        if (vertices.Length > MaxVertices)
        {
            throw new ArgumentException($"A mesh holds at most {MaxVertices} vertices, not {vertices.Length}.", nameof(vertices));
        }

        RequireFinite(vertices);
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Triangle indices come in threes; {triangles.Length} is not a multiple of 3.", nameof(triangles));
        }

        for (var i = 0; i < triangles.Length; i++)
        {
            if ((uint)triangles[i] >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Triangle index {i} is {triangles[i]}, outside the {vertices.Length} vertices.", nameof(triangles));
            }
        }

        RequireChannel(normals?.Length, vertices.Length, "normals");
        RequireChannel(uvs?.Length, vertices.Length, "UVs");
        RequireChannel(colors?.Length, vertices.Length, "colours");
    }

    private static void RequireChannel(int? length, int vertexCount, string channel)
    {
        if (length is { } count && count != vertexCount)
        {
            throw new ArgumentException($"The mesh has {vertexCount} vertices but {count} {channel}; every channel needs one entry per vertex.", channel);
        }
    }

    private static void RequireFinite(ReadOnlySpan<Vector3> points)
    {
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                throw new ArgumentException($"Vertex {i} is not a finite position ({p}).", "vertices");
            }
        }
    }

    private void RequireSameCount(int count, string channel)
    {
        if (count != vertices.Length)
        {
            throw new ArgumentException($"The mesh has {vertices.Length} vertices but {count} {channel} were given; use Set to change the vertex count.", channel);
        }
    }
}

/// <summary>Change counters of a mesh's topology (vertex count, triangles, which channels exist) and of each channel.</summary>
internal struct MeshVersions
{
    public int Topology;
    public int Positions;
    public int Normals;
    public int Uvs;
    public int Colors;
}
