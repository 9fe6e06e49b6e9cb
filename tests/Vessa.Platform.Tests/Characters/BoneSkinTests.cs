/*
 * Checks BoneSkin, which joins several meshes into one and moves each part with its bone. Parts
 * are added first, Build then creates the mesh and hands it to the renderer on the same object,
 * and later frames rewrite its vertices and normals. Positions are in the space of the skin
 * object, not of the world.
 */
using System.Numerics;
using Vessa.Platform;

namespace Vessa.Tests.Platform.Characters;

public sealed class BoneSkinTests
{
    [Fact]
    public void ThePartsOfTheSkinMoveWithTheirBonesInTheSkinsSpace()
    {
        using var host = new HeadlessHost();
        var skeleton = StickBiped.Node("Skeleton", null, new Vector3(5f, 0f, 0f));
        var arm = StickBiped.Node("Arm", skeleton, new Vector3(0f, 1f, 0f));
        var leg = StickBiped.Node("Leg", skeleton, new Vector3(0f, 0.5f, 0f));
        var skinObject = new SceneObject("Skin");
        // Skin and skeleton both stand at x = 5, so correct vertices lie around x = 0; world
        // positions would be off by 5.
        skinObject.Transform.Position = new Vector3(5f, 0f, 0f);
        var renderer = skinObject.AddComponent<SkinnedMeshRenderer>();
        var skin = skinObject.AddComponent<BoneSkin>();
        var box = Mesh.Box(new Vector3(0.2f, 0.2f, 0.2f));
        // The arm's box hangs 0.5 along +x from its bone; the leg's sits on its bone and is red.
        skin.AddPart(box, arm, Matrix4x4.CreateTranslation(0.5f, 0f, 0f), Color.White);
        skin.AddPart(box, leg, Matrix4x4.Identity, Color.Red);
        var mesh = skin.Build();
        Assert.Same(mesh, renderer.Mesh);
        Assert.Equal(box.VertexCount * 2, mesh.VertexCount);
        Assert.Equal(Color.Red, mesh.Colors[box.VertexCount]);
        // Parts follow one another in the order added, so the leg's vertices begin after the
        // arm's.
        var legVertex = mesh.Vertices[box.VertexCount];

        arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        host.Step();

        // Turned a quarter about z, the arm's box now hangs above the bone: its centre moves from (0.5, 1) to (0, 1.5).
        var center = Vector3.Zero;
        for (var i = 0; i < box.VertexCount; i++)
        {
            center += mesh.Vertices[i];
        }

        // The box is symmetric, so the mean of its vertices is its centre.
        center /= box.VertexCount;
        Assert.True(Vector3.Distance(new Vector3(0f, 1.5f, 0f), center) < 1e-4f, $"The arm's box is centred at {center}.");
        // The skin object is not turned, so the arm's world rotation alone carries a normal into
        // skin space.
        Assert.True(Vector3.Distance(Vector3.Transform(box.Normals[0], arm.Rotation), mesh.Normals[0]) < 1e-4f);
        // The leg's bone did not move, so its vertex must be exactly the same.
        Assert.Equal(legVertex, mesh.Vertices[box.VertexCount]);
    }

    [Fact]
    public void ASkinNeedsARendererAndParts()
    {
        using var host = new HeadlessHost();
        var bone = StickBiped.Node("Bone", null, Vector3.Zero);
        var bare = new SceneObject("Bare").AddComponent<BoneSkin>();
        bare.AddPart(Mesh.Sphere(0.1f), bone, Matrix4x4.Identity, Color.White);
        // This skin has a part but no renderer; the one below has a renderer but no part.
        Assert.Throws<InvalidOperationException>(() => bare.Build());

        var empty = new SceneObject("Empty");
        empty.AddComponent<MeshRenderer>();
        Assert.Throws<InvalidOperationException>(() => empty.AddComponent<BoneSkin>().Build());
    }
}
