using System.Numerics;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The marker over the active sawyer: a big yellow arrow pointing down at his head, bobbing and turning slowly on game
/// time. It keeps just above the head, following it as the body leans and crouches.
/// </summary>
public sealed class SawyerMarker : Component
{
    /// <summary>The bone it hovers over.</summary>
    public Transform? follow;

    /// <summary>Height of the arrow's tip above the followed bone.</summary>
    public float height = 0.42f;
    public float bobHeight = 0.06f;
    public float bobPerSecond = 1.6f;
    public float turnDegreesPerSecond = 90f;


    internal static SceneObject Build(Transform characterRoot, Transform head)
    {
        var markerObject = new SceneObject("Marker");
        markerObject.Transform.SetParent(characterRoot, worldPositionStays: false);
        var marker = markerObject.AddComponent<SawyerMarker>();
        marker.follow = head;

        var material = new Material(SawyerShaders.Toon) { Name = "Marker", Color = SawyerLook.Marker };
        var outline = new Material(SawyerShaders.Outline) { Name = "MarkerOutline" };
        outline.SetColor(SawyerShaders.OutlineColorProperty, new Color(0.35f, 0.22f, 0.02f));
        outline.SetFloat(SawyerShaders.OutlineWidthProperty, 0.1f);
        AddShape(markerObject.Transform, "Tip", SawyerMeshes.DownCone(), new Vector3(0f, 0.15f, 0f), new Vector3(0.34f, 0.3f, 0.34f), material, outline);
        AddShape(markerObject.Transform, "Shaft", Mesh.Cylinder(0.5f, 1f, 16), new Vector3(0f, 0.43f, 0f), new Vector3(0.15f, 0.28f, 0.15f), material, outline);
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
        var target = follow.Position;
        Transform.Position = new Vector3(target.X, target.Y + height + MathF.Sin(time * bobPerSecond * MathF.Tau) * bobHeight, target.Z);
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
