using System.Numerics;
using Raylib_cs;

namespace Vessa.Platform.Desktop;

using RlMesh = Raylib_cs.Mesh;

/// <summary>
/// Meshes uploaded to the GPU, one per <see cref="Platform.Mesh"/>. A change of a mesh's topology uploads it anew; a mesh
/// that only moves its vertices (a skinned body, a bending blade) has just the changed buffers rewritten in place.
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
        public MeshVersions Versions;
        public long LastUsedFrame;
    }

    /// <summary>Uploads of whole meshes so far (first uploads and topology changes).</summary>
    public int Uploads { get; private set; }

    /// <summary>Buffers rewritten in place so far.</summary>
    public int BufferUpdates { get; private set; }

    public RlMesh Get(Platform.Mesh mesh, long frame)
    {
        if (!entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry { Mesh = Upload(mesh), Version = mesh.Version, Versions = mesh.Versions };
            entries.Add(mesh, entry);
        }
        else if (entry.Version != mesh.Version)
        {
            var versions = mesh.Versions;
            if (versions.Topology != entry.Versions.Topology)
            {
                Raylib.UnloadMesh(entry.Mesh);
                entry.Mesh = Upload(mesh);
            }
            else
            {
                UpdateChannels(entry.Mesh, mesh, entry.Versions, versions);
            }

            entry.Version = mesh.Version;
            entry.Versions = versions;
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

    // Raylib's buffer slots: 0 positions, 1 texture coordinates, 2 normals, 3 colours.
    private void UpdateChannels(RlMesh target, Platform.Mesh source, MeshVersions uploaded, MeshVersions current)
    {
        var vertexCount = source.VertexCount;
        if (current.Positions != uploaded.Positions)
        {
            fixed (Vector3* positions = source.Vertices)
            {
                Raylib.UpdateMeshBuffer(target, 0, positions, vertexCount * sizeof(Vector3), 0);
            }

            BufferUpdates++;
        }

        if (current.Uvs != uploaded.Uvs)
        {
            fixed (Vector2* uvs = source.Uvs)
            {
                Raylib.UpdateMeshBuffer(target, 1, uvs, vertexCount * sizeof(Vector2), 0);
            }

            BufferUpdates++;
        }

        if (current.Normals != uploaded.Normals)
        {
            fixed (Vector3* normals = source.Normals)
            {
                Raylib.UpdateMeshBuffer(target, 2, normals, vertexCount * sizeof(Vector3), 0);
            }

            BufferUpdates++;
        }

        if (current.Colors != uploaded.Colors && source.HasColors)
        {
            CopyColors(source, target.Colors);
            Raylib.UpdateMeshBuffer(target, 3, target.Colors, vertexCount * 4, 0);
            BufferUpdates++;
        }
    }

    private static void CopyColors(Platform.Mesh source, byte* destination)
    {
        var colors = source.Colors;
        for (var i = 0; i < colors.Length; i++)
        {
            destination[i * 4] = Platform.Color.ToByte(colors[i].R);
            destination[i * 4 + 1] = Platform.Color.ToByte(colors[i].G);
            destination[i * 4 + 2] = Platform.Color.ToByte(colors[i].B);
            destination[i * 4 + 3] = Platform.Color.ToByte(colors[i].A);
        }
    }

    // The CPU copies stay allocated (Raylib's native allocator, freed by UnloadMesh): Raylib draws indexed only while
    // the index array is there.
    private RlMesh Upload(Platform.Mesh source)
    {
        Uploads++;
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
            CopyColors(source, mesh.Colors);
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
