using System.Numerics;
using Vessa.Platform;

namespace Vessa;

/// <summary>Small helpers the content builders share: objects, coloured shapes and static colliders.</summary>
internal static class ContentParts
{
    // Unit shapes, scaled per part; made once per build and shared by the parts of that build.
    internal sealed class UnitMeshes
    {
        public Mesh Box { get; } = Mesh.Box(Vector3.One);

        public Mesh Sphere { get; } = Mesh.Sphere(0.5f, 20, 14);

        public Mesh Cylinder { get; } = Mesh.Cylinder(0.5f, 1f, 24);
    }

    public static SceneObject Node(string name, Transform? parent, Vector3 localPosition = default, Vector3 localEuler = default)
    {
        var sceneObject = new SceneObject(name);
        if (parent is not null)
        {
            sceneObject.Transform.SetParent(parent, worldPositionStays: false);
        }

        sceneObject.Transform.LocalPosition = localPosition;
        sceneObject.Transform.LocalEulerAngles = localEuler;
        return sceneObject;
    }

    /// <summary>A drawn shape: <paramref name="mesh"/> scaled by <paramref name="scale"/> with a lit material of <paramref name="color"/>.</summary>
    public static MeshRenderer Shape(string name, Transform? parent, Mesh mesh, Color color, Vector3 localPosition, Vector3 scale, Vector3 localEuler = default)
        => Shape(name, parent, mesh, Lit(name, color), localPosition, scale, localEuler);

    public static MeshRenderer Shape(string name, Transform? parent, Mesh mesh, Material material, Vector3 localPosition, Vector3 scale, Vector3 localEuler = default)
    {
        var sceneObject = Node(name, parent, localPosition, localEuler);
        sceneObject.Transform.LocalScale = scale;
        var renderer = sceneObject.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }

    public static Material Lit(string name, Color color) => new(Shader.Lit) { Name = name, Color = color };

    /// <summary>A box that bodies rest on and bounce off; it never moves.</summary>
    public static BoxCollider StaticBox(SceneObject owner, Vector3 size, Vector3 center = default)
    {
        var collider = owner.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.Center = center;
        return collider;
    }
}
