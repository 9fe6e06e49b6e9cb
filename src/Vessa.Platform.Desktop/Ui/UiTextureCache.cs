using Raylib_cs;

namespace Vessa.Platform.Desktop.Ui;

/// <summary>
/// GPU copies of the textures UI images show: uploaded on first use and again when a texture's version changes;
/// copies not drawn for a while are released.
/// </summary>
internal sealed unsafe class UiTextureCache : IDisposable
{
    private const int FramesKeptUnused = 600;

    private readonly Dictionary<Texture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> expired = new();
    private readonly HashSet<Texture> reportedWithoutPixels = new(ReferenceEqualityComparer.Instance);
    private long frame;

    /// <summary>Uploads so far, first ones and updates: a changed count means some GPU texture holds other pixels.</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU texture for <paramref name="texture"/>; false when it has no pixels on the CPU side to upload.</summary>
    public bool TryGet(Texture texture, out Texture2D gpu)
    {
        if (entries.TryGetValue(texture, out var entry) && entry.Version == texture.Version
            && entry.Width == texture.Width && entry.Height == texture.Height)
        {
            entries[texture] = entry with { LastUsed = frame };
            gpu = entry.Gpu;
            return true;
        }

        if (!texture.HasPixels)
        {
            if (reportedWithoutPixels.Add(texture))
            {
                EngineLog.Warning($"{texture} has no pixels to show in the UI; the image is not drawn.");
            }

            gpu = default;
            return false;
        }

        // Rows go up as they are stored (bottom row first); the drawing flips the source rectangle to match.
        gpu = entry.Gpu.Id != 0 ? RaylibTextures.Refresh(entry.Gpu, texture) : RaylibTextures.Upload(texture);
        Uploads++;
        RaylibTextures.ApplyFilter(gpu, texture.FilterMode);
        // UI pictures never tile: clamping keeps one edge from bleeding into the opposite one when filtered.
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        entries[texture] = new Entry(gpu, texture.Version, texture.Width, texture.Height, frame);
        return true;
    }

    /// <summary>Called once a frame after drawing: releases copies that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0)
        {
            return;
        }

        foreach (var (texture, entry) in entries)
        {
            if (frame - entry.LastUsed > FramesKeptUnused)
            {
                expired.Add(texture);
            }
        }

        foreach (var texture in expired)
        {
            Raylib.UnloadTexture(entries[texture].Gpu);
            entries.Remove(texture);
        }

        expired.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }

        entries.Clear();
    }

    private readonly record struct Entry(Texture2D Gpu, int Version, int Width, int Height, long LastUsed);
}
