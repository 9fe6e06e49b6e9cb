using System.Numerics;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// Builds the logs: one per configured log, each lying along z across the cut plane on two trestles, made of two
/// pre-split halves (frozen bodies whose colliders wait for the break), with its cut and crack stages and its sawdust.
/// </summary>
/// <remarks>
/// Every log's object stands at the parent's origin; its wood's centre is at y = <see cref="GameLayout.TrestleHeight"/> +
/// radius, so <see cref="CutTargetController.CutPointY"/> is a height in the same space as the saw's (build both under the
/// same parent). The first half lies towards the camera (−z).
/// </remarks>
public static class CutTargetBuilder
{
    private static readonly LogStyle[] Styles =
    [
        new("Pine", 0.30f, new(0.62f, 0.40f, 0.22f), new(0.50f, 0.31f, 0.16f), new(0.98f, 0.84f, 0.58f), new(0.88f, 0.68f, 0.42f), Spotted: false),
        new("Oak", 0.34f, new(0.47f, 0.31f, 0.19f), new(0.38f, 0.24f, 0.14f), new(0.93f, 0.74f, 0.48f), new(0.80f, 0.58f, 0.34f), Spotted: false),
        new("Birch", 0.38f, new(0.94f, 0.92f, 0.87f), new(0.80f, 0.78f, 0.72f), new(0.97f, 0.88f, 0.66f), new(0.87f, 0.72f, 0.47f), Spotted: true),
    ];

    private static readonly Color KerfColor = new(0.30f, 0.18f, 0.09f);
    private static readonly Color CrackColor = new(0.36f, 0.21f, 0.10f);
    private static readonly Color TrestleBeam = new(0.86f, 0.58f, 0.30f);
    private static readonly Color TrestleLeg = new(0.96f, 0.72f, 0.40f);
    private static readonly Color Knot = new(0.32f, 0.20f, 0.11f);
    private static readonly Color BirchSpot = new(0.18f, 0.17f, 0.16f);

    /// <summary>
    /// Builds <paramref name="logCount"/> logs (their looks take turns) under one object with the <see cref="CutTargetManager"/>,
    /// which is returned. Give it the number of configured logs.
    /// </summary>
    public static CutTargetManager Build(Transform? parent, int logCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(logCount, 1);
        var shapes = new ContentParts.UnitMeshes();
        var root = ContentParts.Node("Logs", parent);
        var controllers = new CutTargetController[logCount];
        for (var i = 0; i < logCount; i++)
        {
            controllers[i] = BuildLog(root.Transform, i, Styles[i % Styles.Length], shapes);
        }

        return root.AddComponent(new CutTargetManager { cutTargetControllers = controllers });
    }

    /// <summary>
    /// Builds the object with the <see cref="CutTargetManager"/> and no log yet: the manager builds the stage's own
    /// log (in the look of its index) when the stage starts, so a long list of logs costs nothing at a scene load.
    /// </summary>
    public static CutTargetManager BuildOnDemand(Transform? parent)
    {
        var shapes = new ContentParts.UnitMeshes();
        var root = ContentParts.Node("Logs", parent);
        return root.AddComponent(new CutTargetManager
        {
            buildCutTarget = index => BuildLog(root.Transform, index, Styles[index % Styles.Length], shapes),
        });
    }

    private static CutTargetController BuildLog(Transform parent, int index, LogStyle style, ContentParts.UnitMeshes shapes)
    {
        var r = style.Radius;
        const float length = GameLayout.LogLength;
        var log = ContentParts.Node($"Log{index + 1}_{style.Name}", parent);
        var wood = ContentParts.Node("Wood", log.Transform, new Vector3(0f, GameLayout.TrestleHeight + r, GameLayout.CutPlaneZ));
        var logCollider = wood.AddComponent<CapsuleCollider>();
        logCollider.Direction = CapsuleDirection.Z;
        logCollider.Radius = r;
        logCollider.Height = length;
        // Only its size is read; the halves carry the log's physics.
        logCollider.Enabled = false;

        var (body1, collider1) = BuildHalf("WoodHalf1", wood.Transform, -1f, style, shapes);
        var (body2, collider2) = BuildHalf("WoodHalf2", wood.Transform, +1f, style, shapes);

        var cracks = BuildCracks(body1.Transform, style, shapes);
        var kerf = ContentParts.Lit("Cut", KerfColor);
        var damageSettings = new[]
        {
            new DamageSetting(1f),
            new DamageSetting(0.8f, Kerf(wood.Transform, r, 0.05f, kerf)),
            new DamageSetting(0.6f, Kerf(wood.Transform, r, 0.2f, kerf), cracks[0]),
            new DamageSetting(0.4f, Kerf(wood.Transform, r, 0.4f, kerf), cracks[0], cracks[1]),
            new DamageSetting(0.2f, Kerf(wood.Transform, r, 0.6f, kerf), cracks[0], cracks[1], cracks[2]),
            // Cut through: the halves fall, nothing of the cut hangs in the air.
            new DamageSetting(0f),
        };

        BuildTrestle("Trestle1", log.Transform, -0.22f, r, shapes);
        BuildTrestle("Trestle2", log.Transform, 0.22f, r, shapes);
        var sawdust = BuildSawdust(wood.Transform, r);

        return log.AddComponent(new CutTargetController
        {
            cutTargetTransform = wood.Transform,
            collider = logCollider,
            woodRigidbody1 = body1,
            woodRigidbody2 = body2,
            woodCollider1 = collider1,
            woodCollider2 = collider2,
            damageSettings = damageSettings,
            cutEffect = sawdust,
            breakApartSpeed = 2f,
            breakSawdust = 220,
        });
    }

