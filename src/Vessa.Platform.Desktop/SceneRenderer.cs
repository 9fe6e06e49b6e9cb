using System.Numerics;
using Raylib_cs;

namespace Vessa.Platform.Desktop;

using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

/// <summary>
/// Draws the world's cameras in the desktop window (Raylib, OpenGL 3.3). Created after the window opens.
/// Cameras draw in order of depth; cameras with a target texture draw into it first, the others into the window.
/// Each draws the visible renderers whose layer its culling mask holds, opaque ones first, then blended ones back to
/// front, then the particles as camera-facing quads.
/// A lone window camera keeps what stands still in a picture of its own (<see cref="StillLayer"/>): each frame copies
/// that picture's colour and depth into the frame and draws only the rest over it, then puts the frame in the window.
/// </summary>
/// <remarks>
/// The scene's space is left-handed (+z forward) and OpenGL's is right-handed (looking down −z). Model and view
/// matrices go to the GPU as they are; the camera's projection flips z on the way to clip space
/// (<see cref="Camera.ProjectionMatrix"/>), so the picture keeps its orientation, and the triangles are turned round on
/// upload (<see cref="GpuMeshes"/>) so that OpenGL's culling keeps the front faces. Matrices are transposed on the way:
/// System.Numerics uses row vectors, Raylib column vectors.
/// </remarks>
public sealed unsafe class SceneRenderer : IDisposable, IRenderBackend
{
    private const int EvictEveryFrames = 300;
    private const int KeepUnusedFrames = 600;
    private static readonly int ColorId = Platform.Shader.PropertyToId(Platform.Shader.ColorProperty);

    private readonly GpuMeshes meshes = new();
    private readonly GpuShaders shaders = new();
    private readonly GpuTextures textures = new();
    private readonly List<Camera> cameraOrder = new();
    private readonly List<DrawItem> drawItems = new();
    private readonly StillLayer stillLayer = new();
    private readonly LayerTargets layerTargets = new();
    private int[] frameKey = new int[64];
    private int[] values = new int[32];
    private object?[] references = new object?[8];
    private RlMaterial material;
    private RlShader defaultMaterialShader;
    private bool materialLoaded;
    private RenderRegistry? registry;
    private World? world;
    private long frame;
    private bool disposed;
    private int preparedWidth;
    private int preparedHeight;
    private Camera? stillCamera;
    private StillLayerPlan stillPlan;
    private CameraView stillView;
    private readonly PixelRegion movingRegion = new();

    private readonly record struct DrawItem(MeshRenderer Renderer, int MaterialIndex, int Queue, float Distance)
    {
        public StillLayer.Track? Track { get; init; }
    }

    // A camera's matrices for one frame at one target size: the camera cannot move while the frame is drawn.
    private readonly record struct CameraView(Matrix4x4 View, Matrix4x4 Projection, Matrix4x4 ViewProjection)
    {
        public static CameraView Of(Camera camera, int width, int height)
        {
            var view = camera.WorldToCameraMatrix;
            var projection = camera.Projection(height > 0 ? (float)width / height : 1f);
            return new CameraView(view, projection, view * projection);
        }
    }

    private enum Pass
    {
        Everything,
        StillOnly,
        MovingOnly,
    }

    /// <summary>Serves <see cref="Camera.Render"/> for the running world from now on, if there is one.</summary>
    public SceneRenderer()
    {
        if (World.Current is { } running)
        {
            Attach(running);
        }
    }

    /// <summary>Whole-mesh uploads so far; a mesh that only moves its vertices rewrites its buffers instead.</summary>
    internal int MeshUploads => meshes.Uploads;

    /// <summary>Whether a lone window camera keeps its still renderers in a picture (on unless turned off, e.g. to compare).</summary>
    internal bool KeepsStillLayer { get; set; } = true;

    /// <summary>The still layer of the window camera, for tests.</summary>
    internal StillLayer StillLayer => stillLayer;

