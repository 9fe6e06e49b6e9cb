namespace Vessa.Platform;

/// <summary>Draws cameras for the app on demand (the desktop backend); headless worlds have none.</summary>
public interface IRenderBackend
{
    /// <summary>Renders <paramref name="camera"/> into its target texture now and reads the pixels back into it.</summary>
    void RenderCamera(Camera camera);

    /// <summary>Frees what the GPU holds for <paramref name="texture"/> now; a later use makes it again.</summary>
    void Release(RenderTexture texture);
}

/// <summary>
/// The drawing components of one world that are enabled on active objects, in the order they were enabled,
/// and the world's ambient light. Backends read it to draw a frame.
/// </summary>
public sealed class RenderRegistry : IWorldSystem<RenderRegistry>
{
    private readonly List<Renderer> renderers = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    private readonly List<ParticleEmitter> emitters = new();

    public IReadOnlyList<Renderer> Renderers => renderers;

    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<Light> Lights => lights;

    public IReadOnlyList<ParticleEmitter> Emitters => emitters;

    /// <summary>Light that reaches every surface regardless of direction.</summary>
    public Color AmbientColor { get; set; } = new(0.35f, 0.35f, 0.38f);

    /// <summary>The backend that can render cameras on demand, set by the desktop renderer.</summary>
    public IRenderBackend? Backend { get; set; }

    /// <summary>The light the lit shaders use: the first enabled one.</summary>
    public Light? MainLight => lights.Count > 0 ? lights[0] : null;

    public static RenderRegistry Of(World world) => world.GetSystem<RenderRegistry>();

    static RenderRegistry IWorldSystem<RenderRegistry>.Create(World world) => new();

    void IFrameSystem.OnFrame(FramePhase phase)
    {
    }

    internal void Add(Renderer renderer) => renderers.Add(renderer);

    internal void Remove(Renderer renderer) => renderers.Remove(renderer);

    internal void Add(Camera camera) => cameras.Add(camera);

    internal void Remove(Camera camera) => cameras.Remove(camera);

    internal void Add(Light light) => lights.Add(light);

    internal void Remove(Light light) => lights.Remove(light);

    internal void Add(ParticleEmitter emitter) => emitters.Add(emitter);

    internal void Remove(ParticleEmitter emitter) => emitters.Remove(emitter);
}
