using Vessa.Platform;
using Vessa.Platform.Desktop;
using Raylib = Raylib_cs.Raylib;
using RaylibPixelFormat = Raylib_cs.PixelFormat;

namespace Vessa.Tests.Platform.Rendering;

/// <summary>Uploads of our textures into real OpenGL textures, read back from the GPU.</summary>
[Collection(OffscreenWindowCollection.Name)]
public sealed class RaylibTexturesTests
{
    [OpenGlFact]
    public void EveryWayAPictureIsKeptGoesUpAsItsExactPixelsAndAPaintedOneLeavesNoWholeCopyBehind()
    {
        using var window = new OffscreenWindow(64, 64);
        // Wide enough that a band holds fewer rows than the picture: the bands must land on their own rows.
        var (width, height) = (301, 250);
        Assert.True(height * width * 4 > RaylibTextures.BandBytes * 3);
        var colourArt = Art(width, height, gray: false);
        var grayArt = Art(width, height, gray: true);
        var cases = new (string Name, Texture Texture, byte[] Expected, RaylibPixelFormat Format)[]
        {
            ("painted colour", Texture.PaintedAhead(width, height, "painted colour", () => (byte[])colourArt.Clone()), colourArt, RaylibPixelFormat.UncompressedR8G8B8A8),
            ("painted gray", Texture.PaintedAhead(width, height, "painted gray", () => (byte[])grayArt.Clone()), grayArt, RaylibPixelFormat.UncompressedGrayAlpha),
            ("whole colour", Texture.FromPixels(width, height, colourArt), colourArt, RaylibPixelFormat.UncompressedR8G8B8A8),
            ("whole gray", Texture.FromPixels(width, height, grayArt), grayArt, RaylibPixelFormat.UncompressedGrayAlpha),
            ("whole gray, odd width", Texture.FromPixels(3, 5, Art(3, 5, gray: true)), Art(3, 5, gray: true), RaylibPixelFormat.UncompressedGrayAlpha),
        };

        foreach (var (name, texture, expected, format) in cases)
        {
            var gpu = RaylibTextures.Upload(texture);
            try
            {
                Assert.Equal(format, gpu.Format);
                Assert.True(expected.SequenceEqual(ReadBack(gpu)), $"{name}: the GPU holds other pixels");
            }
            finally
            {
                Raylib.UnloadTexture(gpu);
            }
        }

        // The painted ones went up from their runs: nothing the size of their RGBA was made for it.
        Assert.All(cases[..2], c => Assert.InRange(c.Texture.PixelBytes, 1, colourArt.Length / 4));

        // Refreshed with other pixels: in place while the kind stays, made anew from gray to colour and back.
        var painted = cases[1].Texture;
        var copy = RaylibTextures.Upload(painted);
        try
        {
            foreach (var next in new[] { Art(width, height, gray: true, shift: 17), colourArt, grayArt })
            {
                painted.SetPixels(next);
                copy = RaylibTextures.Refresh(copy, painted);
                Assert.True(next.SequenceEqual(ReadBack(copy)), "a refreshed texture holds other pixels");
            }
        }
        finally
        {
            Raylib.UnloadTexture(copy);
        }
    }

    private static byte[] ReadBack(Raylib_cs.Texture2D gpu)
    {
        var image = Raylib.LoadImageFromTexture(gpu);
        try
        {
            Raylib.ImageFormat(ref image, RaylibPixelFormat.UncompressedR8G8B8A8);
            unsafe
            {
                return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // A painted picture: clear around a disc with a soft edge and stripes, in two colours side by side.
    private static byte[] Art(int width, int height, bool gray, int shift = 0)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                var (dx, dy) = (x - (width / 2f) - shift, y - (height / 2f));
                var alpha = Math.Clamp((height / 2.2f) - MathF.Sqrt((dx * dx) + (dy * dy)), 0f, 1f);
                var level = (byte)((y + shift) % 12 < 3 ? 128 : 255);
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = gray
                    ? (level, level, level, (byte)(alpha * 255))
                    : (level, (byte)(x < width / 2 ? 60 : 200), (byte)(y < height / 3 ? 250 : 10), (byte)(alpha * 255));
            }
        }

        return rgba;
    }
}
