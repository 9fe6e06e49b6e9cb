using System.Numerics;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// Builds the two-man saw: a steel blade with teeth drawn bendable, its segments and two halves for the break, and a
/// wooden handle at each end with the grips of the sawyer on that side.
/// </summary>
/// <remarks>
/// Layout (saw local space, the blade's tooth tips at y = 0): the blade runs from x = −1.15 to +1.15, the handles stand
/// at x = ±1.23 from y = 0.02 to 0.36. <see cref="SawManager.Grips1"/> belong to the first sawyer at +x,
/// <see cref="SawManager.Grips2"/> to the second at −x; in each pair element 0 (left hand) is the lower grip at y = 0.11
/// and element 1 (right hand) the upper one at y = 0.27. A grip's forward axis points along the saw towards the other
/// sawyer and its up axis is +y; grips move with the saw, and with their half once it breaks.
/// </remarks>
public static class SawBuilder
{
    private const int ColumnCount = 64;
    private const int SegmentCount = 8;
    private const float BladeLength = 2.3f;
    private const float HandleX = 1.23f;
    private const float HandleBottom = 0.02f;
    private const float HandleTop = 0.36f;

    // Teeth big enough to read at the camera's distance and a plate tall and thick enough not to shimmer.
    private static readonly BladeSection SolidSection = new(ToothTip: 0f, ToothRoot: 0.05f, Back: 0.19f, Thickness: 0.02f);
    private static readonly BladeSection SegmentSection = new(ToothTip: 0.007f, ToothRoot: 0.056f, Back: 0.182f, Thickness: 0.014f, ToothMargin: 0.2f);

    private static readonly Color Steel = new(0.40f, 0.44f, 0.50f);
    private static readonly Color HandleWood = new(0.52f, 0.30f, 0.14f);
    private static readonly Color HandleCap = new(0.34f, 0.19f, 0.09f);
    private static readonly Color Bracket = new(0.28f, 0.30f, 0.34f);
    private static readonly Color SpeedLine = new(1f, 0.96f, 0.82f, 0.5f);

    /// <summary>Builds the saw under <paramref name="parent"/> (or as a root object) and returns its <see cref="SawManager"/>.</summary>
    public static SawManager Build(Transform? parent = null)
    {
        var shapes = new ContentParts.UnitMeshes();
        var root = ContentParts.Node("Saw", parent);
        var body = ContentParts.Node("SawBody", root.Transform, new Vector3(0f, GameLayout.TrestleHeight + 0.8f, GameLayout.CutPlaneZ));
        var bladeMaterial = new Material(BendableBladeShader.Shader) { Name = "SawBlade", Color = Steel };

        var solid = ContentParts.Node("SolidBlade", body.Transform);
        var solidRenderer = solid.AddComponent<MeshRenderer>();
        solidRenderer.Mesh = SawBladeMesh.Build("SolidBlade", ColumnCount, ColumnWidth, 0, ColumnCount, SolidSection, Vector3.Zero);
        // The solid blade owns this material; the segments share it so that they bend with it once they show.
        solidRenderer.Material = bladeMaterial;

        var bladeRoot = ContentParts.Node("BladeRoot", body.Transform);
        var blades = new List<Transform>();
        var columnsPerSegment = ColumnCount / SegmentCount;
        for (var i = 0; i < SegmentCount; i++)
        {
            var first = i * columnsPerSegment;
            var center = new Vector3(-BladeLength * 0.5f + (first + columnsPerSegment * 0.5f) * ColumnWidth, (SegmentSection.ToothTip + SegmentSection.Back) * 0.5f, 0f);
            var segment = ContentParts.Node($"BladeSegment{i + 1}", bladeRoot.Transform, center);
            var renderer = segment.AddComponent<MeshRenderer>();
            renderer.Mesh = SawBladeMesh.Build(segment.Name, ColumnCount, ColumnWidth, first, first + columnsPerSegment, SegmentSection, center);
            renderer.SharedMaterial = bladeMaterial;
            // Hidden inside the solid blade until the break: nothing to draw each frame.
            renderer.Enabled = false;
            AddLooseCollider(segment, new Vector3(columnsPerSegment * ColumnWidth, SegmentSection.Back - SegmentSection.ToothTip, 0.02f));
            blades.Add(segment.Transform);
        }

        var handle1 = BuildHandle("Handle1", body.Transform, +1f, shapes, out var grips1, out var look1);
        var handle2 = BuildHandle("Handle2", body.Transform, -1f, shapes, out var grips2, out var look2);
        blades.Add(handle1);
        blades.Add(handle2);

        var end1 = ContentParts.Node("BendEnd1", body.Transform, new Vector3(BladeLength * 0.5f, 0f, 0f));
        var end2 = ContentParts.Node("BendEnd2", body.Transform, new Vector3(-BladeLength * 0.5f, 0f, 0f));
        var half1 = ContentParts.Node("BrokenHalf1", body.Transform, new Vector3(-BladeLength * 0.25f, 0.08f, 0f));
        var half2 = ContentParts.Node("BrokenHalf2", body.Transform, new Vector3(BladeLength * 0.25f, 0.08f, 0f));

        // The scene's feel: a low base speed lets the acceleration carry a press, so a tap of a sixth of a second
        // barely stirs the saw (under a fifth of its way) while a stroke of 20 to 30 frames still crosses it. The
        // damping keeps a press unsafe for 13 frames after a full stroke, and the damage rate 10 hit points a stroke.
        var saw = root.AddComponent(new SawManager
        {
            sawTr = body.Transform,
            xThreshold = GameLayout.SawTravel,
            speed = 0.1f,
            damageRate = 19f,
            sawBreakPower = 3f,
            sawBreakThreshold = 0.1f,
            brokenSawTr1 = half1.Transform,
            brokenSawTr2 = half2.Transform,
            grips1 = grips1,
            grips2 = grips2,
            bladeRoot = bladeRoot.Transform,
            blades = [.. blades],
            solidRenderer = solidRenderer,
            bendingConfig = new BendingConfig(power: 1f, height: 0.14f, endPosTr1: end1.Transform, endPosTr2: end2.Transform, powerDamping: 0.38f),
        });

        var streak = BuildSpeedLines(body.Transform, shapes, out var streakMaterial);
        root.AddComponent(new SawCues { saw = saw, streak = streak, streakMaterial = streakMaterial, handleLooks = [look1, look2] });
        return saw;
    }

