using System.Numerics;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The marker over the active sawyer: a yellow arrow pointing down at his head, bobbing and turning slowly on game
/// time. It keeps above the head as the body leans, at a fixed height over the character's feet.
/// </summary>
public sealed class SawyerMarker : Component
{
    /// <summary>The bone it hovers over.</summary>
    public Transform? follow;

    /// <summary>Height of the arrow's tip above the character's origin.</summary>
    public float height = 2.2f;
    public float bobHeight = 0.06f;
    public float bobPerSecond = 1.6f;
    public float turnDegreesPerSecond = 90f;

    /// <summary>The object the height counts from.</summary>
    public Transform? ground;

    internal static SceneObject Build(Transform characterRoot, Transform head)
    {
        var markerObject = new SceneObject("Marker");
        markerObject.Transform.SetParent(characterRoot, worldPositionStays: false);
        var marker = markerObject.AddComponent<SawyerMarker>();
        marker.follow = head;
        marker.ground = characterRoot;

        var material = new Material(SawyerShaders.Toon) { Name = "Marker", Color = SawyerLook.Marker };
        var outline = new Material(SawyerShaders.Outline) { Name = "MarkerOutline" };
        outline.SetColor(SawyerShaders.OutlineColorProperty, new Color(0.35f, 0.22f, 0.02f));
        outline.SetFloat(SawyerShaders.OutlineWidthProperty, 0.1f);
        AddShape(markerObject.Transform, "Tip", SawyerMeshes.DownCone(), new Vector3(0f, 0.09f, 0f), new Vector3(0.2f, 0.18f, 0.2f), material, outline);
        AddShape(markerObject.Transform, "Shaft", Mesh.Cylinder(0.5f, 1f, 16), new Vector3(0f, 0.26f, 0f), new Vector3(0.09f, 0.18f, 0.09f), material, outline);
        markerObject.SetActive(false);
        return markerObject;
    }

    protected override void OnLateUpdate()
    {
        if (follow is null || !follow.IsAlive())
        {
            return;
        }

        var time = (float)World.Clock.Time;
        var baseHeight = ground is not null && ground.IsAlive() ? ground.Position.Y : 0f;
        var target = follow.Position;
        Transform.Position = new Vector3(target.X, baseHeight + height + MathF.Sin(time * bobPerSecond * MathF.Tau) * bobHeight, target.Z);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, time * turnDegreesPerSecond * (MathF.PI / 180f));
    }

    private static void AddShape(Transform parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Material body, Material outline)
    {
        var shape = new SceneObject(name);
        shape.Transform.SetParent(parent, worldPositionStays: false);
        shape.Transform.LocalPosition = position;
        shape.Transform.LocalScale = scale;
        var renderer = shape.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterials = [body, outline];
    }
}
