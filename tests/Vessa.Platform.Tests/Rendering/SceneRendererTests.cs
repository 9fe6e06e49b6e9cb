/*
 * Draws small scenes on the GPU and compares pixels, either with values worked out by hand or with
 * a second renderer that draws everything directly. A test opens an offscreen window first, then a
 * headless host, then its renderer, and fills the world through AddCamera and AddBox. Frames go
 * into a RenderTexture through camera.Render or into the window through Draw. The still layer
 * tests run a layered and a direct renderer over the same world, so a wrongly kept picture shows
 * up as differing pixels. Counters such as MeshUploads and Builds tell whether the cheaper path
 * was taken.
 */
using System.Numerics;
using Vessa.Platform;
using Vessa.Platform.Desktop;
using Color = Vessa.Platform.Color;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Vessa.Tests.Platform.Rendering;

/// <summary>Draws small scenes through the desktop renderer with real OpenGL and reads the pixels back.</summary>
[Collection(OffscreenWindowCollection.Name)]
public sealed class SceneRendererTests
{
    /// <summary>
    /// Side of the window and targets in pixels. The pixel positions in the tests are worked out
    /// for 64 together with the camera of AddCamera, so they must change together.
    /// </summary>
    private const int Size = 64;

    private const string HeightVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Writes the float straight into red, so a pixel tells which value reached the shader: 0.25
    /// reads back as 64 and 0.75 as 191.
    /// </summary>
    private const string HeightFragment = """
        #version 330
        uniform float _Height;
        out vec4 finalColor;
        void main() { finalColor = vec4(_Height, 0.0, 0.0, 1.0); }
        """;

