using System.Numerics;

namespace Vessa.Platform;

/// <summary>A colour of four floats, red, green, blue and alpha, normally 0..1 (values above 1 are allowed for bright tints).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f);

    public static Color Black => new(0f, 0f, 0f);

    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    public static Color Red => new(1f, 0f, 0f);

    public static Color Green => new(0f, 1f, 0f);

    public static Color Blue => new(0f, 0f, 1f);

    public static Color Yellow => new(1f, 0.92f, 0.016f);

    public static Color Cyan => new(0f, 1f, 1f);

    public static Color Magenta => new(1f, 0f, 1f);

    /// <summary>Transparent black.</summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>A colour from 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Linear blend from <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1); t is clamped.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>Hue, saturation and value of the colour's red, green and blue, each 0 to 1 (alpha is left out).</summary>
    public static (float Hue, float Saturation, float Value) RgbToHsv(Color color)
    {
        var max = MathF.Max(color.R, MathF.Max(color.G, color.B));
        var min = MathF.Min(color.R, MathF.Min(color.G, color.B));
        var range = max - min;
        if (range <= 0f)
        {
            return (0f, 0f, max);
        }

        float sector;
        if (max == color.R)
        {
            sector = (color.G - color.B) / range;
        }
        else if (max == color.G)
        {
            sector = 2f + (color.B - color.R) / range;
        }
        else
        {
            sector = 4f + (color.R - color.G) / range;
        }

        var hue = sector / 6f;
        return (hue < 0f ? hue + 1f : hue, max > 0f ? range / max : 0f, max);
    }

    /// <summary>The opaque colour of a hue, saturation and value, each 0 to 1 (a hue of 1 is red again).</summary>
    public static Color HsvToRgb(float hue, float saturation, float value)
    {
        var scaled = (hue - MathF.Floor(hue)) * 6f;
        var sector = (int)scaled % 6;
        var fraction = scaled - MathF.Floor(scaled);
        var p = value * (1f - saturation);
        var q = value * (1f - saturation * fraction);
        var t = value * (1f - saturation * (1f - fraction));
        return sector switch
        {
            0 => new Color(value, t, p),
            1 => new Color(q, value, p),
            2 => new Color(p, value, t),
            3 => new Color(p, q, value),
            4 => new Color(t, p, value),
            _ => new Color(value, p, q),
        };
    }

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>The channel as a byte, clamped to 0..255 and rounded.</summary>
    public static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
}
