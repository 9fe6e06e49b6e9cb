using System.Numerics;
using Raylib_cs;

namespace Vessa.Platform.Desktop;

using RlMesh = Raylib_cs.Mesh;

/// <summary>
/// Meshes uploaded to the GPU, one per <see cref="Platform.Mesh"/>, uploaded again when its version changes.
/// The triangles are turned round on the way: the scene's front faces are clockwise in its left-handed space, and the
/// projection keeps the picture's orientation, so on screen they would be clockwise where OpenGL culls counter-clockwise
/// backs.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    private readonly Dictionary<Platform.Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);

    private sealed class Entry
    {
        public RlMesh Mesh;
        public int Version;
        public long LastUsedFrame;
    }

    public RlMesh Get(Platform.Mesh mesh, long frame)
    {
        if (!entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry { Mesh = Upload(mesh), Version = mesh.Version };
            entries.Add(mesh, entry);
        }
        else if (entry.Version != mesh.Version)
        {
            Raylib.UnloadMesh(entry.Mesh);
            entry.Mesh = Upload(mesh);
            entry.Version = mesh.Version;
        }

        entry.LastUsedFrame = frame;
        return entry.Mesh;
    }

    /// <summary>Frees meshes not drawn since <paramref name="oldestKeptFrame"/>.</summary>
    public void Evict(long oldestKeptFrame)
    {
        foreach (var (mesh, entry) in entries)
        {
            if (entry.LastUsedFrame < oldestKeptFrame)
            {
                Raylib.UnloadMesh(entry.Mesh);
                entries.Remove(mesh);
            }
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Raylib.UnloadMesh(entry.Mesh);
        }

        entries.Clear();
    }

    // The CPU copies stay allocated (Raylib's native allocator, freed by UnloadMesh): Raylib draws indexed only while
    // the index array is there.
    private static RlMesh Upload(Platform.Mesh source)
    {
        var vertexCount = source.VertexCount;
        var mesh = new RlMesh
        {
            VertexCount = vertexCount,
            TriangleCount = source.TriangleCount,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(Math.Max(1, source.TriangleCount * 3) * sizeof(ushort))),
        };

        source.Vertices.CopyTo(new Span<Vector3>(mesh.Vertices, vertexCount));
        source.Normals.CopyTo(new Span<Vector3>(mesh.Normals, vertexCount));
        source.Uvs.CopyTo(new Span<Vector2>(mesh.TexCoords, vertexCount));
        if (source.HasColors)
        {
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(vertexCount * 4));
            var colors = source.Colors;
            for (var i = 0; i < vertexCount; i++)
            {
                mesh.Colors[i * 4] = Platform.Color.ToByte(colors[i].R);
                mesh.Colors[i * 4 + 1] = Platform.Color.ToByte(colors[i].G);
                mesh.Colors[i * 4 + 2] = Platform.Color.ToByte(colors[i].B);
                mesh.Colors[i * 4 + 3] = Platform.Color.ToByte(colors[i].A);
            }
        }

        var triangles = source.Triangles;
        for (var i = 0; i < triangles.Length; i += 3)
        {
            mesh.Indices[i] = (ushort)triangles[i];
            mesh.Indices[i + 1] = (ushort)triangles[i + 2];
            mesh.Indices[i + 2] = (ushort)triangles[i + 1];
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
