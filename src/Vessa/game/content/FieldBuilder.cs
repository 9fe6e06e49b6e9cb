/*
 * Assembles the meadow around the work area from a few unit meshes, scaled and coloured per part,
 * under one "Field" node. Build places the fixed scenery at once (ground, clearing, sun, stump,
 * log pile, hills, grove) and hands FieldDecorationLoader a callback for the rest. That callback
 * runs BuildDecoration, either inside Begin when the layout is already settled or later when the
 * archive arrives or fails. Both phases share the same UnitMeshes and hang their nodes below the
 * same field transform.
 */
using System.Numerics;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// Builds the scenery: a sunny meadow with a sawdust-coloured clearing for the work, round trees, rocks, flowers, a
/// stump, hills and clouds, the sun and the ambient light. The ground carries a collider for everything that falls.
/// The decoration (trees, rocks, bushes, flowers, clouds) stands where the layout from the field archive says, built
/// when it arrives; without the archive it stands where <see cref="FieldDecoration.BuiltIn"/> says.
/// </summary>
public static class FieldBuilder
{
    private static readonly Color Grass = new(0.47f, 0.80f, 0.33f);
    private static readonly Color GrassLight = new(0.58f, 0.87f, 0.38f);
    private static readonly Color Clearing = new(0.90f, 0.78f, 0.55f);
    /// <summary>
    /// Shared by more than the trees: the stump and the bark of the piled logs use it too, just as
    /// StumpTop also colours the log ends, so a change here shows in all of them.
    /// </summary>
    private static readonly Color Trunk = new(0.55f, 0.36f, 0.20f);
    private static readonly Color Leaves = new(0.29f, 0.66f, 0.27f);
    private static readonly Color LeavesLight = new(0.42f, 0.76f, 0.30f);
    private static readonly Color PineLeaves = new(0.20f, 0.54f, 0.30f);
    private static readonly Color Rock = new(0.66f, 0.68f, 0.71f);
    private static readonly Color RockDark = new(0.55f, 0.57f, 0.61f);
    private static readonly Color Hill = new(0.40f, 0.72f, 0.36f);
    private static readonly Color HillFar = new(0.52f, 0.78f, 0.52f);
    private static readonly Color Cloud = new(1f, 1f, 1f);
    private static readonly Color StumpTop = new(0.96f, 0.82f, 0.56f);
    /// <summary>
    /// BuildFlowers cycles through these with a modulo, so the array must keep at least one entry.
    /// </summary>
    private static readonly Color[] Petals = [new(1f, 1f, 1f), new(1f, 0.86f, 0.25f), new(1f, 0.58f, 0.72f)];

    /// <summary>Builds the scenery under <paramref name="parent"/> (or as a root object) and returns its <see cref="FieldManager"/>.</summary>
    public static FieldManager Build(Transform? parent = null)
    {
        // One set of meshes serves the whole field. The decoration callback captures it, so it
        // stays in use after Build has returned.
        var shapes = new ContentParts.UnitMeshes();
        var root = ContentParts.Node("Field", parent);
        var field = root.Transform;

        // Wide enough that no camera the window's fit chooses sees past its edge; the collider only needs the near part.
        var ground = ContentParts.Shape("Ground", field, Mesh.Plane(300f, 300f), Grass, Vector3.Zero, Vector3.One);
        // The box is 0.4 thick and centred 0.2 below the ground, which puts its upper face at y =
        // 0, level with the visible plane. Change the thickness and the offset together, or things
        // will come to rest above or below the grass.
        ContentParts.StaticBox(ground.SceneObject, new Vector3(80f, 0.4f, 80f), new Vector3(0f, -0.2f, 0f));
        // The flat discs are stacked by height to keep them from flickering against each other:
        // the clearing's top is at 0.008, the grass patches' at 0.004 and the plane's at 0. Where
        // the patch at (3.5, 1.5) overlaps the clearing, the clearing therefore shows.
        ContentParts.Shape("Clearing", field, shapes.Cylinder, Clearing, new Vector3(0f, 0.004f, 0.2f), new Vector3(5.6f, 0.008f, 3.6f));
        foreach (var (x, z, size) in new[] { (-3.2f, -2.5f, 2.2f), (3.5f, 1.5f, 2.8f), (-2.0f, 5.0f, 3.4f), (2.6f, 8.0f, 3.0f) })
        {
            ContentParts.Shape("GrassPatch", field, shapes.Cylinder, GrassLight, new Vector3(x, 0.002f, z), new Vector3(size, 0.004f, size * 0.7f));
        }

        BuildSun(field);
        BuildStump(field, shapes);
        BuildWoodPile(field, shapes);
        BuildHills(field, shapes);
        BuildThreeQuarterBackdrop(field, shapes);
        // The loader calls back at most once, and not after it is destroyed. Since the call may
        // come now or later, code that receives the FieldManager can't count on the trees and
        // rocks being there yet.
        root.AddComponent<FieldDecorationLoader>().Begin((layout, _) => BuildDecoration(field, shapes, layout));
        return root.AddComponent<FieldManager>();
    }

