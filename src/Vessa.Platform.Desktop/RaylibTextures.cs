using Raylib_cs;

namespace Vessa.Platform.Desktop;

/// <summary>Uploads of our textures to the GPU, shared by the scene and the UI renderer.</summary>
/// <remarks>
/// A picture whose every pixel is a gray (the UI's white masks, tinted when drawn, and gray gradients) goes up as gray
/// and alpha: half the memory of RGBA, and sampled the same, since the driver hands the gray out as red, green and blue.
/// Pixels held whole in colour go up straight from the texture; the others (gray ones, pictures kept as runs) go up a
/// band of rows at a time through one small buffer, so an upload leaves no copy of the picture behind.
/// </remarks>
internal static unsafe class RaylibTextures
{
    /// <summary>The bytes of RGBA rows written into the GPU at once when the pixels go up band by band.</summary>
    internal const int BandBytes = 64 * 1024;

    // Only ever used on the thread that owns the GL context.
    private static readonly byte[] Band = new byte[BandBytes];

    /// <summary>Uploads the pixels as they are stored (bottom row first) and sets the texture's filter.</summary>
    public static Texture2D Upload(Texture texture)
    {
        var gray = texture.IsGray;
        var whole = texture.WholePixels;
        Texture2D uploaded;
        if (!gray && !whole.IsEmpty)
        {
            fixed (byte* pixels = whole)
            {
                uploaded = Raylib.LoadTextureFromImage(new Image
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                });
            }
        }
        else
        {
            var format = gray ? PixelFormat.UncompressedGrayAlpha : PixelFormat.UncompressedR8G8B8A8;
            uploaded = new Texture2D
            {
                Id = Rlgl.LoadTexture(null, texture.Width, texture.Height, format, 1),
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = format,
            };
            WriteBands(uploaded, texture, gray);
        }

        ApplyFilter(uploaded, texture.FilterMode);
        return uploaded;
    }

    /// <summary>
    /// Writes the texture's pixels into its GPU copy <paramref name="gpu"/>, or, when the size changed or the pixels
    /// went from gray to colour or back, uploads them anew in place of it; returns the GPU texture to use from now on.
    /// </summary>
    public static Texture2D Refresh(Texture2D gpu, Texture texture)
    {
        var gray = texture.IsGray;
        if (gpu.Width != texture.Width || gpu.Height != texture.Height || (gpu.Format == PixelFormat.UncompressedGrayAlpha) != gray)
        {
            Raylib.UnloadTexture(gpu);
            return Upload(texture);
        }

        var whole = texture.WholePixels;
        if (!gray && !whole.IsEmpty)
        {
            fixed (byte* pixels = whole)
            {
                Raylib.UpdateTexture(gpu, pixels);
            }
        }
        else
        {
            WriteBands(gpu, texture, gray);
        }

        ApplyFilter(gpu, texture.FilterMode);
        return gpu;
    }

    public static void ApplyFilter(Texture2D texture, FilterMode mode)
        => Raylib.SetTextureFilter(texture, mode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);

    /// <summary>Whether every RGBA pixel has equal red, green and blue.</summary>
    internal static bool IsGray(ReadOnlySpan<byte> rgba) => Texture.IsGrayRgba(rgba);

    // Rows go up as they are stored, bottom row first, a band at a time; gray ones squeezed to gray and alpha in place.
    private static void WriteBands(Texture2D gpu, Texture texture, bool gray)
    {
        var rowBytes = texture.Width * 4;
        var rowsPerBand = Math.Max(1, BandBytes / rowBytes);
        fixed (byte* band = Band)
        {
            for (var first = 0; first < texture.Height; first += rowsPerBand)
            {
                var rows = Math.Min(rowsPerBand, texture.Height - first);
                var rgba = Band.AsSpan(0, rows * rowBytes);
                texture.CopyRows(first, rgba);
                if (gray)
                {
                    for (int i = 0, j = 0; i < rgba.Length; i += 4, j += 2)
                    {
                        rgba[j] = rgba[i];
                        rgba[j + 1] = rgba[i + 3];
                    }
                }

                Raylib.UpdateTextureRec(gpu, new Rectangle(0, first, texture.Width, rows), band);
            }
        }
    }
}
