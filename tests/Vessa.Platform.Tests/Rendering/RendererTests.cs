/*
 * Checks what a mesh renderer reports, without drawing: its world bounds, which material it owns
 * or shares, and how a property block overrides material values, along with how shaders list their
 * uniforms and get registered. Tests that build scene objects create a HeadlessHost first.
 * Expected values follow by hand from the setup, and ResolveFloat and ResolveColor give the value
 * once block and material are combined.
 */
using System.Numerics;
using Vessa.Platform;

namespace Vessa.Tests.Platform.Rendering;

public sealed class RendererTests
{
    [Fact]
    public void WorldBoundsFollowTheMeshThroughParentsAndRecomputeOnlyAfterAChange()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        parent.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f); // +x turns to −z, +z to +x
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var renderer = child.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box(new Vector3(2f, 1f, 4f));

        // The child's offset (1, 0, 0) is doubled and turned to (0, 0, −2), then carried by the
        // parent to (10, 0, −2). The half size (1, 0.5, 2) doubles to (2, 1, 4), and the quarter
        // turn swaps x and z, giving (4, 1, 2).
        var bounds = renderer.Bounds;
        AssertClose(new Vector3(10f, 0f, -2f), bounds.Center);
        AssertClose(new Vector3(4f, 1f, 2f), bounds.Extents);

        // Only the parent moves, yet the child's bounds must follow: the turned offset (0, 0, −2)
        // now lands at (0, 5, −2).
        parent.Transform.Position = new Vector3(0f, 5f, 0f);
        AssertClose(new Vector3(0f, 5f, -2f), renderer.Bounds.Center);
        renderer.Mesh.SetVertices(renderer.Mesh.Vertices.ToArray().Select(v => v * 0.5f).ToArray());
        AssertClose(new Vector3(2f, 0.5f, 1f), renderer.Bounds.Extents);

        // This read settles the bounds after the last change, so the loop measures unchanged
        // reads, which must not allocate a byte.
        _ = renderer.Bounds;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            _ = renderer.Bounds;
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void OwnMaterialIsACopyMadeOnceAndOtherRenderersKeepTheSharedOne()
    {
        using var host = new HeadlessHost();
        var shared = new Material(Shader.Lit) { Name = "Blade", Color = Color.Red };
        shared.SetFloat("_Height", 1f);
        var first = new SceneObject("a").AddComponent<MeshRenderer>();
        var second = new SceneObject("b").AddComponent<MeshRenderer>();
        first.SharedMaterial = shared;
        second.SharedMaterial = shared;

        // The first read of Material makes the copy and puts it in this renderer's slot, so
        // SharedMaterial returns it from then on while the second renderer stays on the shared
        // one.
        var own = first.Material;
        own.SetFloat("_Height", 3f);
        own.Color = Color.Blue;

        Assert.NotSame(shared, own);
        Assert.Same(own, first.Material);
        Assert.Same(own, first.SharedMaterial);
        Assert.Equal("Blade (Instance)", own.Name);
        Assert.Equal(1f, shared.GetFloat("_Height"));
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, second.SharedMaterial);
        Assert.Equal(3f, first.ResolveFloat(0, Shader.PropertyToId("_Height")));
        Assert.Equal(1f, second.ResolveFloat(0, Shader.PropertyToId("_Height")));

        // Assigning the shared material lets go of the copy, so the next read of Material makes a
        // different one.
        first.SharedMaterial = shared;
        Assert.NotSame(own, first.Material);
    }

    [Fact]
    public void PropertyBlockOverridesMaterialValuesAsACopyUntilSetAgain()
    {
        using var host = new HeadlessHost();
        var outline = Shader.PropertyToId("_OutlineWidth");
        var material = new Material(Shader.Lit);
        material.SetFloat(outline, 0.5f);
        var renderer = new SceneObject("body").AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMaterial = material;

        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        Assert.True(block.IsEmpty);
        Assert.False(renderer.HasPropertyBlock);

        block.SetFloat(outline, 2f);
        block.SetColor(Shader.ColorProperty, Color.Green);
        renderer.SetPropertyBlock(block);
        block.SetFloat(outline, 7f); // not applied until set again

        Assert.Equal(2f, renderer.ResolveFloat(0, outline));
        Assert.Equal(Color.Green, renderer.ResolveColor(0, Shader.PropertyToId(Shader.ColorProperty)));
        Assert.Equal(0f, renderer.ResolveFloat(0, Shader.PropertyToId("_Unset")));
        Assert.Equal(0.5f, material.GetFloat(outline));

        var read = new MaterialPropertyBlock();
        // The leftover value proves that GetPropertyBlock replaces what the block held instead of
        // merging into it.
        read.SetFloat("_Stale", 1f);
        renderer.GetPropertyBlock(read);
        Assert.Equal(2f, read.GetFloat(outline));
        Assert.False(read.HasFloat(Shader.PropertyToId("_Stale")));

        // Null removes the overrides, and the material's own 0.5 shows through again.
        renderer.SetPropertyBlock(null);
        Assert.Equal(0.5f, renderer.ResolveFloat(0, outline));
    }

    [Fact]
    public void ShadersListTheirUniformsAndAppShadersAreForgottenWithTheWorld()
    {
        // The source has two floats in one declaration and a uniform inside a comment, which must
        // not be listed.
        const string vertex = "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nuniform float _Height, _StartPos;\n// uniform float _Commented;\nvoid main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }";
        const string fragment = "#version 330\nuniform float _EndPos;\nuniform vec4 _Color;\nout vec4 finalColor;\nvoid main() { finalColor = _Color; }";
        var blade = new Shader("Blade", vertex, fragment);
        // Uniforms come in source order, the vertex shader's before the fragment shader's.
        Assert.Equal(["mvp", "_Height", "_StartPos", "_EndPos", "_Color"], blade.Uniforms.Select(u => u.Name));
        Assert.Equal(UniformType.Float, blade.Uniforms[1].Type);
        Assert.Equal(Shader.PropertyToId("_Height"), blade.Uniforms[1].Id);
        Assert.True(new Material(blade).HasProperty("_EndPos"));
        Assert.False(new Material(blade).HasProperty("_Commented"));
        Assert.Contains("#version", Assert.Throws<ArgumentException>(() => new Shader("Bad", "void main() {}", fragment)).Message);

        using (new HeadlessHost())
        {
            Shader.Register(blade);
            Assert.Same(blade, Shader.Find("Blade"));
            Assert.Same(Shader.Lit, Shader.Find("Lit"));
            Assert.Throws<ArgumentException>(() => Shader.Register(new Shader("Lit", vertex, fragment)));
        }

        // Disposing the host ended the registration made while it lived.
        Assert.Null(Shader.Find("Blade"));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