    /// <summary>Puts the decoration of <paramref name="layout"/> on the field.</summary>
    internal static void BuildDecoration(Transform field, ContentParts.UnitMeshes shapes, FieldDecoration layout)
    {
        // Relies on every array and entry of the layout being present; the loader runs
        // FieldDecoration.Problem on a loaded layout and rejects it before it gets here.
        var decoration = ContentParts.Node("Decoration", field).Transform;
        BuildTrees(decoration, shapes, layout);
        BuildRocks(decoration, shapes, layout);
        BuildFlowers(decoration, shapes, layout);
        BuildClouds(decoration, shapes, layout);
    }

    private static void BuildSun(Transform field)
    {
        var sun = ContentParts.Node("Sun", field, Vector3.Zero, new Vector3(50f, -30f, 0f));
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 0.95f;
        // Ambient light is set on the world's render registry rather than on the sun node, so it
        // applies to the whole world the field stands in.
        RenderRegistry.Of(sun.World).AmbientColor = new Color(0.52f, 0.56f, 0.64f);
    }

    private static void BuildTrees(Transform field, ContentParts.UnitMeshes shapes, FieldDecoration layout)
    {
        foreach (var tree in layout.trees)
        {
            RoundTree(field, shapes, new Vector3(tree.x, 0f, tree.z), tree.size);
        }

        foreach (var pine in layout.pines)
        {
            Pine(field, shapes, new Vector3(pine.x, 0f, pine.z), pine.size);
        }
    }

    /// <summary>
    /// Scale multiplies the offsets as well as the sizes, so the parts stay joined at any size
    /// while the node itself stays on the ground. At 1.1 the trunk is 1.76 tall and the crown's
    /// centre is at 2.31; the crown reaches down over the trunk's top and hides it.
    /// </summary>
    private static void RoundTree(Transform field, ContentParts.UnitMeshes shapes, Vector3 at, float scale)
    {
        var tree = ContentParts.Node("Tree", field, at);
        ContentParts.Shape("Trunk", tree.Transform, shapes.Cylinder, Trunk, new Vector3(0f, 0.8f * scale, 0f), new Vector3(0.28f, 1.6f, 0.28f) * scale);
        ContentParts.Shape("Crown", tree.Transform, shapes.Sphere, Leaves, new Vector3(0f, 2.1f * scale, 0f), new Vector3(1.7f, 1.55f, 1.7f) * scale);
        ContentParts.Shape("CrownLeft", tree.Transform, shapes.Sphere, LeavesLight, new Vector3(-0.55f * scale, 1.75f * scale, -0.25f * scale), new Vector3(1.05f, 0.95f, 1.05f) * scale);
        ContentParts.Shape("CrownRight", tree.Transform, shapes.Sphere, LeavesLight, new Vector3(0.6f * scale, 1.9f * scale, -0.15f * scale), new Vector3(0.95f, 0.9f, 0.95f) * scale);
    }

    private static void Pine(Transform field, ContentParts.UnitMeshes shapes, Vector3 at, float scale)
    {
        var tree = ContentParts.Node("Pine", field, at);
        ContentParts.Shape("Trunk", tree.Transform, shapes.Cylinder, Trunk, new Vector3(0f, 0.5f * scale, 0f), new Vector3(0.22f, 1f, 0.22f) * scale);
        for (var tier = 0; tier < 3; tier++)
        {
            // Tiers narrow by 0.4 each: 1.5, 1.1, 0.7 before scaling. They rise by 0.62 but are
            // 0.75 tall, so neighbours overlap without a gap. With this step a fifth tier would
            // get a negative width.
            var width = (1.5f - tier * 0.4f) * scale;
            ContentParts.Shape("Tier", tree.Transform, shapes.Sphere, PineLeaves, new Vector3(0f, (1.1f + tier * 0.62f) * scale, 0f), new Vector3(width, 0.75f * scale, width));
        }
    }

    private static void BuildRocks(Transform field, ContentParts.UnitMeshes shapes, FieldDecoration layout)
    {
        foreach (var (x, z, size) in layout.rocks)
        {
            var rock = ContentParts.Node("Rock", field, new Vector3(x, 0f, z));
            // The stone's centre is lower than half its height, so it looks sunk into the grass:
            // at size 0.7 it spans from about -0.09 to 0.44.
            ContentParts.Shape("Stone", rock.Transform, shapes.Sphere, Rock, new Vector3(0f, size * 0.25f, 0f), new Vector3(size * 1.3f, size * 0.75f, size));
            ContentParts.Shape("Pebble", rock.Transform, shapes.Sphere, RockDark, new Vector3(size * 0.7f, size * 0.1f, -size * 0.3f), new Vector3(size * 0.5f, size * 0.35f, size * 0.45f));
        }
    }

