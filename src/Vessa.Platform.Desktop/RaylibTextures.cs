using Raylib_cs;

namespace Vessa.Platform.Desktop;

/// <summary>Uploads of our textures to the GPU, shared by the scene and the UI renderer.</summary>
internal static unsafe class RaylibTextures
{
    /// <summary>Uploads the RGBA pixels as they are stored (bottom row first) and sets the texture's filter.</summary>
    public static Texture2D Upload(Texture texture)
    {
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var uploaded = Raylib.LoadTextureFromImage(image);
            ApplyFilter(uploaded, texture.FilterMode);
            return uploaded;
        }
    }

    public static void ApplyFilter(Texture2D texture, FilterMode mode)
        => Raylib.SetTextureFilter(texture, mode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
}
