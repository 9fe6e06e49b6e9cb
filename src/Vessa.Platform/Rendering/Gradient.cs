using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vessa.Platform;

/// <summary>A colour key of a <see cref="Gradient"/>: the colour (its alpha is ignored) at a time from 0 to 1.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An alpha key of a <see cref="Gradient"/>: the opacity at a time from 0 to 1.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// Colours along 0..1: colour keys and alpha keys, each blended linearly between its neighbours and held before the
/// first key and after the last. A gradient without keys is opaque white. In JSON:
/// <c>{"colorKeys": [{"color": [r, g, b], "time": t}, ...], "alphaKeys": [{"alpha": a, "time": t}, ...]}</c>, every number 0 to 1.
/// </summary>
[JsonConverter(typeof(GradientJsonConverter))]
public sealed class Gradient
{
    private GradientColorKey[] colorKeys = [];
    private GradientAlphaKey[] alphaKeys = [];

    /// <summary>Black at 0 to white at 1, fully opaque.</summary>
    public static Gradient BlackToWhite() => new()
    {
        ColorKeys = [new GradientColorKey(Color.Black, 0f), new GradientColorKey(Color.White, 1f)],
        AlphaKeys = [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)],
    };

    /// <summary>The colour keys, kept sorted by time.</summary>
    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])colorKeys.Clone();
        set => colorKeys = value.OrderBy(static key => key.Time).ToArray();
    }

    /// <summary>The alpha keys, kept sorted by time.</summary>
    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])alphaKeys.Clone();
        set => alphaKeys = value.OrderBy(static key => key.Time).ToArray();
    }

    public Color Evaluate(float time)
    {
        var color = colorKeys.Length == 0 ? Color.White : Blend(colorKeys, time, static key => key.Time, static (a, b, t) => Color.Lerp(a.Color, b.Color, t));
        var alpha = alphaKeys.Length == 0 ? 1f : Blend(alphaKeys, time, static key => key.Time, static (a, b, t) => a.Alpha + (b.Alpha - a.Alpha) * t);
        return color.WithAlpha(alpha);
    }

    private static TValue Blend<TKey, TValue>(TKey[] keys, float time, Func<TKey, float> timeOf, Func<TKey, TKey, float, TValue> lerp)
    {
        if (time <= timeOf(keys[0]))
        {
            return lerp(keys[0], keys[0], 0f);
        }

        for (var i = 1; i < keys.Length; i++)
        {
            var end = timeOf(keys[i]);
            if (time <= end)
            {
                var start = timeOf(keys[i - 1]);
                var t = end > start ? (time - start) / (end - start) : 1f;
                return lerp(keys[i - 1], keys[i], t);
            }
        }

        return lerp(keys[^1], keys[^1], 0f);
    }
}

/// <summary>Reads and writes a <see cref="Gradient"/> in its JSON form, refusing values outside 0..1 and naming them.</summary>
internal sealed class GradientJsonConverter : JsonConverter<Gradient>
{
    public override Gradient Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var document = JsonDocument.ParseValue(ref reader);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("A gradient is a JSON object with \"colorKeys\" and \"alphaKeys\".");
        }

        var gradient = new Gradient();
        if (root.TryGetProperty("colorKeys", out var colorKeys))
        {
            gradient.ColorKeys = colorKeys.EnumerateArray().Select((key, i) =>
            {
                var channels = key.GetProperty("color").EnumerateArray().Select((c, k) => Unit(c, $"colorKeys[{i}].color[{k}]")).ToArray();
                if (channels.Length != 3)
                {
                    throw new JsonException($"colorKeys[{i}].color has {channels.Length} numbers, not red, green and blue.");
                }

                return new GradientColorKey(new Color(channels[0], channels[1], channels[2]), Unit(key.GetProperty("time"), $"colorKeys[{i}].time"));
            }).ToArray();
        }

        if (root.TryGetProperty("alphaKeys", out var alphaKeys))
        {
            gradient.AlphaKeys = alphaKeys.EnumerateArray()
                .Select((key, i) => new GradientAlphaKey(Unit(key.GetProperty("alpha"), $"alphaKeys[{i}].alpha"), Unit(key.GetProperty("time"), $"alphaKeys[{i}].time")))
                .ToArray();
        }

        return gradient;
    }

    public override void Write(Utf8JsonWriter writer, Gradient value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteStartArray("colorKeys");
        foreach (var key in value.ColorKeys)
        {
            writer.WriteStartObject();
            writer.WriteStartArray("color");
            writer.WriteNumberValue(key.Color.R);
            writer.WriteNumberValue(key.Color.G);
            writer.WriteNumberValue(key.Color.B);
            writer.WriteEndArray();
            writer.WriteNumber("time", key.Time);
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        writer.WriteStartArray("alphaKeys");
        foreach (var key in value.AlphaKeys)
        {
            writer.WriteStartObject();
            writer.WriteNumber("alpha", key.Alpha);
            writer.WriteNumber("time", key.Time);
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    private static float Unit(JsonElement element, string name)
    {
        var value = element.ValueKind == JsonValueKind.Number ? element.GetSingle() : float.NaN;
        return value is >= 0f and <= 1f ? value : throw new JsonException($"{name} is {element.GetRawText()}: it must be a number from 0 to 1.");
    }
}
