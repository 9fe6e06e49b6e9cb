using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Serialization;
using Vessa.Platform;

/// <summary>
/// A colour ramp written into a texture: each column samples the gradient across the width, shifted in hue,
/// saturation and value and raised to a gamma; every row of a column has the same colour.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The fields keep the names the ramp's JSON gives them (_gradient, _gamma, ...).")]
public sealed class ColorRampObject
{
    [JsonInclude] private Gradient _gradient = Gradient.BlackToWhite();
    [JsonInclude] private bool _reverseGradient;
    [JsonInclude] private float _hueShift;
    [JsonInclude] private float _saturateShift;
    [JsonInclude] private float _valueShift;
    [JsonInclude] private float _gamma = 1f;

    // The texture belongs to whoever made it; it is handed over in code, never read from a file.
    [JsonIgnore] private Texture? _texture;

    public Texture? Texture => _texture;

    public Gradient Gradient
    {
        get => _gradient;
        set => _gradient = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool ReverseGradient
    {
        get => _reverseGradient;
        set => _reverseGradient = value;
    }

    /// <summary>Added to the hue, −1 to 1.</summary>
    public float HueShift
    {
        get => _hueShift;
        set => _hueShift = RequireShift(value, nameof(HueShift));
    }

    /// <summary>Added to the saturation, −1 to 1.</summary>
    public float SaturateShift
    {
        get => _saturateShift;
        set => _saturateShift = RequireShift(value, nameof(SaturateShift));
    }

    /// <summary>Added to the value, −1 to 1.</summary>
    public float ValueShift
    {
        get => _valueShift;
        set => _valueShift = RequireShift(value, nameof(ValueShift));
    }

    /// <summary>The exponent applied to red, green and blue; positive.</summary>
    public float Gamma
    {
        get => _gamma;
        set => _gamma = float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(Gamma), value, "The gamma must be a positive number.");
    }

    public void Initialize(Texture texture) => _texture = texture;

    /// <summary>Writes the ramp into the texture; without one it does nothing. A texture one pixel wide gets the ramp's start.</summary>
    public void ApplyGradient()
    {
        if (_texture is null)
        {
            return;
        }

        // Values read from an asset file have not passed the setters.
        RequireShift(_hueShift, "_hueShift");
        RequireShift(_saturateShift, "_saturateShift");
        RequireShift(_valueShift, "_valueShift");
        if (!float.IsFinite(_gamma) || _gamma <= 0f)
        {
            throw new InvalidOperationException($"_gamma is {_gamma}: it must be a positive number.");
        }

        int width = _texture.Width, height = _texture.Height;
        var pixels = new byte[width * height * 4];
        for (var x = 0; x < width; x++)
        {
            var t = width > 1 ? x / (float)(width - 1) : 0f;
            if (_reverseGradient)
            {
                t = 1f - t;
            }

            var sample = _gradient.Evaluate(t);
            var (hue, saturation, value) = Color.RgbToHsv(sample);
            hue = (hue + _hueShift + 1f) % 1f;
            saturation = Math.Clamp(saturation + _saturateShift, 0f, 1f);
            value = Math.Clamp(value + _valueShift, 0f, 1f);
            var shifted = Color.HsvToRgb(hue, saturation, value);
            byte r = Color.ToByte(MathF.Pow(shifted.R, _gamma)), g = Color.ToByte(MathF.Pow(shifted.G, _gamma)), b = Color.ToByte(MathF.Pow(shifted.B, _gamma)), a = Color.ToByte(sample.A);
            for (var y = 0; y < height; y++)
            {
                var i = (y * width + x) * 4;
                pixels[i] = r;
                pixels[i + 1] = g;
                pixels[i + 2] = b;
                pixels[i + 3] = a;
            }
        }

        _texture.SetPixels(pixels);
    }

    private static float RequireShift(float value, string name)
        => float.IsFinite(value) && value >= -1f && value <= 1f
            ? value
            : throw new ArgumentOutOfRangeException(name, value, $"{name} is {value}: shifts lie between -1 and 1.");
}