    private static void BuildFlowers(Transform field, ContentParts.UnitMeshes shapes, FieldDecoration layout)
    {
        // Materials are made once here and shared by all the flowers, instead of one per part.
        var materials = Array.ConvertAll(Petals, color => ContentParts.Lit("Petal", color));
        var stem = ContentParts.Lit("Stem", Leaves);
        var centre = ContentParts.Lit("FlowerCentre", new Color(1f, 0.78f, 0.2f));
        // The seed makes the scatter repeatable for a given layout. Each pass draws x and then z,
        // even for a flower that is then skipped; another draw or a different order would move the
        // flowers that follow.
        var random = new Random(layout.flowerSeed);
        for (var i = 0; i < layout.flowerCount; i++)
        {
            // Scattered over the foreground meadow, clear of the work area.
            var x = (random.NextSingle() * 2f - 1f) * 4f;
            var z = -5.2f + random.NextSingle() * 3.6f;
            // A spot in the work area is dropped, not drawn again, so flowerCount is an upper
            // limit: about a fifth of the spots fall here, roughly 10 of 48. For example, (0, -2)
            // is skipped while (3, -2) is kept.
            if (MathF.Abs(x) < 2.4f && z > -2.8f)
            {
                continue;
            }

            var flower = ContentParts.Node("Flower", field, new Vector3(x, 0f, z));
            ContentParts.Shape("Stem", flower.Transform, shapes.Cylinder, stem, new Vector3(0f, 0.08f, 0f), new Vector3(0.018f, 0.16f, 0.018f));
            ContentParts.Shape("Bloom", flower.Transform, shapes.Sphere, materials[i % materials.Length], new Vector3(0f, 0.17f, 0f), new Vector3(0.14f, 0.06f, 0.14f));
            ContentParts.Shape("Centre", flower.Transform, shapes.Sphere, centre, new Vector3(0f, 0.2f, 0f), new Vector3(0.05f, 0.03f, 0.05f));
        }

        foreach (var (x, z, size) in layout.bushes)
        {
            var bush = ContentParts.Node("Bush", field, new Vector3(x, 0f, z));
            ContentParts.Shape("Leaves", bush.Transform, shapes.Sphere, Leaves, new Vector3(0f, size * 0.3f, 0f), new Vector3(size, size * 0.75f, size * 0.8f));
            ContentParts.Shape("Leaves", bush.Transform, shapes.Sphere, LeavesLight, new Vector3(-size * 0.35f, size * 0.22f, -size * 0.2f), new Vector3(size * 0.65f, size * 0.55f, size * 0.6f));
            ContentParts.Shape("Leaves", bush.Transform, shapes.Sphere, LeavesLight, new Vector3(size * 0.38f, size * 0.2f, -size * 0.15f), new Vector3(size * 0.6f, size * 0.5f, size * 0.55f));
        }
    }

    /// <summary>
    /// A stack of logs already cut, beside the first sawyer: to the right of the picture straight on, and out to the
    /// side of the log, not behind it, in the three-quarter view of tall windows.
    /// </summary>
    private static void BuildWoodPile(Transform field, ContentParts.UnitMeshes shapes)
    {
        var pile = ContentParts.Node("WoodPile", field, new Vector3(3.5f, 0f, -1.3f), new Vector3(0f, -20f, 0f));
        var bark = ContentParts.Lit("PileBark", Trunk);
        var grain = ContentParts.Lit("PileGrain", StumpTop);
        const float r = 0.17f;
        var rows = new[] { 3, 2, 1 };
        for (var row = 0; row < rows.Length; row++)
        {
            for (var i = 0; i < rows[row]; i++)
            {
                // Centres each row on the pile's middle with logs one diameter apart. Three logs
                // stand at -0.34, 0 and 0.34, the two above at -0.17 and 0.17, over the gaps.
                var x = (i - (rows[row] - 1) * 0.5f) * 2f * r;
                // Round logs resting in the gaps rise by √3 ≈ 1.73 radii per row; 1.75 leaves them
                // just clear of each other. The rows lie at 0.17, 0.4675 and 0.765.
                var y = r + row * r * 1.75f;
                // The quarter turn about x lays the cylinder along z, so the y scale of 0.9 is the
                // log's length and its ends lie at ±0.45.
                ContentParts.Shape("PileLog", pile.Transform, shapes.Cylinder, bark, new Vector3(x, y, 0f), new Vector3(2f * r, 0.9f, 2f * r), new Vector3(90f, 0f, 0f));
                // A thin disc set against the end at -0.45, on the -z side only. At 1.8 radii
                // across it leaves a rim of bark visible.
                ContentParts.Shape("PileEnd", pile.Transform, shapes.Cylinder, grain, new Vector3(x, y, -0.452f), new Vector3(1.8f * r, 0.004f, 1.8f * r), new Vector3(90f, 0f, 0f));
            }
        }
    }