    /// <summary>Draws into the current Raylib target of the given size in pixels; called between BeginDrawing and EndDrawing.</summary>
    public void Render(World world, int width, int height)
    {
        Prepare(world, width, height);
        DrawPrepared();
        EndFrame();
    }

    /// <summary>
    /// The part of a frame drawn before the window's own: the cameras with target textures, and the still layer's
    /// picture when it is drawn again. Called before BeginDrawing; <see cref="DrawPrepared"/> then draws the window.
    /// </summary>
    internal void Prepare(World world, int width, int height)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Attach(world);
        frame++;
        SortCameras(registry!);
        (preparedWidth, preparedHeight) = (width, height);
        stillCamera = null;
        var targetCameras = 0;
        var windowCameras = 0;
        foreach (var camera in cameraOrder)
        {
            if (camera.TargetTexture is not null)
            {
                DrawIntoTarget(camera);
                targetCameras++;
            }
            else
            {
                windowCameras++;
            }
        }

        var steady = false;
        PreparedPictureChange = default;
        foreach (var camera in cameraOrder)
        {
            // Later cameras would draw over the window's own depth, which the layer's frame does not fill.
            if (camera.TargetTexture is null && KeepsStillLayer && windowCameras == 1 && camera.ClearFlags == CameraClearFlags.SolidColor)
            {
                stillCamera = camera;
                var rebuilt = PrepareStillLayer(camera, width, height);
                steady = stillPlan == StillLayerPlan.Reuse && targetCameras == 0 && ShiftOf(camera) == (0, 0);
                PreparedPictureChange = rebuilt ? stillLayer.RebuildArea ?? PixelRect.Whole(width, height) : default;
            }
        }