    [OpenGlFact]
    public void LitUnlitCustomShadersAndParticlesLandWhereTheCameraSeesThem()
    {
        using var window = new OffscreenWindow(Size, Size);
        using var host = new HeadlessHost(Size, Size);
        using var renderer = new SceneRenderer();
        var camera = BuildScene(out var heightMaterial);
        camera.TargetTexture = new RenderTexture(Size, Size);

        camera.Render();
        var pixels = camera.TargetTexture;

        // Lit: colour × (ambient 0.2 + light 0.5 × cos 0) = (0.5, 0.25, 1) × 0.7.
        AssertPixel(pixels.GetPixel(32, 32), 89, 45, 179);
        AssertPixel(pixels.GetPixel(7, 50), 0, 255, 0); // unlit box up left
        AssertPixel(pixels.GetPixel(56, 50), 255, 235, 4); // particle up right: not mirrored
        AssertPixel(pixels.GetPixel(7, 13), 26, 26, 26); // background down left: not flipped
        AssertPixel(pixels.GetPixel(15, 11), 64, 0, 0); // material's _Height 0.25
        AssertPixel(pixels.GetPixel(49, 11), 191, 0, 0); // property block's _Height 0.75

        // The same camera drawn into the window, and a changed float reaching the shader.
        heightMaterial.SetFloat("_Height", 1f);
        // Without a target the camera is drawn into the window by the renderer's own Render.
        camera.TargetTexture = null;
        Raylib.BeginDrawing();
        renderer.Render(host.World, Size, Size);
        // Raylib collects draws in a batch; it is flushed here so that the screenshot holds all of
        // them.
        Rlgl.DrawRenderBatchActive();
        var screen = Raylib.LoadImageFromScreen(); // rows top down
        Raylib.EndDrawing();
        try
        {
            AssertPixel(Raylib.GetImageColor(screen, 32, 31), 89, 45, 179);
            // GetPixel counts rows from the bottom and the screenshot from the top, so row 50
            // becomes 64 − 1 − 50 = 13.
            AssertPixel(Raylib.GetImageColor(screen, 7, Size - 1 - 50), 0, 255, 0);
            AssertPixel(Raylib.GetImageColor(screen, 15, Size - 1 - 11), 255, 0, 0);
            // Still 191 although the shared material is now 1: the property block goes on winning
            // over it.
            AssertPixel(Raylib.GetImageColor(screen, 49, Size - 1 - 11), 191, 0, 0);
        }
        finally
        {
            Raylib.UnloadImage(screen);
        }

        // Once everything is on the GPU, drawing a frame allocates nothing.
        Raylib.BeginDrawing();
        // The window frame above has already uploaded the scene. The count is read again before
        // EndDrawing, so just the five renders are measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++)
        {
            renderer.Render(host.World, Size, Size);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Raylib.EndDrawing();
        Assert.Equal(0, allocated);
    }

    [OpenGlFact]
    public void CamerasDrawByDepthAndOnlyTheLayersOfTheirMask()
    {
        using var window = new OffscreenWindow(Size, Size);
        using var host = new HeadlessHost(Size, Size);
        using var renderer = new SceneRenderer();
        Layers.Define(8, "Overlay");
        var target = new RenderTexture(Size, Size);

        var back = AddCamera("back", depth: 0f, target);
        // Layer 0 alone, so the red box is drawn by this camera and the blue one on layer 8 is
        // not.
        back.CullingMask = 1 << 0;
        var front = AddCamera("front", depth: 1f, target);
        front.ClearFlags = CameraClearFlags.DepthOnly;
        front.CullingMask = 1 << 8;
        // Enabled first but deeper: still draws last, clearing everything.
        var last = AddCamera("last", depth: 2f, target);
        last.ClearFlags = CameraClearFlags.Nothing;
        last.CullingMask = 0;

        AddBox("default layer", new Vector3(-1f, 0f, 0f), Color.Red, layer: 0);
        AddBox("overlay", new Vector3(1f, 0f, 0f), Color.Blue, layer: 8);

        front.Render(); // on its own: depth only, so nothing but the blue box is written
        // This camera clears colour as well, wiping the blue box just drawn; the front camera then
        // adds it again over the red one.
        back.Render();
        front.Render();
        AssertPixel(target.GetPixel(18, 32), 255, 0, 0);
        AssertPixel(target.GetPixel(46, 32), 0, 0, 255);
        AssertPixel(target.GetPixel(32, 60), 26, 26, 26);
        // With the back camera off nothing draws the red box any more, so red at (18, 32) can only
        // be left over from the earlier frame.
        back.SceneObject.SetActive(false);
        front.Render();
        AssertPixel(target.GetPixel(18, 32), 255, 0, 0); // kept: the front camera clears depth only
    }

    [OpenGlFact]
    public void TexturesAreSampledUprightAndUploadedAgainWhenChanged()
    {
        using var window = new OffscreenWindow(Size, Size);
        using var host = new HeadlessHost(Size, Size);
        using var renderer = new SceneRenderer();
        var camera = AddCamera("camera", depth: 0f, new RenderTexture(Size, Size));
        // Four RGBA pixels, rows from the bottom up: red and green below, blue and white above.
        var texture = Texture.FromPixels(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]);
        // Point filtering keeps neighbouring pixels from blending, so a read well inside a quarter
        // gives its exact colour.
        texture.FilterMode = FilterMode.Point;
        // The front face of a box of size 2 stands 4 units from the camera and covers about pixels
        // 18 to 46, so each picture pixel is about 14 screen pixels wide and 24 and 40 fall into
        // different halves.
        AddBox("picture", Vector3.Zero, Color.White, size: 2f).SharedMaterial!.MainTexture = texture;

        camera.Render();
        AssertPixel(camera.TargetTexture!.GetPixel(24, 24), 255, 0, 0); // pixel (0, 0) at the bottom left
        AssertPixel(camera.TargetTexture.GetPixel(40, 24), 0, 255, 0);
        AssertPixel(camera.TargetTexture.GetPixel(24, 40), 0, 0, 255);
        AssertPixel(camera.TargetTexture.GetPixel(40, 40), 255, 255, 255);

        // Changes the texture after it was uploaded; the next render has to notice and send it
        // again.
        texture.SetPixel(0, 0, Color.Black);
        camera.Render();
        AssertPixel(camera.TargetTexture.GetPixel(24, 24), 0, 0, 0);
    }

