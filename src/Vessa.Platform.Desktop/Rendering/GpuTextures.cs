using Raylib_cs;

namespace Vessa.Platform.Desktop;

/// <summary>Textures and render targets on the GPU, one per platform texture, refreshed when its version changes.</summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private readonly Dictionary<Texture, Entry> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, TargetEntry> targets = new(ReferenceEqualityComparer.Instance);

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsedFrame;
    }

    private sealed class TargetEntry
    {
        public RenderTexture2D Target;
        /// <summary>
        /// Null until a filter is applied, so the first comparison in GetTarget differs and a new
        /// target gets its filter.
        /// </summary>
        public FilterMode? Filter;
        public long LastUsedFrame;

        // The samples a camera draws into before they are resolved into Target, when the texture asks for them.
        public MultisampleTarget? Samples;
        public int SamplesAsked = 1;

        public void Unload()
        {
            Raylib.UnloadRenderTexture(Target);
            Samples?.Dispose();
            Samples = null;
        }
    }

    /// <summary>Raylib's 1×1 white texture, bound when a material has none.</summary>
    public static Texture2D White => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>The GPU texture to sample for <paramref name="texture"/>: a render target's colour buffer, or the uploaded pixels.</summary>
    public Texture2D Get(Texture texture, long frame)
    {
        if (texture is RenderTexture renderTexture)
        {
            return GetTarget(renderTexture, frame).Texture;
        }

        if (!texture.HasPixels)
        {
            return White;
        }

        if (!textures.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Texture = RaylibTextures.Upload(texture), Version = texture.Version };
            textures.Add(texture, entry);
        }
        else if (entry.Version != texture.Version)
        {
            entry.Texture = RaylibTextures.Refresh(entry.Texture, texture);
            entry.Version = texture.Version;
        }

        entry.LastUsedFrame = frame;
        return entry.Texture;
    }

    /// <summary>The render target of <paramref name="texture"/>, made again when its size changed.</summary>
    public RenderTexture2D GetTarget(RenderTexture texture, long frame)
    {
        if (targets.TryGetValue(texture, out var entry) && (entry.Target.Texture.Width != texture.Width || entry.Target.Texture.Height != texture.Height))
        {
            entry.Unload();
            targets.Remove(texture);
            entry = null;
        }

        if (entry is null)
        {
            var target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
            if (!Raylib.IsRenderTextureValid(target))
            {
                throw new InvalidOperationException($"{texture} could not be created on the GPU.");
            }

            entry = new TargetEntry { Target = target };
            targets.Add(texture, entry);
        }

        if (entry.Filter != texture.FilterMode)
        {
            RaylibTextures.ApplyFilter(entry.Target.Texture, texture.FilterMode);
            entry.Filter = texture.FilterMode;
        }

        entry.LastUsedFrame = frame;
        return entry.Target;
    }

    /// <summary>
    /// The multisampled framebuffer a camera draws <paramref name="texture"/> into before resolving it, or null when the
    /// texture asks for no anti-aliasing (or the driver cannot give it). Call after <see cref="GetTarget"/>.
    /// </summary>
    public MultisampleTarget? GetSamples(RenderTexture texture)
    {
        var entry = targets[texture];
        if (entry.SamplesAsked != texture.AntiAliasing)
        {
            entry.Samples?.Dispose();
            entry.Samples = null;
            entry.SamplesAsked = texture.AntiAliasing;
            var samples = MultisampleTarget.SamplesFor(texture.AntiAliasing);
            if (samples > 1)
            {
                entry.Samples = MultisampleTarget.Create(texture.Width, texture.Height, samples, texture.DepthBits);
            }
        }

        return entry.Samples;
    }

    public void Release(RenderTexture texture)
    {
        if (targets.Remove(texture, out var entry))
        {
            entry.Unload();
        }
    }

    public void Evict(long oldestKeptFrame)
    {
        foreach (var (texture, entry) in textures)
        {
            if (entry.LastUsedFrame < oldestKeptFrame)
            {
                Raylib.UnloadTexture(entry.Texture);
                textures.Remove(texture);
            }
        }

        foreach (var (texture, entry) in targets)
        {
            if (entry.LastUsedFrame < oldestKeptFrame)
            {
                entry.Unload();
                targets.Remove(texture);
            }
        }
    }

    public void Dispose()
    {
        foreach (var entry in textures.Values)
        {
            Raylib.UnloadTexture(entry.Texture);
        }

        foreach (var entry in targets.Values)
        {
            entry.Unload();
        }

        textures.Clear();
        targets.Clear();
    }
}
