using Vessa.Platform;

namespace Vessa;

/// <summary>
/// Pictures as textures: what a camera renders at a given size, what the window showed, a cut-out of a texture and
/// one texture blended over another. Errors (a rectangle outside the texture) reach the caller.
/// </summary>
public sealed class ImageCaptureManager : SingletonClass<ImageCaptureManager>
{
    /// <summary>Samples a pixel of a camera capture: its edges are smoothed as a photo's would be.</summary>
    public const int CaptureSamples = 8;

    /// <summary>
    /// A new texture of what <paramref name="camera"/> renders at <paramref name="width"/> × <paramref name="height"/>,
    /// with <see cref="CaptureSamples"/> samples a pixel resolved into it.
    /// </summary>
    public Texture CaptureTexture2D(Camera camera, int width = 750, int height = 1334, TextureFormat textureFormat = TextureFormat.ARGB32)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var target = new RenderTexture(width, height, depthBits: 24) { AntiAliasing = CaptureSamples };
        var previousTarget = camera.TargetTexture;
        var result = NewTexture(width, height, textureFormat);
        try
        {
            camera.TargetTexture = target;
            camera.Render();
            CopyInto(result, target.Pixels, textureFormat);
        }
        finally
        {
            camera.TargetTexture = previousTarget;
            target.Release();
        }

        return result;
    }

    /// <summary>
    /// A new texture of the window as drawn at the end of this frame, ready at the next frame's update. Without a window
    /// (headless) nothing is drawn, and the texture is black.
    /// </summary>
    public async Task<Texture> CaptureTexture2D(TextureFormat textureFormat = TextureFormat.ARGB32)
    {
        var world = World.Require();
        var grab = world.Device.ScreenGrab;
        var asked = world.Clock.FrameCount;
        grab.Request();
        await Frames.NextFrame();

        var screen = world.Screen;
        var result = NewTexture(screen.Width, screen.Height, textureFormat);
        if (grab.KeptFrame >= asked && grab.Width == screen.Width && grab.Height == screen.Height)
        {
            CopyInto(result, grab.Pixels, textureFormat);
        }
        else
        {
            result.Fill(Color.Black);
        }

        return result;
    }

    /// <summary>
    /// A new texture of the <paramref name="rect"/>'s size (truncated) cut out of <paramref name="baseTexture"/>, centred on
    /// the base's centre moved by the rectangle's position (truncated); halves round down.
    /// </summary>
    public Texture TrimTexture2D(Texture baseTexture, Rect rect, TextureFormat textureFormat = TextureFormat.ARGB32)
    {
        ArgumentNullException.ThrowIfNull(baseTexture);
        var w = (int)rect.Width;
        var h = (int)rect.Height;
        var x0 = baseTexture.Width / 2 + (int)rect.X - w / 2;
        var y0 = baseTexture.Height / 2 + (int)rect.Y - h / 2;
        if (w <= 0 || h <= 0 || x0 < 0 || y0 < 0 || x0 + w > baseTexture.Width || y0 + h > baseTexture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"The {w}×{h} block at ({x0}, {y0}) does not lie inside the {baseTexture.Width}×{baseTexture.Height} texture.");
        }

        var source = baseTexture.Pixels;
        var block = new byte[w * h * 4];
        for (var row = 0; row < h; row++)
        {
            source.Slice(((y0 + row) * baseTexture.Width + x0) * 4, w * 4).CopyTo(block.AsSpan(row * w * 4));
        }

        var result = NewTexture(w, h, textureFormat);
        CopyInto(result, block, textureFormat);
        return result;
    }

    /// <summary>
    /// A new texture of the base's size with <paramref name="additiveTexture"/> blended over <paramref name="baseTexture"/>:
    /// base × (1 − a) + additive × a with a the additive pixel's alpha, on all four channels.
    /// </summary>
    public Texture MergeTexture(Texture baseTexture, Texture additiveTexture)
    {
        ArgumentNullException.ThrowIfNull(baseTexture);
        ArgumentNullException.ThrowIfNull(additiveTexture);
        if (additiveTexture.Width != baseTexture.Width || additiveTexture.Height != baseTexture.Height)
        {
            throw new ArgumentException($"Textures are merged pixel by pixel: the {additiveTexture.Width}×{additiveTexture.Height} texture does not fit the {baseTexture.Width}×{baseTexture.Height} one.", nameof(additiveTexture));
        }

        var below = baseTexture.Pixels;
        var above = additiveTexture.Pixels;
        var merged = new byte[below.Length];
        for (var i = 0; i < below.Length; i += 4)
        {
            var a = above[i + 3] / 255f;
            for (var c = 0; c < 4; c++)
            {
                merged[i + c] = Color.ToByte(below[i + c] / 255f * (1f - a) + above[i + c] / 255f * a);
            }
        }

        var result = NewTexture(baseTexture.Width, baseTexture.Height, TextureFormat.ARGB32);
        result.SetPixels(merged);
        return result;
    }

    private static Texture NewTexture(int width, int height, TextureFormat format)
        => new(width, height) { Format = format, Name = "Capture" };

    /// <summary>Copies RGBA pixels into <paramref name="texture"/>; a format without alpha keeps every pixel opaque.</summary>
    private static void CopyInto(Texture texture, ReadOnlySpan<byte> rgba, TextureFormat format)
    {
        if (format != TextureFormat.RGB24)
        {
            texture.SetPixels(rgba);
            return;
        }

        var opaque = rgba.ToArray();
        for (var i = 3; i < opaque.Length; i += 4)
        {
            opaque[i] = 255;
        }

        texture.SetPixels(opaque);
    }
}
