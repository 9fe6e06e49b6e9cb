using Raylib_cs;

namespace Vessa.Platform.Desktop;

/// <summary>
/// A multisampled framebuffer (colour and depth renderbuffers) of a render texture's size. Cameras draw into it, and
/// <see cref="ResolveInto"/> averages each pixel's samples into the texture's own framebuffer. Raylib's render textures
/// have no samples, so this goes to OpenGL directly.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    private const uint Framebuffer = 0x8D40;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint Renderbuffer = 0x8D41;
    private const uint Rgba8 = 0x8058;
    private const uint ColorAttachment0 = 0x8CE0;
    private const uint DepthAttachment = 0x8D00;
    private const uint FramebufferComplete = 0x8CD5;
    private const uint MaxSamplesParameter = 0x8D57;
    private const uint ColorBufferBit = 0x00004000;
    private const uint Nearest = 0x2600;

    private static readonly Gl Api = new();
    private static int maxSamples = -1;
    private static bool clampReported;

    private uint framebuffer;
    private uint color;
    private uint depth;

    private MultisampleTarget(int width, int height, int samples)
    {
        (Width, Height, Samples) = (width, height, samples);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Samples a pixel, as the driver made them.</summary>
    public int Samples { get; }

    /// <summary>
    /// A Raylib render target naming this framebuffer, for <see cref="Raylib.BeginTextureMode"/>, which reads only the
    /// framebuffer and its size. Its texture is not a texture: never sample or unload it.
    /// </summary>
    public RenderTexture2D DrawTarget => new()
    {
        Id = framebuffer,
        Texture = new Texture2D { Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
    };

    /// <summary>
    /// The samples this driver gives for a request of <paramref name="requested"/>: clamped to its GL_MAX_SAMPLES (said
    /// once in the log when that is less), 1 where multisampled framebuffers cannot be made at all.
    /// </summary>
    public static int SamplesFor(int requested)
    {
        if (requested <= 1)
        {
            return 1;
        }

        if (maxSamples < 0)
        {
            maxSamples = QueryMaxSamples();
        }

        var samples = Math.Min(requested, maxSamples);
        if (samples < requested && !clampReported)
        {
            clampReported = true;
            EngineLog.Warning(samples > 1
                ? $"The graphics driver offers at most {samples} samples a pixel: render textures asking for {requested} get {samples}."
                : $"The graphics driver offers no multisampled framebuffers: render textures asking for {requested} samples are drawn without anti-aliasing.");
        }

        return Math.Max(samples, 1);
    }

    /// <summary>A target of this size and sample count; null (and a warning) when the driver refuses it.</summary>
    public static MultisampleTarget? Create(int width, int height, int samples, int depthBits)
    {
        var target = new MultisampleTarget(width, height, samples);
        if (!target.Allocate(depthBits))
        {
            target.Dispose();
            EngineLog.Warning($"A {width}×{height} framebuffer of {samples} samples could not be made: that render texture is drawn without anti-aliasing.");
            return null;
        }

        return target;
    }

    /// <summary>Averages the samples into the colour of framebuffer <paramref name="textureFramebuffer"/> (of the same size).</summary>
    public void ResolveInto(uint textureFramebuffer)
    {
        Rlgl.DrawRenderBatchActive();
        Api.BindFramebuffer(ReadFramebuffer, framebuffer);
        Api.BindFramebuffer(DrawFramebuffer, textureFramebuffer);
        Api.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, ColorBufferBit, Nearest);
        Api.BindFramebuffer(Framebuffer, 0);
    }

    public void Dispose()
    {
        if (!Api.Loaded)
        {
            return;
        }

        if (framebuffer != 0)
        {
            var id = framebuffer;
            Api.DeleteFramebuffers(1, &id);
            framebuffer = 0;
        }

        DeleteRenderbuffer(ref color);
        DeleteRenderbuffer(ref depth);
    }

    private static int QueryMaxSamples()
    {
        if (!Api.Loaded)
        {
            return 1;
        }

        var value = 0;
        Api.GetIntegerv(MaxSamplesParameter, &value);
        return Math.Max(value, 1);
    }

    private bool Allocate(int depthBits)
    {
        if (!Api.Loaded)
        {
            return false;
        }

        GlErrors.Drain();
        uint id;
        Api.GenFramebuffers(1, &id);
        framebuffer = id;
        Api.BindFramebuffer(Framebuffer, framebuffer);
        color = Storage(Rgba8, ColorAttachment0);
        if (depthBits > 0)
        {
            depth = Storage(DepthFormat(depthBits), DepthAttachment);
        }

        var complete = Api.CheckFramebufferStatus(Framebuffer) == FramebufferComplete;
        Api.BindRenderbuffer(Renderbuffer, 0);
        Api.BindFramebuffer(Framebuffer, 0);
        return complete && !GlErrors.Drain();
    }

    private uint Storage(uint format, uint attachment)
    {
        uint id;
        Api.GenRenderbuffers(1, &id);
        Api.BindRenderbuffer(Renderbuffer, id);
        Api.RenderbufferStorageMultisample(Renderbuffer, Samples, format, Width, Height);
        Api.FramebufferRenderbuffer(Framebuffer, attachment, Renderbuffer, id);
        return id;
    }

    private static void DeleteRenderbuffer(ref uint buffer)
    {
        if (buffer != 0)
        {
            var id = buffer;
            Api.DeleteRenderbuffers(1, &id);
            buffer = 0;
        }
    }

    // GL_DEPTH_COMPONENT16, 24 and 32.
    private static uint DepthFormat(int depthBits) => depthBits switch
    {
        16 => 0x81A5,
        32 => 0x81A7,
        _ => 0x81A6,
    };

    /// <summary>The framebuffer entry points of OpenGL 3.0 that Raylib does not pass on with the arguments needed here.</summary>
    private sealed class Gl
    {
        public readonly delegate* unmanaged<int, uint*, void> GenFramebuffers = (delegate* unmanaged<int, uint*, void>)GlLibrary.Export("glGenFramebuffers");
        public readonly delegate* unmanaged<int, uint*, void> DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)GlLibrary.Export("glDeleteFramebuffers");
        public readonly delegate* unmanaged<uint, uint, void> BindFramebuffer = (delegate* unmanaged<uint, uint, void>)GlLibrary.Export("glBindFramebuffer");
        public readonly delegate* unmanaged<uint, uint> CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)GlLibrary.Export("glCheckFramebufferStatus");
        public readonly delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)GlLibrary.Export("glFramebufferRenderbuffer");
        public readonly delegate* unmanaged<int, uint*, void> GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlLibrary.Export("glGenRenderbuffers");
        public readonly delegate* unmanaged<int, uint*, void> DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlLibrary.Export("glDeleteRenderbuffers");
        public readonly delegate* unmanaged<uint, uint, void> BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)GlLibrary.Export("glBindRenderbuffer");
        public readonly delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)GlLibrary.Export("glRenderbufferStorageMultisample");
        public readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)GlLibrary.Export("glBlitFramebuffer");
        public readonly delegate* unmanaged<uint, int*, void> GetIntegerv = (delegate* unmanaged<uint, int*, void>)GlLibrary.Export("glGetIntegerv");

        public bool Loaded => GenFramebuffers != null && DeleteFramebuffers != null && BindFramebuffer != null
            && CheckFramebufferStatus != null && FramebufferRenderbuffer != null && GenRenderbuffers != null
            && DeleteRenderbuffers != null && BindRenderbuffer != null && RenderbufferStorageMultisample != null
            && BlitFramebuffer != null && GetIntegerv != null;
    }
}