        PreparedSteady = steady;
    }

    /// <summary>Draws the prepared frame's window cameras into the bound target (between BeginDrawing and EndDrawing).</summary>
    internal void DrawPrepared()
    {
        foreach (var camera in cameraOrder)
        {
            if (camera.TargetTexture is not null)
            {
                continue;
            }

            if (ReferenceEquals(camera, stillCamera))
            {
                DrawWithStillLayer(camera, preparedWidth, preparedHeight);
            }
            else
            {
                DrawCamera(camera, preparedWidth, preparedHeight);
            }
        }
    }

    /// <summary>
    /// A steady frame drawn in parts: the still picture's colour into <paramref name="parts"/> of the window, and its
    /// depth where something moves.
    /// </summary>
    internal void DrawStillParts(ReadOnlySpan<PixelRect> parts)
    {
        layerTargets.DrawColourInto(parts);
        foreach (var rect in movingRegion.Rects)
        {
            layerTargets.DrawDepthInto(rect);
        }
    }

    /// <summary>
    /// A steady frame drawn in parts, once the still picture is in every part: what moves, over it. Each of them stays
    /// within <see cref="PreparedChanging"/>, which the parts hold.
    /// </summary>
    internal void DrawMoving() => DrawPass(stillCamera!, stillView, preparedWidth, preparedHeight, Pass.MovingOnly, clear: false);

    /// <summary>Ends the prepared frame once it is drawn.</summary>
    internal void EndFrame()
    {
        if (frame % EvictEveryFrames == 0)
        {
            meshes.Evict(frame - KeepUnusedFrames);
            textures.Evict(frame - KeepUnusedFrames);
            stillLayer.ForgetUnseen();
        }
    }

    /// <summary>
    /// Whether the prepared frame draws the window from the still layer's picture, with only
    /// <see cref="PreparedChanging"/> drawn over it.
    /// </summary>
    internal bool PreparedSteady { get; private set; }

    /// <summary>The window pixels a steady frame draws over the still picture (OpenGL's rows, bottom up).</summary>
    internal PixelRegion PreparedChanging => movingRegion;

    /// <summary>Where the prepared frame drew the still picture again (empty when it did not).</summary>
    internal PixelRect PreparedPictureChange { get; private set; }

    /// <summary>How many times the still layer's picture has been drawn whole: a new picture, not one mended in part.</summary>
    internal int StillPictures => stillLayer.Builds - stillLayer.PartialBuilds;

    /// <summary>Renders one camera into its target texture now and reads the pixels back into it (<see cref="Camera.Render"/>).</summary>
    public void RenderCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ObjectDisposedException.ThrowIf(disposed, this);
        var texture = camera.TargetTexture ?? throw new InvalidOperationException($"Camera \"{camera.Name}\" has no target texture.");
        Attach(camera.World);
        var target = DrawIntoTarget(camera);
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                throw new InvalidOperationException($"The pixels of {texture} could not be read back.");
            }

            texture.StoreReadback(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Release(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!disposed)
        {
            textures.Release(texture);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (registry is not null && ReferenceEquals(registry.Backend, this))
        {
            registry.Backend = null;
        }

        meshes.Dispose();
        textures.Dispose();
        shaders.Dispose();
        layerTargets.Release();
        if (materialLoaded)
        {
            // UnloadMaterial frees the shader and textures it points at unless they are Raylib's defaults.
            material.Shader = defaultMaterialShader;
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = GpuTextures.White;
            Raylib.UnloadMaterial(material);
            materialLoaded = false;
        }
    }

    private void Attach(World target)
    {
        if (!ReferenceEquals(world, target))
        {
            world = target;
            registry = RenderRegistry.Of(target);
        }

        registry!.Backend = this;
    }

    private void EnsureMaterial()
    {
        if (!materialLoaded)
        {
            material = Raylib.LoadMaterialDefault();
            defaultMaterialShader = material.Shader;
            materialLoaded = true;
        }
    }

    private void SortCameras(RenderRegistry source)
    {
        cameraOrder.Clear();
        var cameras = source.Cameras;
        for (var c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            // Stable insertion by depth: cameras of equal depth keep the order they were enabled in.
            var index = cameraOrder.Count;
            while (index > 0 && cameraOrder[index - 1].Depth > camera.Depth)
            {
                index--;
            }

            cameraOrder.Insert(index, camera);
        }
    }

    private RenderTexture2D DrawIntoTarget(Camera camera)
    {
        var texture = camera.TargetTexture!;
        var target = textures.GetTarget(texture, frame);
        var samples = textures.GetSamples(texture);
        Raylib.BeginTextureMode(samples?.DrawTarget ?? target);
        DrawCamera(camera, texture.Width, texture.Height);
        Raylib.EndTextureMode();
        samples?.ResolveInto(target.Id);
        return target;
    }

    private void DrawCamera(Camera camera, int width, int height)
    {
        CollectDrawItems(camera);
        DrawPass(camera, CameraView.Of(camera, width, height), width, height, Pass.Everything, clear: true);
    }

    // Observes the renderers and draws the layer's picture again when it must; true when it did.
    private bool PrepareStillLayer(Camera camera, int width, int height)
    {
        CollectDrawItems(camera);
        stillView = CameraView.Of(camera, width, height);
        stillPlan = ObserveStillness(camera, stillView, width, height);
        if (stillPlan == StillLayerPlan.DrawDirectly)
        {
            return false;
        }

        if (layerTargets.Ensure(width, height))
        {
            stillLayer.Invalidate();
            if (stillLayer.Plan() == StillLayerPlan.DrawDirectly)
            {
                stillPlan = StillLayerPlan.DrawDirectly;
                return false;
            }

            stillPlan = StillLayerPlan.Rebuild;
        }

        FindMovingRegion(camera, stillView, width, height, movingRegion);
        if (stillPlan != StillLayerPlan.Rebuild)
        {
            return false;
        }

        Raylib.BeginTextureMode(layerTargets.Still);
        if (stillLayer.RebuildArea is { } area)
        {
            // Only where members left or joined: cleared there and drawn again by the members that touch it.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(area.X0, area.Y0, area.Width, area.Height);
            DrawPass(camera, stillView, width, height, Pass.StillOnly, clear: true, area);
            Rlgl.DisableScissorTest();
        }
        else
        {
            DrawPass(camera, stillView, width, height, Pass.StillOnly, clear: true);
        }

        Raylib.EndTextureMode();
        stillPlan = StillLayerPlan.Reuse;
        return true;
    }

    private static (int X, int Y) ShiftOf(Camera camera) => ((int)MathF.Round(camera.ImageShift.X), (int)MathF.Round(camera.ImageShift.Y));

    private void DrawWithStillLayer(Camera camera, int width, int height)
    {
        if (stillPlan == StillLayerPlan.DrawDirectly)
        {
            DrawPass(camera, stillView, width, height, Pass.Everything, clear: true);
            return;
        }

        var (shiftX, shiftY) = ShiftOf(camera);
        if (!layerTargets.CopyStillIntoWindow(shiftX, shiftY, camera.BackgroundColor, movingRegion))
        {
            KeepsStillLayer = false;
            DrawPass(camera, stillView, width, height, Pass.Everything, clear: true);
            return;
        }

        DrawPass(camera, stillView, width, height, Pass.MovingOnly, clear: false);
    }

    /// <summary>The pixels (of the unshifted picture) that the renderers outside the still layer and the particles can touch.</summary>
    private void FindMovingRegion(Camera camera, CameraView view, int width, int height, PixelRegion region)
    {
        region.Clear();
        foreach (var item in drawItems)
        {
            if (!(item.Track is { } track && stillLayer.InLayer(track)))
            {
                region.Add(item.Track?.Rect ?? PixelRect.Whole(width, height));
            }
        }

        var emitters = registry!.Emitters;
        var any = false;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var e = 0; e < emitters.Count; e++)
        {
            var emitter = emitters[e];
            if (emitter.ParticleCount == 0 || !camera.DrawsLayer(emitter.SceneObject.Layer))
            {
                continue;
            }

            foreach (ref readonly var particle in emitter.Particles)
            {
                // A camera-facing square of this size stays within this distance of its centre.
                var half = new Vector3(particle.Size * 0.75f);
                min = Vector3.Min(min, particle.Position - half);
                max = Vector3.Max(max, particle.Position + half);
                any = true;
            }
        }

        if (any)
        {
            region.Add(ScreenRect.Of(Bounds.FromMinMax(min, max), view.ViewProjection, width, height));
        }

        region.ClampTo(PixelRect.Whole(width, height));
    }

    private void DrawPass(Camera camera, CameraView view, int width, int height, Pass pass, bool clear, PixelRect? area = null)
    {
        EnsureMaterial();
        Rlgl.DrawRenderBatchActive();
        if (clear)
        {
            Clear(camera);
        }

        // Saved and put back by hand: Raylib's matrix stack does not keep the model-view matrix.
        var previousProjection = Rlgl.GetMatrixProjection();
        var previousModelView = Rlgl.GetMatrixModelview();
        // The still layer's picture is drawn unshifted and put into the window shifted.
        var shift = pass == Pass.StillOnly ? Matrix4x4.Identity : camera.ImageShiftMatrix(width, height);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection * shift));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();

        foreach (var item in drawItems)
        {
            if (pass == Pass.Everything || (item.Track is { } track && stillLayer.InLayer(track)) == (pass == Pass.StillOnly))
            {
                if (area is not { } part || item.Track!.Rect.Overlaps(part))
                {
                    DrawItemNow(item);
                }
            }
        }

        if (pass != Pass.StillOnly)
        {
            DrawParticles(camera);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(previousProjection);
        Rlgl.SetMatrixModelView(previousModelView);
    }

    /// <summary>Tells the still layer what each collected renderer draws this frame and gives every item its track.</summary>
    private StillLayerPlan ObserveStillness(Camera camera, CameraView view, int width, int height)
    {
        var keyLength = 0;
        AddMatrix(ref frameKey, ref keyLength, view.View);
        AddMatrix(ref frameKey, ref keyLength, view.Projection);
        AddColor(ref frameKey, ref keyLength, camera.BackgroundColor);
        Add(ref frameKey, ref keyLength, width);
        Add(ref frameKey, ref keyLength, height);
        var light = registry!.MainLight;
        if (light is not null)
        {
            AddVector(ref frameKey, ref keyLength, light.Direction);
            AddColor(ref frameKey, ref keyLength, light.Color);
            Add(ref frameKey, ref keyLength, BitConverter.SingleToInt32Bits(light.Intensity));
        }

        AddColor(ref frameKey, ref keyLength, registry.AmbientColor);
        stillLayer.BeginFrame(frame, frameKey.AsSpan(0, keyLength));

        var viewProjection = view.ViewProjection;
        var whole = PixelRect.Whole(width, height);
        for (var i = 0; i < drawItems.Count; i++)
        {
            var renderer = drawItems[i].Renderer;
            // A renderer of several materials is several draw items: it is described and observed once a frame.
            if (renderer.MaterialCount > 1 && stillLayer.SeenThisFrame(renderer) is { } seen)
            {
                drawItems[i] = drawItems[i] with { Track = seen };
                continue;
            }

            var qualifies = Describe(renderer, out var valueCount, out var referenceCount, out var reach);
            var rect = reach == 0f ? ScreenRect.Of(renderer.Bounds, viewProjection, width, height)
                : float.IsFinite(reach) ? ScreenRect.Of(Reached(renderer, reach), viewProjection, width, height)
                : whole;
            drawItems[i] = drawItems[i] with
            {
                Track = stillLayer.Observe(renderer, values.AsSpan(0, valueCount), references.AsSpan(0, referenceCount), qualifies, rect),
            };
        }

        return stillLayer.Plan();
    }

    /// <summary>
    /// Fills <see cref="values"/> and <see cref="references"/> with everything the renderer's draws depend on besides
    /// its placement; false when they can never be kept (blended, see-through, animated by time, drawn from a camera).
    /// <paramref name="reach"/> is the farthest its materials' shaders may move a vertex this frame (<see cref="Platform.Shader.VertexReach"/>,
    /// bounded by <see cref="Platform.Shader.ReachProperty"/>).
    /// </summary>
    private bool Describe(MeshRenderer renderer, out int valueCount, out int referenceCount, out float reach)
    {
        valueCount = 0;
        referenceCount = 0;
        reach = 0f;
        var qualifies = true;
        var mesh = renderer.Mesh!;
        AddReference(mesh, ref referenceCount);
        Add(ref values, ref valueCount, mesh.Version);
        for (var i = 0; i < renderer.MaterialCount; i++)
        {
            var source = renderer.GetSharedMaterial(i);
            AddReference(source, ref referenceCount);
            if (source is null)
            {
                continue;
            }

            var compiled = shaders.Get(source.Shader);
            AddReference(compiled, ref referenceCount);
            var shader = source.Shader;
            var drawReach = shader.ReachPropertyId < 0 ? shader.VertexReach : shader.ReachFor(renderer.ResolveFloat(i, shader.ReachPropertyId));
            // A reach not known (NaN) may touch any pixel.
            reach = float.IsNaN(drawReach) ? float.PositiveInfinity : MathF.Max(reach, drawReach);
            var texture = source.MainTexture;
            AddReference(texture, ref referenceCount);
            Add(ref values, ref valueCount, texture?.Version ?? 0);
            Add(ref values, ref valueCount, source.RenderQueue);
            var color = renderer.ResolveColor(i, ColorId);
            AddColor(ref values, ref valueCount, color);
            foreach (var (id, _) in compiled.Floats)
            {
                Add(ref values, ref valueCount, BitConverter.SingleToInt32Bits(renderer.ResolveFloat(i, id)));
            }

            foreach (var (id, _) in compiled.Colors)
            {
                AddColor(ref values, ref valueCount, renderer.ResolveColor(i, id));
            }

            qualifies &= source.RenderQueue < Platform.Material.TransparentQueue
                && compiled.Source.Blend == Platform.BlendMode.Opaque
                && compiled.TimeLocation < 0
                && color.A >= 1f
                && texture is not RenderTexture;
        }

        return qualifies;
    }

    // The renderer's bounds grown in its own space by what its shaders may move a vertex.
    private static Bounds Reached(MeshRenderer renderer, float reach)
    {
        var local = renderer.LocalBounds;
        return new Bounds(local.Center, local.Extents + new Vector3(reach)).Transformed(renderer.Transform.LocalToWorldMatrix);
    }

    private void AddReference(object? reference, ref int count)
    {
        if (count == references.Length)
        {
            Array.Resize(ref references, count * 2);
        }

        references[count++] = reference;
    }

    private static void Add(ref int[] buffer, ref int count, int value)
    {
        if (count == buffer.Length)
        {
            Array.Resize(ref buffer, count * 2);
        }

        buffer[count++] = value;
    }

    private static void AddColor(ref int[] buffer, ref int count, Platform.Color color)
    {
        Add(ref buffer, ref count, BitConverter.SingleToInt32Bits(color.R));
        Add(ref buffer, ref count, BitConverter.SingleToInt32Bits(color.G));
        Add(ref buffer, ref count, BitConverter.SingleToInt32Bits(color.B));
        Add(ref buffer, ref count, BitConverter.SingleToInt32Bits(color.A));
    }

    private static void AddVector(ref int[] buffer, ref int count, Vector3 vector)
    {
        Add(ref buffer, ref count, BitConverter.SingleToInt32Bits(vector.X));
        Add(ref buffer, ref count, BitConverter.SingleToInt32Bits(vector.Y));
        Add(ref buffer, ref count, BitConverter.SingleToInt32Bits(vector.Z));
    }

    private static void AddMatrix(ref int[] buffer, ref int count, Matrix4x4 matrix)
    {
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                Add(ref buffer, ref count, BitConverter.SingleToInt32Bits(matrix[row, column]));
            }
        }
    }

    private static void Clear(Camera camera)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                var c = camera.BackgroundColor;
                Rlgl.ClearColor(Platform.Color.ToByte(c.R), Platform.Color.ToByte(c.G), Platform.Color.ToByte(c.B), Platform.Color.ToByte(c.A));
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.DepthOnly:
                DepthClear.Run();
                break;
        }
    }

    private void CollectDrawItems(Camera camera)
    {
        drawItems.Clear();
        var eye = camera.Transform.Position;
        var renderers = registry!.Renderers;
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (renderer is not MeshRenderer { Mesh: not null } meshRenderer || !renderer.IsVisible || !camera.DrawsLayer(renderer.Layer))
            {
                continue;
            }

            var distance = -1f;
            for (var i = 0; i < renderer.MaterialCount; i++)
            {
                var itemMaterial = renderer.GetSharedMaterial(i);
                if (itemMaterial is null)
                {
                    continue;
                }

                var queue = itemMaterial.RenderQueue;
                if (queue >= Platform.Material.TransparentQueue && distance < 0f)
                {
                    distance = Vector3.DistanceSquared(eye, renderer.Bounds.Center);
                }

                Insert(new DrawItem(meshRenderer, i, queue, distance));
            }
        }
    }

    // Insertion keeps the list sorted by queue, blended ones far to near; mostly appends, since most draws are opaque.
    private void Insert(DrawItem item)
    {
        var index = drawItems.Count;
        while (index > 0 && DrawsAfter(drawItems[index - 1], item))
        {
            index--;
        }

        drawItems.Insert(index, item);
    }

    private static bool DrawsAfter(DrawItem earlier, DrawItem item)
    {
        if (earlier.Queue != item.Queue)
        {
            return earlier.Queue > item.Queue;
        }

        return item.Queue >= Platform.Material.TransparentQueue && earlier.Distance < item.Distance;
    }

    private void DrawItemNow(DrawItem item)
    {
        var renderer = item.Renderer;
        var source = renderer.GetSharedMaterial(item.MaterialIndex)!;
        if (source.Shader.DrawnWhilePositiveId is var shownBy and >= 0 && !(renderer.ResolveFloat(item.MaterialIndex, shownBy) > 0f))
        {
            return;
        }

        var compiled = shaders.Get(source.Shader);
        var program = compiled.Program;
        ApplyState(compiled.Source);

        var color = renderer.ResolveColor(item.MaterialIndex, ColorId);
        SetVec4(program, compiled.ColorLocation, color.ToVector4());
        var light = registry!.MainLight;
        var lightDirection = light is null ? -Vector3.UnitY : Vector3.Normalize(light.Direction);
        var lightColor = light is null ? Vector3.Zero : new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        var ambient = registry.AmbientColor;
        SetVec3(program, compiled.LightDirectionLocation, lightDirection);
        SetVec3(program, compiled.LightColorLocation, lightColor);
        SetVec3(program, compiled.AmbientColorLocation, new Vector3(ambient.R, ambient.G, ambient.B));
        SetFloat(program, compiled.TimeLocation, (float)world!.Clock.Time);
        foreach (var (id, location) in compiled.Floats)
        {
            SetFloat(program, location, renderer.ResolveFloat(item.MaterialIndex, id));
        }

        foreach (var (id, location) in compiled.Colors)
        {
            SetVec4(program, location, renderer.ResolveColor(item.MaterialIndex, id).ToVector4());
        }

        material.Shader = program;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = source.MainTexture is { } texture ? textures.Get(texture, frame) : GpuTextures.White;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        var mesh = meshes.Get(renderer.Mesh!, frame);
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(renderer.Transform.LocalToWorldMatrix));
    }

    private static void ApplyState(Platform.Shader shader)
    {
        switch (shader.Cull)
        {
            case CullMode.Off:
                Rlgl.DisableBackfaceCulling();
                break;
            case CullMode.Front:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(0);
                break;
            default:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(1);
                break;
        }

        switch (shader.Blend)
        {
            case Platform.BlendMode.Opaque:
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                Rlgl.EnableDepthMask();
                break;
            case Platform.BlendMode.Additive:
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
                Rlgl.DisableDepthMask();
                break;
            default:
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                Rlgl.DisableDepthMask();
                break;
        }
    }

    private void DrawParticles(Camera camera)
    {
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var any = false;
        var emitters = registry!.Emitters;
        for (var e = 0; e < emitters.Count; e++)
        {
            var emitter = emitters[e];
            if (emitter.ParticleCount == 0 || !camera.DrawsLayer(emitter.SceneObject.Layer))
            {
                continue;
            }

            if (!any)
            {
                any = true;
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                Rlgl.Begin(DrawMode.Quads);
            }

            foreach (ref readonly var particle in emitter.Particles)
            {
                var half = particle.Size * 0.5f;
                var r = right * half;
                var u = up * half;
                var c = particle.Color;
                Rlgl.CheckRenderBatchLimit(4); // flushes a full batch and carries on with the quads
                Rlgl.Color4ub(Platform.Color.ToByte(c.R), Platform.Color.ToByte(c.G), Platform.Color.ToByte(c.B), Platform.Color.ToByte(c.A));
                Vertex(particle.Position - r - u);
                Vertex(particle.Position + r - u);
                Vertex(particle.Position + r + u);
                Vertex(particle.Position - r + u);
            }
        }

        if (any)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }
    }

    private static void Vertex(Vector3 position) => Rlgl.Vertex3f(position.X, position.Y, position.Z);

    private static void SetFloat(RlShader program, int location, float value)
    {
        if (location >= 0)
        {
            Raylib.SetShaderValue(program, location, &value, ShaderUniformDataType.Float);
        }
    }

    private static void SetVec3(RlShader program, int location, Vector3 value)
    {
        if (location >= 0)
        {
            Raylib.SetShaderValue(program, location, &value, ShaderUniformDataType.Vec3);
        }
    }

    private static void SetVec4(RlShader program, int location, Vector4 value)
    {
        if (location >= 0)
        {
            Raylib.SetShaderValue(program, location, &value, ShaderUniformDataType.Vec4);
        }
    }
}