    private static void BuildStump(Transform field, ContentParts.UnitMeshes shapes)
    {
        var stump = ContentParts.Node("Stump", field, new Vector3(-2.9f, 0f, 1.8f));
        ContentParts.Shape("Bark", stump.Transform, shapes.Cylinder, Trunk, new Vector3(0f, 0.2f, 0f), new Vector3(0.6f, 0.4f, 0.6f));
        // The disc reaches 0.406, slightly above the bark's top at 0.4, so the two faces don't
        // coincide.
        ContentParts.Shape("Top", stump.Transform, shapes.Cylinder, StumpTop, new Vector3(0f, 0.401f, 0f), new Vector3(0.54f, 0.01f, 0.54f));
        ContentParts.Shape("Root", stump.Transform, shapes.Sphere, Trunk, new Vector3(0.3f, 0.04f, 0.05f), new Vector3(0.3f, 0.12f, 0.16f));
        ContentParts.Shape("Root", stump.Transform, shapes.Sphere, Trunk, new Vector3(-0.26f, 0.04f, -0.12f), new Vector3(0.26f, 0.1f, 0.16f));
    }

    /// <summary>
    /// A grove along +x, behind the work as the three-quarter view of tall windows looks at it (that view sees the
    /// meadow from higher up and would otherwise show only grass behind the far sawyer); straight on it stands at the
    /// right, among the other trees.
    /// </summary>
    private static void BuildThreeQuarterBackdrop(Transform field, ContentParts.UnitMeshes shapes)
    {
        // The grove hangs from the field and not from the decoration, so it stands from the start
        // and is the same whatever the layout says.
        var grove = ContentParts.Node("Grove", field).Transform;
        foreach (var (x, z, size) in new[] { (7.5f, 4.2f, 1.1f), (10f, 1.2f, 1.3f), (12.5f, 6.5f, 1.4f), (8.5f, 9f, 1.2f), (14f, -1.5f, 1.5f) })
        {
            RoundTree(grove, shapes, new Vector3(x, 0f, z), size);
        }

        Pine(grove, shapes, new Vector3(9.5f, 0f, 5.8f), 1.3f);
        Pine(grove, shapes, new Vector3(6.2f, 0f, 7f), 1.1f);
    }

    private static void BuildHills(Transform field, ContentParts.UnitMeshes shapes)
    {
        // Behind the work straight on, and behind it as the three-quarter view of tall windows looks, along +x.
        foreach (var (x, z, size, color) in new[]
        {
            (-14f, 34f, 26f, HillFar), (16f, 38f, 30f, HillFar), (-4f, 26f, 18f, Hill), (9f, 24f, 16f, Hill),
            (40f, 10f, 34f, HillFar), (34f, 30f, 28f, HillFar), (26f, 6f, 16f, Hill), (24f, 20f, 18f, Hill),
        })
        {
            // Each hill is a flattened sphere sunk so far that only its cap shows, rising 0.13 of
            // its size: size 30 gives a centre at -9.6, a height of 27 and a top at 3.9.
            ContentParts.Shape("Hill", field, shapes.Sphere, color, new Vector3(x, -size * 0.32f, z), new Vector3(size, size * 0.9f, size * 0.6f));
        }
    }

    private static void BuildClouds(Transform field, ContentParts.UnitMeshes shapes, FieldDecoration layout)
    {
        var cloud = ContentParts.Lit("Cloud", Cloud);
        foreach (var (x, y, z) in layout.clouds)
        {
            // The layout gives a cloud only a position, y being its height; the three overlapping
            // puffs have fixed sizes, so the clouds share one shape.
            var group = ContentParts.Node("Cloud", field, new Vector3(x, y, z));
            ContentParts.Shape("Puff", group.Transform, shapes.Sphere, cloud, Vector3.Zero, new Vector3(3.2f, 1.6f, 1.6f));
            ContentParts.Shape("Puff", group.Transform, shapes.Sphere, cloud, new Vector3(-1.4f, -0.3f, 0f), new Vector3(2.2f, 1.3f, 1.3f));
            ContentParts.Shape("Puff", group.Transform, shapes.Sphere, cloud, new Vector3(1.5f, -0.2f, 0.2f), new Vector3(2.4f, 1.4f, 1.4f));
        }
    }
}
