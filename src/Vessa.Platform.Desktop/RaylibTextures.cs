using Raylib_cs;

namespace Vessa.Platform.Desktop;

/// <summary>Uploads of our textures to the GPU, shared by the scene and the UI renderer.</summary>
/// <remarks>
/// A picture whose every pixel is a gray (the UI's white masks, tinted when drawn, and gray gradients) goes up as gray
/// and alpha: half the memory of RGBA, and sampled the same, since the driver hands the gray out as red, green and blue.
/// </remarks>
internal static unsafe class RaylibTextures
{
    /// <summary>Uploads the pixels as they are stored (bottom row first) and sets the texture's filter.</summary>
    public static Texture2D Upload(Texture texture)
    {
        var gray = IsGray(texture.Pixels);
        var data = gray ? ToGrayAlpha(texture.Pixels) : texture.Pixels;
        fixed (byte* pixels = data)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = gray ? PixelFormat.UncompressedGrayAlpha : PixelFormat.UncompressedR8G8B8A8,
            };
            var uploaded = Raylib.LoadTextureFromImage(image);
            ApplyFilter(uploaded, texture.FilterMode);
            return uploaded;
        }
    }

    /// <summary>
    /// Writes the texture's pixels into its GPU copy <paramref name="gpu"/>, or, when the size changed or the pixels
    /// went from gray to colour or back, uploads them anew in place of it; returns the GPU texture to use from now on.
    /// </summary>
    public static Texture2D Refresh(Texture2D gpu, Texture texture)
    {
        var gray = IsGray(texture.Pixels);
        if (gpu.Width != texture.Width || gpu.Height != texture.Height || (gpu.Format == PixelFormat.UncompressedGrayAlpha) != gray)
        {
            Raylib.UnloadTexture(gpu);
            return Upload(texture);
        }

        fixed (byte* pixels = gray ? ToGrayAlpha(texture.Pixels) : texture.Pixels)
        {
            Raylib.UpdateTexture(gpu, pixels);
        }

        ApplyFilter(gpu, texture.FilterMode);
        return gpu;
    }

    public static void ApplyFilter(Texture2D texture, FilterMode mode)
        => Raylib.SetTextureFilter(texture, mode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);

    /// <summary>Whether every RGBA pixel has equal red, green and blue.</summary>
    internal static bool IsGray(ReadOnlySpan<byte> rgba)
    {
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            if (rgba[i] != rgba[i + 1] || rgba[i] != rgba[i + 2])
            {
                return false;
            }
        }

        return true;
    }

    private static byte[] ToGrayAlpha(ReadOnlySpan<byte> rgba)
    {
        var grayAlpha = new byte[rgba.Length / 2];
        for (int i = 0, j = 0; i + 3 < rgba.Length; i += 4, j += 2)
        {
            grayAlpha[j] = rgba[i];
            grayAlpha[j + 1] = rgba[i + 3];
        }

        return grayAlpha;
    }
}