    /// <summary>Three thin bright lines in front of the blade, shown while the saw's momentum would snap a press.</summary>
    private static Transform BuildSpeedLines(Transform body, ContentParts.UnitMeshes shapes, out Material material)
    {
        material = new Material(Shader.UnlitTransparent) { Name = "SpeedLines", Color = SpeedLine, RenderQueue = Material.TransparentQueue };
        var lines = ContentParts.Node("SpeedLines", body, new Vector3(0f, 0f, -0.03f));
        var rows = new[] { (Y: 0.07f, Length: 1.1f), (Y: 0.12f, Length: 1.5f), (Y: 0.17f, Length: 0.9f) };
        foreach (var (y, length) in rows)
        {
            ContentParts.Shape("Line", lines.Transform, shapes.Box, material, new Vector3(0f, y, 0f), new Vector3(length, 0.02f, 0.002f));
        }

        return lines.Transform;
    }

    private static float ColumnWidth => BladeLength / ColumnCount;

    /// <summary>A wooden handle standing at the blade's end on the side <paramref name="side"/> (+1 or −1), with its bracket and grips.</summary>
    private static Transform BuildHandle(string name, Transform body, float side, ContentParts.UnitMeshes shapes, out Transform[] grips, out Transform look)
    {
        var height = HandleTop - HandleBottom;
        var handle = ContentParts.Node(name, body, new Vector3(side * HandleX, (HandleBottom + HandleTop) * 0.5f, 0f));
        // What is drawn hangs under a node of its own, so the handle can strain visibly while its grips hold still.
        look = ContentParts.Node("Look", handle.Transform).Transform;
        ContentParts.Shape("Grip", look, shapes.Cylinder, HandleWood, Vector3.Zero, new Vector3(0.07f, height, 0.07f));
        ContentParts.Shape("CapTop", look, shapes.Sphere, HandleCap, new Vector3(0f, height * 0.5f, 0f), new Vector3(0.085f, 0.055f, 0.085f));
        ContentParts.Shape("CapBottom", look, shapes.Sphere, HandleCap, new Vector3(0f, -height * 0.5f, 0f), new Vector3(0.085f, 0.055f, 0.085f));
        var bracketLength = HandleX - BladeLength * 0.5f + 0.03f;
        ContentParts.Shape("Bracket", look, shapes.Box, Bracket, new Vector3(-side * bracketLength * 0.5f, 0.1f - handle.Transform.LocalPosition.Y, 0f), new Vector3(bracketLength, 0.12f, 0.026f));
        AddLooseCollider(handle, new Vector3(0.08f, height, 0.08f));

        // Facing along the saw towards the other sawyer: the first sawyer (+x) looks towards −x.
        var facing = new Vector3(0f, side > 0f ? -90f : 90f, 0f);
        var left = ContentParts.Node("LeftHandGrip", handle.Transform, new Vector3(0f, 0.11f - handle.Transform.LocalPosition.Y, 0f), facing);
        var right = ContentParts.Node("RightHandGrip", handle.Transform, new Vector3(0f, 0.27f - handle.Transform.LocalPosition.Y, 0f), facing);
        grips = [left.Transform, right.Transform];
        return handle.Transform;
    }

    /// <summary>A collider for the piece once it is loose; off while the saw is whole.</summary>
    private static void AddLooseCollider(SceneObject piece, Vector3 size)
    {
        var collider = ContentParts.StaticBox(piece, size);
        collider.Enabled = false;
    }
}
