/*
 * Checks how a camera maps world points to target pixels and back, against values worked out by
 * hand from the view's size. Each test opens a HeadlessHost before it makes its camera, and the
 * host's size sets the pixel range unless a target texture replaces it. The last two tests cover
 * the choice of Camera.Main, layer masks and rendering with no backend.
 */
using System.Numerics;
using Vessa.Platform;

namespace Vessa.Tests.Platform.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// Half of a 60° field of view; times the distance it gives half the visible height.
    /// </summary>
    private static readonly float Tan30 = MathF.Tan(MathF.PI / 6f);

    [Fact]
    public void PerspectiveCameraMapsWorldPointsToPixelsFromTheBottomLeft()
    {
        using var host = new HeadlessHost(200, 100);
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.FieldOfView = 60f;

        // At 10 units in front the view is 2·10·tan 30° high and twice as wide.
        var halfHeight = 10f * Tan30;
        AssertClose(new Vector3(100f, 50f, 10f), camera.WorldToScreenPoint(Vector3.Zero));
        // The view's top right corner: the 200×100 window has aspect 2, so the half width is
        // 2·halfHeight.
        AssertClose(new Vector3(200f, 100f, 10f), camera.WorldToScreenPoint(new Vector3(2f * halfHeight, halfHeight, 0f)));
        AssertClose(new Vector3(0f, 25f, 10f), camera.WorldToScreenPoint(new Vector3(-2f * halfHeight, -halfHeight / 2f, 0f)));
        // At distance 20 the half width doubles to 4·halfHeight, so this x is halfway to the right
        // edge: 100 + 50 = 150.
        AssertClose(new Vector3(150f, 50f, 20f), camera.WorldToScreenPoint(new Vector3(2f * halfHeight, 0f, 10f)));

        // A camera turned to look along +x: world +z is now on its left.
        camera.Transform.Rotation = EulerAngles.ToQuaternion(0f, 90f, 0f);
        // Back at the origin, the point (5, 0, 0) lies straight ahead at depth 5.
        camera.Transform.Position = Vector3.Zero;
        AssertClose(new Vector3(100f, 50f, 5f), camera.WorldToScreenPoint(new Vector3(5f, 0f, 0f)));
        Assert.True(camera.WorldToScreenPoint(new Vector3(5f, 0f, 1f)).X < 100f);
    }

    [Fact]
    public void ScreenPointsGoBackToTheWorldAlongRaysFromTheNearPlane()
    {
        using var host = new HeadlessHost(320, 240);
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(1f, 2f, -3f);
        camera.Transform.EulerAngles = new Vector3(20f, -35f, 10f);
        camera.NearClipPlane = 0.5f;

        foreach (var world in new[] { new Vector3(0f, 0f, 4f), new Vector3(-2f, 3f, 1f), new Vector3(4f, -1f, 8f) })
        {
            var screen = camera.WorldToScreenPoint(world);
            // This can be undone because the screen point's Z keeps the depth; X and Y alone would
            // give only a ray.
            AssertClose(world, camera.ScreenToWorldPoint(screen));

            var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // Projected on the forward axis, as the near plane is 0.5 away along that axis and not
            // along slanted rays.
            var alongForward = Vector3.Dot(ray.Origin - camera.Transform.Position, camera.Transform.Forward);
            Assert.Equal(0.5f, alongForward, 4);
            var toPoint = world - ray.Origin;
            AssertClose(Vector3.Normalize(toPoint), ray.Direction);
        }
    }

    [Fact]
    public void OrthographicCameraAndRenderTargetsUseTheTargetsPixels()
    {
        using var host = new HeadlessHost(100, 100);
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 2f;
        // The 400×200 target replaces the 100×100 window, so the aspect is 2. With half height 2
        // and half width 4, (2, 1) lands at 200 + 200·2/4 = 300 and 100 + 100·1/2 = 150.
        camera.TargetTexture = new RenderTexture(400, 200);

        // 4 units high, 8 wide, the same at every distance.
        AssertClose(new Vector3(300f, 150f, 7f), camera.WorldToScreenPoint(new Vector3(2f, 1f, 7f)));
        var ray = camera.ScreenPointToRay(new Vector2(0f, 0f));
        AssertClose(new Vector3(-4f, -2f, camera.NearClipPlane), ray.Origin);
        AssertClose(Vector3.UnitZ, ray.Direction);

        // The far plane must reach depth 1 after the divide by W.
        var clip = Vector4.Transform(new Vector4(0f, 0f, camera.FarClipPlane, 1f), camera.ProjectionMatrix);
        Assert.Equal(1f, clip.Z / clip.W, 4);
    }

    [Fact]
    public void MainIsTheFirstEnabledCameraTaggedMainCameraAndCullingMasksSelectLayers()
    {
        using var host = new HeadlessHost();
        Assert.Null(Camera.Main);
        // Made first but untagged, so creation order alone does not make it Main.
        var other = new SceneObject("ui").AddComponent<Camera>();
        var first = new SceneObject("main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var second = new SceneObject("main 2") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(first, Camera.Main);

        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        // An inactive object takes its camera out of the choice, as disabling the camera does.
        second.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);

        // Bit n stands for layer n, so this mask draws layers 0 and 8 only.
        other.CullingMask = (1 << 0) | (1 << 8);
        Assert.True(other.DrawsLayer(8));
        Assert.False(other.DrawsLayer(5));
        Assert.Throws<ArgumentOutOfRangeException>(() => other.FieldOfView = 0f);
    }

    [Fact]
    public void RenderingWithoutABackendLeavesTheTargetCleared()
    {
        using var host = new HeadlessHost();
        var camera = new SceneObject("capture").AddComponent<Camera>();
        // With neither a backend nor a target texture there is nothing to render to.
        Assert.Throws<InvalidOperationException>(camera.Render);
        camera.TargetTexture = new RenderTexture(4, 2);
        // No pixels exist yet, so the blue read below must come from Render.
        Assert.False(camera.TargetTexture.HasPixels);
        camera.BackgroundColor = Color.Blue;

        camera.Render();

        Assert.Equal(Color.Blue, camera.TargetTexture.GetPixel(3, 1));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