    /// <summary>One half of the log on the side <paramref name="side"/> of the cut (−1 towards the camera).</summary>
    private static (Rigidbody Body, Collider Collider) BuildHalf(string name, Transform wood, float side, LogStyle style, ContentParts.UnitMeshes shapes)
    {
        var r = style.Radius;
        var halfLength = GameLayout.LogLength * 0.5f;
        var half = ContentParts.Node(name, wood, new Vector3(0f, 0f, side * halfLength * 0.5f));
        var alongZ = new Vector3(90f, 0f, 0f);
        ContentParts.Shape("Bark", half.Transform, shapes.Cylinder, style.Bark, Vector3.Zero, new Vector3(2f * r, halfLength, 2f * r), alongZ);
        ContentParts.Shape("BarkBand", half.Transform, shapes.Cylinder, style.BarkBand, new Vector3(0f, 0f, side * halfLength * 0.2f), new Vector3(2f * r + 0.016f, 0.05f, 2f * r + 0.016f), alongZ);
        ContentParts.Shape("Knot", half.Transform, shapes.Sphere, Knot, new Vector3(r * 0.55f, r * 0.8f, -side * halfLength * 0.15f), new Vector3(0.07f, 0.05f, 0.08f));
        if (style.Spotted)
        {
            for (var i = 0; i < 5; i++)
            {
                var angle = 0.6f + i * 1.25f;
                var (sin, cos) = MathF.SinCos(angle);
                var z = side * halfLength * (i % 2 == 0 ? 0.3f : -0.25f);
                ContentParts.Shape("BirchSpot", half.Transform, shapes.Sphere, BirchSpot, new Vector3(cos * r, sin * r, z), new Vector3(0.09f, 0.025f, 0.05f) + new Vector3(MathF.Abs(sin), MathF.Abs(cos), 0f) * 0.02f, new Vector3(0f, 0f, angle * 180f / MathF.PI - 90f));
            }
        }

        // End grain on the outer end, and a cut face on the inner end that shows once the halves come apart.
        EndGrain(half.Transform, side * halfLength * 0.5f, side, style, shapes);
        EndGrain(half.Transform, -side * halfLength * 0.5f, -side, style, shapes);

        var body = half.AddComponent<Rigidbody>();
        body.Mass = 6f;
        body.Constraints = RigidbodyConstraints.FreezeAll;
        // Bark and grass hold a rolling half back: without it a round half would roll on for ever once cut. It comes
        // to rest within a few seconds, beside the sawyer on its side.
        body.Drag = 0.05f;
        body.AngularDrag = 6f;
        // Rounded ends, so that the two halves slide off each other at the cut instead of wedging.
        var collider = half.AddComponent<CapsuleCollider>();
        collider.Direction = CapsuleDirection.Z;
        collider.Radius = 0.95f * r;
        collider.Height = halfLength - 0.02f;
        collider.Enabled = false;
        return (body, collider);
    }

    /// <summary>Rings of end grain on the face at half-local z = <paramref name="faceZ"/>, each standing a little further out along z's <paramref name="outward"/> sign.</summary>
    private static void EndGrain(Transform half, float faceZ, float outward, LogStyle style, ContentParts.UnitMeshes shapes)
    {
        var r = style.Radius;
        var alongZ = new Vector3(90f, 0f, 0f);
        var step = outward * 0.003f;
        ContentParts.Shape("EndGrain", half, shapes.Cylinder, style.Grain, new Vector3(0f, 0f, faceZ + step), new Vector3(1.9f * r, 0.004f, 1.9f * r), alongZ);
        ContentParts.Shape("Ring", half, shapes.Cylinder, style.Ring, new Vector3(0f, 0f, faceZ + step * 2f), new Vector3(1.3f * r, 0.004f, 1.3f * r), alongZ);
        ContentParts.Shape("InnerGrain", half, shapes.Cylinder, style.Grain, new Vector3(0f, 0f, faceZ + step * 3f), new Vector3(1.1f * r, 0.004f, 1.1f * r), alongZ);
        ContentParts.Shape("Heart", half, shapes.Cylinder, style.Ring, new Vector3(0f, 0f, faceZ + step * 4f), new Vector3(0.35f * r, 0.004f, 0.35f * r), alongZ);
    }