    [OpenGlFact]
    public void AMeshThatMovesOrRecoloursItsVerticesIsRewrittenInPlaceAndANewShapeIsUploaded()
    {
        using var window = new OffscreenWindow(Size, Size);
        using var host = new HeadlessHost(Size, Size);
        using var renderer = new SceneRenderer();
        var camera = AddCamera("camera", depth: 0f, new RenderTexture(Size, Size));
        var box = AddBox("box", new Vector3(-1f, 0f, 0f), Color.White);
        var mesh = box.Mesh!;
        // Vertex colours over a white material, so that the colours read back come from the mesh.
        mesh.SetColors(Enumerable.Repeat(Color.Red, mesh.VertexCount).ToArray());
        var pixels = camera.TargetTexture!;

        camera.Render();
        AssertPixel(pixels.GetPixel(20, 32), 255, 0, 0);
        AssertPixel(pixels.GetPixel(44, 32), 26, 26, 26);
        // Taken after the first frame, so the mesh's first upload is already counted.
        var uploads = renderer.MeshUploads;

        // The object stays at x = −1 and its vertices move by 2, so the box shows at x = 1: from
        // around pixel 20 to around pixel 44.
        var moved = mesh.Vertices.ToArray().Select(v => v + new Vector3(2f, 0f, 0f)).ToArray();
        mesh.SetVertices(moved);
        mesh.SetColors(Enumerable.Repeat(Color.Blue, mesh.VertexCount).ToArray());
        camera.Render();
        AssertPixel(pixels.GetPixel(20, 32), 26, 26, 26);
        AssertPixel(pixels.GetPixel(44, 32), 0, 0, 255);
        Assert.Equal(uploads, renderer.MeshUploads);

        // A new shape (the same box with its own vertices, now without colours) is a new upload.
        var shape = Mesh.Box(new Vector3(1f, 1f, 1f));
        // Moved by 1 from the object's x = −1, the new shape stands in the middle and covers about
        // pixels 26 to 38. With the vertex colours gone, the white material shows.
        mesh.Set(shape.Vertices.ToArray().Select(v => v + new Vector3(1f, 0f, 0f)).ToArray(), shape.Triangles.ToArray());
        camera.Render();
        AssertPixel(pixels.GetPixel(32, 32), 255, 255, 255);
        AssertPixel(pixels.GetPixel(44, 32), 26, 26, 26);
        Assert.Equal(uploads + 1, renderer.MeshUploads);
    }

    [OpenGlFact]
    public void AMultisampledTargetHasSmoothedEdgesResolvedIntoItsTextureAndAPlainOneHasHardEdges()
    {
        using var window = new OffscreenWindow(Size, Size);
        using var host = new HeadlessHost(Size, Size);
        using var renderer = new SceneRenderer();
        var camera = AddCamera("camera", depth: 0f, target: null);
        camera.BackgroundColor = Color.Black;
        // A white square turned a little: every edge crosses pixels partly.
        var square = AddBox("square", Vector3.Zero, Color.White, size: 2f);
        // The turn keeps edges from running along pixel rows, where even a multisampled target
        // could show no in-between values.
        square.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f);

        // Draws the square into the target and counts pixels that are neither black nor white. Red
        // stands for all channels, since the scene is gray, and the margin of 8 at both ends lets
        // small rounding pass as black or white.
        int EdgePixels(RenderTexture target)
        {
            camera.TargetTexture = target;
            camera.Render();
            AssertPixel(target.GetPixel(32, 32), 255, 255, 255); // the resolve reached the texture
            AssertPixel(target.GetPixel(2, 2), 0, 0, 0);
            var between = 0;
            for (var y = 0; y < Size; y++)
            {
                for (var x = 0; x < Size; x++)
                {
                    var red = Color.ToByte(target.GetPixel(x, y).R);
                    between += red is > 8 and < 247 ? 1 : 0;
                }
            }

            return between;
        }

        Assert.Equal(0, EdgePixels(new RenderTexture(Size, Size)));
        var smoothed = new RenderTexture(Size, Size) { AntiAliasing = 8 };
        // A side is about 28 pixels long and crosses about 26 columns, so the four sides touch
        // roughly 100 pixels; 40 leaves room for differences between drivers.
        Assert.True(EdgePixels(smoothed) > 40, "the multisampled target shows no intermediate values along the square's edges");

