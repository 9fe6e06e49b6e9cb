using System.Buffers.Binary;
using System.Globalization;
using Vessa.Platform;

namespace Vessa.Tests.Window;

/// <summary>The mean colour of a region of a screenshot, with the tests' names for the colours they look for.</summary>
internal readonly record struct Colour(double R, double G, double B)
{
    public bool IsWood => R > G && G > B && R - B > 50;

    public bool IsRed => R - G > 60 && R - B > 60;

    public bool IsBlue => B - R > 15 && B - G > 10;

    public bool IsGreen => G - R > 40 && G - B > 40;

    public bool IsOrange => R - B > 80 && G - B > 30 && R > G;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"rgb({R:0}, {G:0}, {B:0})");
}

/// <summary>A window screenshot; regions are screen pixels with the origin at the bottom left, like its rows.</summary>
internal sealed class Screenshot(Texture image)
{
    public Texture Image { get; } = image;

    /// <summary>The whole picture as a region.</summary>
    public Rect Whole => new(0f, 0f, Image.Width, Image.Height);

    /// <summary>Reads a PNG the app wrote, failing the test when it is missing or not <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static Screenshot Load(string path, int width, int height)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var shot = new Screenshot(Texture.DecodePng(File.ReadAllBytes(path)));
        Assert.Equal((width, height), (shot.Image.Width, shot.Image.Height));
        return shot;
    }

    public int ColourCount()
    {
        var colours = new HashSet<uint>();
        var pixels = Image.Pixels;
        for (var offset = 0; offset < pixels.Length; offset += 4)
        {
            colours.Add(BinaryPrimitives.ReadUInt32LittleEndian(pixels[offset..]));
        }

        return colours.Count;
    }

    public Colour Mean(Rect region)
    {
        double r = 0, g = 0, b = 0;
        var count = 0;
        foreach (var offset in Offsets(region))
        {
            r += Image.Pixels[offset];
            g += Image.Pixels[offset + 1];
            b += Image.Pixels[offset + 2];
            count++;
        }

        return new Colour(r / count, g / count, b / count);
    }

    /// <summary>The mean difference of the colour channels over <paramref name="region"/>, 0 to 255.</summary>
    public double Difference(Screenshot other, Rect region)
    {
        double sum = 0;
        var count = 0;
        foreach (var offset in Offsets(region))
        {
            for (var channel = 0; channel < 3; channel++)
            {
                sum += Math.Abs(Image.Pixels[offset + channel] - other.Image.Pixels[offset + channel]);
            }

            count += 3;
        }

        return sum / count;
    }

    private List<int> Offsets(Rect region)
    {
        var x0 = Math.Clamp((int)region.X, 0, Image.Width);
        var x1 = Math.Clamp((int)MathF.Ceiling(region.XMax), 0, Image.Width);
        var y0 = Math.Clamp((int)region.Y, 0, Image.Height);
        var y1 = Math.Clamp((int)MathF.Ceiling(region.YMax), 0, Image.Height);
        Assert.True(x1 > x0 && y1 > y0, $"the region {region} lies outside the screenshot");
        var offsets = new List<int>((x1 - x0) * (y1 - y0));
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                offsets.Add((y * Image.Width + x) * 4);
            }
        }

        return offsets;
    }
}
