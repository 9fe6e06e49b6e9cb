using System.Numerics;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The marker over the active sawyer: a big yellow arrow pointing down at his head, bobbing and turning slowly on game
/// time. It keeps just above the head, following it as the body leans and crouches, from the first frame it shows.
/// It is also the wait signal: while a press would snap the saw it shrinks and turns red, and when a press becomes
/// safe it pops back, yellow.
/// </summary>
public sealed class SawyerMarker : Component
{
    public static readonly Color WaitColor = new(0.9f, 0.1f, 0.06f);

    private Material? material;
    private double popStart = double.NegativeInfinity;

    /// <summary>The bone it hovers over.</summary>
    public Transform? follow;

    /// <summary>Height of the arrow's tip above the followed bone.</summary>
    public float height = 0.42f;
    public float bobHeight = 0.06f;
    public float bobPerSecond = 1.6f;
    public float turnDegreesPerSecond = 90f;

    /// <summary>The arrow's size while it says "wait", against its normal size.</summary>
    public float waitScale = 0.85f;

    /// <summary>How much bigger than normal the arrow pops when a press becomes safe, and for how long.</summary>
    public float popScale = 0.6f;
    public float popSeconds = 0.3f;

    /// <summary>The arrow says "wait": a press now would snap the saw.</summary>
    public bool ShowsWait { get; private set; }

    /// <summary>Sets the wait signal; going from wait to safe pops the arrow.</summary>
    public void SetWait(bool wait)
    {
        if (wait == ShowsWait)
        {
            return;
        }

        ShowsWait = wait;
        if (material is not null)
        {
            material.Color = wait ? WaitColor : SawyerLook.Marker;
        }

        popStart = wait ? double.NegativeInfinity : World.Clock.Time;
        Place();
    }

    internal static SceneObject Build(Transform characterRoot, Transform head)
    {
        var markerObject = new SceneObject("Marker");
        markerObject.Transform.SetParent(characterRoot, worldPositionStays: false);
        var marker = markerObject.AddComponent<SawyerMarker>();
        marker.follow = head;

        var material = new Material(SawyerShaders.Toon) { Name = "Marker", Color = SawyerLook.Marker };
        marker.material = material;
        var outline = new Material(SawyerShaders.Outline) { Name = "MarkerOutline" };
        outline.SetColor(SawyerShaders.OutlineColorProperty, new Color(0.35f, 0.22f, 0.02f));
        outline.SetFloat(SawyerShaders.OutlineWidthProperty, 0.1f);
        AddShape(markerObject.Transform, "Tip", SawyerMeshes.DownCone(), new Vector3(0f, 0.15f, 0f), new Vector3(0.34f, 0.3f, 0.34f), material, outline);
        AddShape(markerObject.Transform, "Shaft", Mesh.Cylinder(0.5f, 1f, 16), new Vector3(0f, 0.43f, 0f), new Vector3(0.15f, 0.28f, 0.15f), material, outline);
        markerObject.SetActive(false);
        return markerObject;
    }

    // Placed as it shows, so its first drawn frame has it over the head and not at the body's root.
    protected override void OnEnabled() => Place();

    protected override void OnLateUpdate() => Place();

    private void Place()
    {
        if (follow is null || !follow.IsAlive())
        {
            return;
        }

        var now = World.Clock.Time;
        var time = (float)now;
        var target = follow.Position;
        Transform.Position = new Vector3(target.X, target.Y + height + MathF.Sin(time * bobPerSecond * MathF.Tau) * bobHeight, target.Z);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, time * turnDegreesPerSecond * (MathF.PI / 180f));
        var pop = popSeconds > 0f ? (float)((now - popStart) / popSeconds) : 1f;
        var scale = ShowsWait ? waitScale : pop is >= 0f and < 1f ? 1f + popScale * MathF.Sin(MathF.PI * pop) * (1f - pop) : 1f;
        Transform.LocalScale = new Vector3(scale);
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