        // Released, it is made again on the next draw; a change of the samples asked is honoured.
        smoothed.Release();
        Assert.True(EdgePixels(smoothed) > 40, "after a release");
        // Set without a release: the renderer has to notice the new sample count by itself.
        smoothed.AntiAliasing = 1;
        Assert.Equal(0, EdgePixels(smoothed));
    }

    /// <summary>Also on windows wider than tall and taller than wide, where a width taken for a height shows.</summary>
    [OpenGlTheory]
    [InlineData(Size, Size)]
    [InlineData(Size * 2, Size)]
    [InlineData(Size, Size + Size / 4)]
    public void TheStillLayerShowsTheSameFramesAsDrawingEverythingWhileThingsStandMoveAndChange(int width, int height)
    {
        using var window = new OffscreenWindow(width, height);
        using var host = new HeadlessHost(width, height);
        using var layered = new SceneRenderer();
        // The reference: it draws the whole scene every frame, and the layered renderer must match
        // it pixel for pixel.
        using var direct = new SceneRenderer { KeepsStillLayer = false };
        var camera = AddCamera("camera", depth: 0f, target: null);
        new SceneObject("sun").AddComponent<Light>().Intensity = 0.6f;
        var still = AddBox("still", new Vector3(-1.2f, 1.2f, 0.5f), Color.Red, shader: Shader.Lit);
        var other = AddBox("other still", new Vector3(1.2f, 1.2f, 0.5f), Color.Green);
        // A shader that moves vertices a little: its screen rectangle is grown by that reach.
        other.SharedMaterial = new Material(new Shader("Reaching", HeightVertex, HeightFragment) { VertexReach = 0.05f });
        other.SharedMaterial.SetFloat("_Height", 0.6f);
        // A spark hidden behind a still box: the window's depth must be the kept picture's where particles draw.
        var spark = new SceneObject("hidden spark").AddComponent<ParticleEmitter>();
        spark.Transform.Position = new Vector3(-1.2f, 1.2f, 2f);
        (spark.StartSpeed, spark.StartSize, spark.Lifetime, spark.StartColor) = (0f, 0.6f, 1000f, Color.Yellow);
        spark.Emit(1);
        var anchor = AddBox("anchor", new Vector3(-1.4f, -1.4f, 0.5f), Color.White, size: 0.5f);
        // Two materials: one renderer, two draw items.
        anchor.SharedMaterials = [anchor.SharedMaterial!, new Material(Shader.Lit) { Color = Color.White }];
        // In front of the moving box's path: the kept picture's depth must hide the box behind it.
        AddBox("in front", new Vector3(0.7f, 0.1f, -1f), Color.Magenta, size: 0.4f);
        var moving = AddBox("moving", new Vector3(0f, 0f, 0f), Color.Blue, size: 1.2f);
        AddBox("see-through", new Vector3(0f, -1.2f, -0.5f), new Color(1f, 1f, 1f, 0.5f), shader: Shader.UnlitTransparent);
        var frames = 0;

        // Draws one frame both ways and demands equal pixels. The blue box moves at each step, so
        // a frame is never just the previous one again; at frame 8, for example, it is near x = 1,
        // having passed behind the magenta box. Returns the layered frame for comparing one step
        // with another.
        byte[] Step(string what)
        {
            frames++;
            moving.Transform.Position = new Vector3(MathF.Sin(frames * 0.2f), MathF.Cos(frames * 0.2f) * 0.3f, 0f);
            var expected = Draw(direct, host.World, width, height);
            var actual = Draw(layered, host.World, width, height);
            var differing = DifferingPixels(expected, actual);
            Assert.True(differing == 0, $"{what}, frame {frames}: {differing} pixels of the layered frame differ from the direct one");
            return actual;
        }

        // Runs past the patience after which standing things join the still layer.
        for (var i = 0; i < StillLayer.InitialPatience + 2; i++)
        {
            Step("standing");
        }

        // The anchor counts once despite its two materials.
        Assert.Equal(4, layered.StillLayer.MemberCount); // the four still boxes: not the moving one, not the blended one
        var builds = layered.StillLayer.Builds;
        for (var i = 0; i < 5; i++)
        {
            Step("standing on");
        }

        // The blue box moved in these frames too, so a moving thing alone must not cause the kept
        // picture to be built again.
        Assert.Equal(builds, layered.StillLayer.Builds);

        // A shaken picture is the kept one put elsewhere, not drawn again.
        var unshaken = Step("before the shake");
        camera.ImageShift = new Vector2(3f, -2f);
        var shaken = Step("the picture shaken");
        // Guards against a shift that both renderers ignore, which would also compare equal. At 64
        // × 64 more than 81 pixels must differ.
        Assert.True(DifferingPixels(unshaken, shaken) > width * height / 50, "the shake did not move the picture");
        camera.ImageShift = Vector2.Zero;
        Step("the shake over");
        Assert.Equal(builds, layered.StillLayer.Builds);

        // A member that changes or goes is drawn again only where it was; one that joins, where it is.
        still.SharedMaterial!.Color = Color.Yellow;
        // AssertPartial looks at the latest rebuild, so it has to follow directly on the step that
        // caused it.
        Step("a still box recoloured");
        AssertPartial("recoloured");
        other.Transform.Position += new Vector3(0f, -0.3f, 0f);
        Step("a still box moved");
        AssertPartial("moved");
        // Whole rebuilds are the builds that were not partial. The number must stay the same while
        // the two changed boxes rejoin.
        var wholeBuilds = layered.StillLayer.Builds - layered.StillLayer.PartialBuilds;
        // Longer than the first wait, so that both changed boxes can be taken back even when joins
        // are spaced apart.
        for (var i = 0; i < StillLayer.InitialPatience * 2 + StillLayer.FramesBetweenJoins; i++)
        {
            Step("the changed boxes standing again");
        }

        Assert.Equal(4, layered.StillLayer.MemberCount);
        Assert.Equal(wholeBuilds, layered.StillLayer.Builds - layered.StillLayer.PartialBuilds); // they joined where they stand
        other.Enabled = false;
        Step("a still box hidden");
        AssertPartial("hidden");
        // Noted before the camera moves: from there on the total of builds must grow while this
        // count stands still.
        var partial = layered.StillLayer.PartialBuilds;
        camera.Transform.Position += new Vector3(0.2f, 0f, 0f);
        for (var i = 0; i < StillLayer.InitialPatience + 2; i++)
        {
            Step("the camera moved");
        }

        Assert.Equal(partial, layered.StillLayer.PartialBuilds); // a new view is drawn whole
        Assert.True(layered.StillLayer.Builds > builds);

        // Passes if the last rebuild was limited to an area smaller than half the picture, for
        // example under 2048 pixels at 64 × 64. A null area stands for the whole picture and
        // fails.
        void AssertPartial(string what)
        {
            var area = layered.StillLayer.RebuildArea;
            Assert.True(area is { } part && part.Area < width * height / 2, $"{what}: the picture was drawn again over {area?.ToString() ?? "all of it"}");
        }
    }

    /// <summary>
    /// Lifts the vertices in the shader, where the renderer cannot see it from the mesh;
    /// VertexReach and ReachProperty on the shader have to announce it.
    /// </summary>
    private const string LiftVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform float _Lift;
        void main() { gl_Position = mvp * vec4(vertexPosition + vec3(0.0, _Lift, 0.0), 1.0); }
        """;

    // A box whose shader lifts it by a property, behind a still box once lifted: the window's depth must be the kept
    // picture's wherever the lifted box can be, so the reach of each draw has to follow the property.
    [OpenGlFact]
    public void ADrawWhoseReachFollowsAPropertyIsHiddenBehindTheStillLayerWhereverThePropertyPutsIt()
    {
        using var window = new OffscreenWindow(Size, Size);
        using var host = new HeadlessHost(Size, Size);
        using var layered = new SceneRenderer();
        using var direct = new SceneRenderer { KeepsStillLayer = false };
        AddCamera("camera", depth: 0f, target: null);
        AddBox("in front", new Vector3(0f, 1.2f, -1f), Color.Red, size: 0.8f);
        var lifted = AddBox("lifted", Vector3.Zero, Color.Blue, size: 0.6f);
        // HeightFragment reads _Height, which is not set here, so the lifted box is drawn black
        // against the dark gray background.
        lifted.SharedMaterial = new Material(new Shader("Lifting", LiftVertex, HeightFragment) { VertexReach = 2f, ReachProperty = "_Lift" });
        for (var frame = 0; frame < StillLayer.InitialPatience + 6; frame++)
        {
            // Moving a little every frame, it never joins the still layer.
            lifted.Transform.Position = new Vector3(0.01f * (frame % 2), 0f, 0f);
            // The lift stays 0 until the red box has had time to join the still layer, then is 1.2
            // for the last three frames, which puts the box behind the red one.
            lifted.SharedMaterial.SetFloat("_Lift", frame > StillLayer.InitialPatience + 2 ? 1.2f : 0f);
            var expected = Draw(direct, host.World, Size, Size);
            var actual = Draw(layered, host.World, Size, Size);
            Assert.Equal(0, DifferingPixels(expected, actual));
        }

        // The red box alone: the lifted one shifted by 0.01 from frame to frame and so never stood
        // still.
        Assert.Equal(1, layered.StillLayer.MemberCount);
    }

    /// <summary>
    /// Counts pixels in which any of the three bytes differs, without tolerance. Both arrays must
    /// come from frames of the same size, as three bytes per pixel.
    /// </summary>
    private static int DifferingPixels(byte[] a, byte[] b)
    {
        var count = 0;
        for (var i = 0; i < a.Length; i += 3)
        {
            count += a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2] ? 1 : 0;
        }

        return count;
    }

    /// <summary>
    /// Draws one frame into the window and returns its pixels. The clear to black keeps the other
    /// renderer's frame from showing through, which would hide a difference.
    /// </summary>
    private static byte[] Draw(SceneRenderer renderer, World world, int width, int height)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        renderer.Render(world, width, height);
        Rlgl.DrawRenderBatchActive();
        // Read after the flush, so that batched draws are included, and before EndDrawing, which
        // swaps the buffers.
        var pixels = OffscreenWindow.ReadScreenRgb(width, height);
        Raylib.EndDrawing();
        return pixels;
    }

    /// <summary>
    /// Spreads the things out so that each has pixels of its own: the lit box in the middle, the
    /// unlit one up left, the particle up right, and the two height boxes below. Down left stays
    /// background beside the height box.
    /// </summary>
    private static Camera BuildScene(out Material heightMaterial)
    {
        var camera = AddCamera("camera", depth: 0f, target: null);
        var registry = RenderRegistry.Of(camera.World);
        registry.AmbientColor = new Color(0.2f, 0.2f, 0.2f);
        new SceneObject("sun").AddComponent<Light>().Intensity = 0.5f; // shines along +z, onto the faces turned to the camera

        AddBox("lit", Vector3.Zero, new Color(0.5f, 0.25f, 1f), shader: Shader.Lit, size: 2f);
        AddBox("unlit", new Vector3(-2.2f, 1.6f, 0f), Color.Green, size: 0.8f);

        var heightShader = new Shader("Height", HeightVertex, HeightFragment);
        heightMaterial = new Material(heightShader);
        heightMaterial.SetFloat("_Height", 0.25f);
        AddBox("material height", new Vector3(-1.5f, -1.9f, 0f), Color.White, size: 0.6f).SharedMaterial = heightMaterial;
        var overridden = AddBox("block height", new Vector3(1.5f, -1.9f, 0f), Color.White, size: 0.6f);
        // Both boxes share one material and differ by the block alone, so a later change to the
        // material must show on the first and not on this one.
        overridden.SharedMaterial = heightMaterial;
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Height", 0.75f);
        overridden.SetPropertyBlock(block);

        var sparks = new SceneObject("sparks").AddComponent<ParticleEmitter>();
        sparks.Transform.Position = new Vector3(2.2f, 1.6f, 0f);
        // With no speed the single particle stays at the emitter, where the test reads its pixel.
        sparks.StartSpeed = 0f;
        sparks.StartSize = 0.8f;
        sparks.StartColor = Color.Yellow;
        sparks.Emit(1);
        return camera;
    }

    /// <summary>
    /// Looks along +z from z = −5. At distance d half the picture height is d × tan 30°, so the
    /// front face of a unit box at z = 0, 4.5 away, gets about 12.3 pixels per unit in a 64 pixel
    /// picture: a box at x = −1 is centred near pixel 20. The background 0.1 reads back as 26. A
    /// null target means the window.
    /// </summary>
    private static Camera AddCamera(string name, float depth, RenderTexture? target)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -5f);
        camera.FieldOfView = 60f;
        camera.Depth = depth;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
        camera.TargetTexture = target;
        return camera;
    }

    /// <summary>
    /// Gives each box its own mesh and material, so a test can change one without touching the
    /// others. Unlit is the default because its colour comes back unchanged by light.
    /// </summary>
    private static MeshRenderer AddBox(string name, Vector3 position, Color color, Shader? shader = null, float size = 1f, int layer = 0)
    {
        var box = new SceneObject(name) { Layer = layer };
        box.Transform.Position = position;
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box(new Vector3(size, size, size));
        renderer.SharedMaterial = new Material(shader ?? Shader.Unlit) { Color = color };
        return renderer;
    }

    private static void AssertPixel(Color actual, int r, int g, int b)
        => AssertPixel(Color.ToByte(actual.R), Color.ToByte(actual.G), Color.ToByte(actual.B), r, g, b);

    private static void AssertPixel(Raylib_cs.Color actual, int r, int g, int b)
        => AssertPixel(actual.R, actual.G, actual.B, r, g, b);

    /// <summary>
    /// Allows 3 steps of 255 per channel for rounding in shader and target. The lit red, 0.5 × 0.7
    /// × 255 = 89.25, is expected as 89, and anything from 86 to 92 passes.
    /// </summary>
    private static void AssertPixel(int actualR, int actualG, int actualB, int r, int g, int b)
        => Assert.True(
            Math.Abs(actualR - r) <= 3 && Math.Abs(actualG - g) <= 3 && Math.Abs(actualB - b) <= 3,
            $"expected ({r}, {g}, {b}), got ({actualR}, {actualG}, {actualB})");
}
