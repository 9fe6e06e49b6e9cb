using System.Numerics;

namespace Vessa.Platform;

/// <summary>
/// A character body drawn as one mesh from rigid parts, each carried by a bone: after every frame's late updates
/// (and the ragdolls) the parts are put where their bones are, in the space of this component's object, and
/// written into the mesh of the <see cref="MeshRenderer"/> on the same object. One mesh lets one renderer — with
/// one property block — draw the whole body, outline and all. Parts keep their own vertex colours.
/// </summary>
public sealed class BoneSkin : Component
{
    private readonly List<Part> parts = new();
    private Vector3[] restVertices = [];
    private Vector3[] restNormals = [];
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private int[] boneVersions = [];
    private int skinVersion = -1;
    private Mesh? mesh;

    /// <summary>The combined mesh once <see cref="Build"/> has run.</summary>
    public Mesh? Mesh => mesh;

    public int PartCount => parts.Count;

    /// <summary>
    /// Adds a part: <paramref name="shape"/>, placed by <paramref name="offset"/> in the space of
    /// <paramref name="bone"/>, in <paramref name="color"/>. Takes effect at <see cref="Build"/>.
    /// </summary>
    public void AddPart(Mesh shape, Transform bone, Matrix4x4 offset, Color color)
    {
        ArgumentNullException.ThrowIfNull(shape);
        ArgumentNullException.ThrowIfNull(bone);
        if (mesh is not null)
        {
            throw new InvalidOperationException("The skin is already built; add every part before Build.");
        }

        parts.Add(new Part(shape, bone, offset, color));
    }

    /// <summary>Joins the parts into one mesh and gives it to the renderer on this object.</summary>
    public Mesh Build(string name = "Skin")
    {
        var renderer = SceneObject.GetComponent<MeshRenderer>()
            ?? throw new InvalidOperationException($"\"{SceneObject.Name}\" needs a MeshRenderer for its skin.");
        if (parts.Count == 0)
        {
            throw new InvalidOperationException("A skin needs at least one part.");
        }

        var vertexCount = 0;
        var indexCount = 0;
        foreach (var part in parts)
        {
            vertexCount += part.Shape.VertexCount;
            indexCount += part.Shape.Triangles.Length;
        }

        if (vertexCount > Mesh.MaxVertices)
        {
            throw new InvalidOperationException($"The skin's parts have {vertexCount} vertices; one mesh holds at most {Mesh.MaxVertices}.");
        }

        restVertices = new Vector3[vertexCount];
        restNormals = new Vector3[vertexCount];
        var colors = new Color[vertexCount];
        var uvs = new Vector2[vertexCount];
        var triangles = new int[indexCount];
        var v = 0;
        var t = 0;
        for (var p = 0; p < parts.Count; p++)
        {
            var part = parts[p];
            var shape = part.Shape;
            part.First = v;
            part.Count = shape.VertexCount;
            parts[p] = part;
            var hasColors = shape.HasColors;
            var normalMatrix = Matrix4x4.Invert(part.Offset, out var inverse) ? Matrix4x4.Transpose(inverse) : part.Offset;
            for (var i = 0; i < shape.VertexCount; i++)
            {
                restVertices[v + i] = Vector3.Transform(shape.Vertices[i], part.Offset);
                restNormals[v + i] = SafeNormal(Vector3.TransformNormal(shape.Normals[i], normalMatrix));
                colors[v + i] = hasColors ? shape.Colors[i] * part.Color : part.Color;
                uvs[v + i] = shape.Uvs[i];
            }

            foreach (var index in shape.Triangles)
            {
                triangles[t++] = index + v;
            }

            v += shape.VertexCount;
        }

        vertices = new Vector3[vertexCount];
        normals = new Vector3[vertexCount];
        boneVersions = new int[parts.Count];
        Pose();
        mesh = new Mesh(vertices, triangles, normals, uvs, colors, name);
        renderer.Mesh = mesh;
        CharacterSystem.Of(World).Add(this);
        return mesh;
    }

    protected override void OnEnabled()
    {
        if (mesh is not null)
        {
            CharacterSystem.Of(World).Add(this);
        }
    }

    protected override void OnDisabled() => CharacterSystem.Of(World).Remove(this);

    /// <summary>Re-poses the mesh when a bone or this object moved since the last time.</summary>
    internal void Refresh()
    {
        if (mesh is null)
        {
            return;
        }

        var moved = Transform.Version != skinVersion;
        for (var p = 0; p < parts.Count && !moved; p++)
        {
            moved = parts[p].Bone.Version != boneVersions[p];
        }

        if (!moved)
        {
            return;
        }

        Pose();
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
    }

    private void Pose()
    {
        var toSkin = Transform.WorldToLocalMatrix;
        for (var p = 0; p < parts.Count; p++)
        {
            var part = parts[p];
            var matrix = part.Bone.LocalToWorldMatrix * toSkin;
            var end = part.First + part.Count;
            for (var i = part.First; i < end; i++)
            {
                vertices[i] = Vector3.Transform(restVertices[i], matrix);
                normals[i] = SafeNormal(Vector3.TransformNormal(restNormals[i], matrix));
            }

            boneVersions[p] = part.Bone.Version;
        }

        skinVersion = Transform.Version;
    }

    private static Vector3 SafeNormal(Vector3 normal)
    {
        var length = normal.Length();
        return length > 1e-12f ? normal / length : Vector3.UnitY;
    }

    private struct Part(Mesh shape, Transform bone, Matrix4x4 offset, Color color)
    {
        public Mesh Shape = shape;
        public Transform Bone = bone;
        public Matrix4x4 Offset = offset;
        public Color Color = color;
        public int First;
        public int Count;
    }
}