    /// <summary>Three cracks on the first half's outer end, running in from the rim; each hidden until its damage stage shows it.</summary>
    private static SceneObject[] BuildCracks(Transform half1, LogStyle style, ContentParts.UnitMeshes shapes)
    {
        var r = style.Radius;
        var z = -GameLayout.LogLength * 0.25f - 0.015f;
        var material = ContentParts.Lit("Crack", CrackColor);
        // Each crack is a zigzag of two strokes, starting at the rim at the given angle (0 = top) and running inwards.
        var cracks = new[] { (Angle: 8f, Length: 0.55f), (Angle: 62f, Length: 0.45f), (Angle: -58f, Length: 0.4f) };
        var objects = new SceneObject[cracks.Length];
        for (var i = 0; i < cracks.Length; i++)
        {
            var (angle, length) = cracks[i];
            var crack = ContentParts.Node($"Crack{i + 1}", half1, new Vector3(0f, 0f, z), new Vector3(0f, 0f, angle));
            var first = length * r * 0.55f;
            var second = length * r * 0.5f;
            ContentParts.Shape("Stroke", crack.Transform, shapes.Box, material, new Vector3(0.012f, 0.97f * r - first * 0.5f, 0f), new Vector3(0.016f, first, 0.004f), new Vector3(0f, 0f, -12f));
            ContentParts.Shape("Stroke", crack.Transform, shapes.Box, material, new Vector3(-0.004f, 0.97f * r - first - second * 0.45f, 0f), new Vector3(0.011f, second, 0.004f), new Vector3(0f, 0f, 16f));
            objects[i] = crack;
            crack.SetActive(false);
        }

        return objects;
    }

    /// <summary>The saw's cut, <paramref name="depth"/> of the diameter deep from the top; it shows where it breaks the bark.</summary>
    private static SceneObject Kerf(Transform wood, float r, float depth, Material material)
    {
        var kerf = ContentParts.Shape($"Cut{depth * 100f:0}", wood, KerfMesh.Build(r + 0.008f, depth * 2f * r, 0.03f, Color.White), material, Vector3.Zero, Vector3.One);
        kerf.SceneObject.SetActive(false);
        return kerf.SceneObject;
    }

    /// <summary>A sawhorse under the log at <paramref name="z"/>: a beam with two chocks that cradle the log, on splayed legs.</summary>
    private static void BuildTrestle(string name, Transform log, float z, float r, ContentParts.UnitMeshes shapes)
    {
        const float beamHeight = 0.08f;
        var top = GameLayout.TrestleHeight;
        var trestle = ContentParts.Node(name, log, new Vector3(0f, 0f, z));
        var beam = ContentParts.Shape("Beam", trestle.Transform, shapes.Box, TrestleBeam, new Vector3(0f, top - beamHeight * 0.5f, 0f), new Vector3(0.8f, beamHeight, 0.1f));
        ContentParts.StaticBox(beam.SceneObject, Vector3.One);
        foreach (var x in new[] { -0.78f * r, 0.78f * r })
        {
            var chock = ContentParts.Shape("Chock", trestle.Transform, shapes.Box, TrestleBeam, new Vector3(x + MathF.Sign(x) * 0.03f, top + 0.05f, 0f), new Vector3(0.07f, 0.1f, 0.1f));
            ContentParts.StaticBox(chock.SceneObject, Vector3.One);
        }

        const float splay = 0.12f;
        var legLength = MathF.Sqrt(top * top + splay * splay);
        var angle = MathF.Atan2(splay, top) * 180f / MathF.PI;
        foreach (var x in new[] { -0.32f, 0.32f })
        {
            foreach (var side in new[] { -1f, 1f })
            {
                ContentParts.Shape("Leg", trestle.Transform, shapes.Cylinder, TrestleLeg, new Vector3(x, top * 0.5f - 0.02f, side * splay * 0.5f), new Vector3(0.055f, legLength, 0.055f), new Vector3(-side * angle, 0f, 0f));
            }
        }
    }

    private static ParticleEmitter BuildSawdust(Transform wood, float r)
    {
        // Pointing up out of the cut; the chips spray and fall down both sides of the log.
        var sawdust = ContentParts.Node("Sawdust", wood, new Vector3(0f, r + 0.03f, 0f), new Vector3(-90f, 0f, 0f));
        var emitter = sawdust.AddComponent<ParticleEmitter>();
        emitter.MaxParticles = 300;
        emitter.EmissionRate = 70f;
        emitter.Lifetime = 0.7f;
        emitter.StartSpeed = 1.6f;
        emitter.StartSize = 0.035f;
        emitter.StartColor = new Color(0.98f, 0.86f, 0.60f);
        emitter.EndColor = new Color(0.90f, 0.72f, 0.45f, 0f);
        emitter.GravityModifier = 0.6f;
        emitter.Shape = ParticleShape.Cone;
        emitter.ConeAngle = 40f;
        emitter.Radius = 0.04f;
        sawdust.SetActive(false);
        return emitter;
    }

    private sealed record LogStyle(string Name, float Radius, Color Bark, Color BarkBand, Color Grain, Color Ring, bool Spotted);
}
