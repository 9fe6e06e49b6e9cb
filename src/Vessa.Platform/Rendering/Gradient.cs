namespace Vessa.Platform;

/// <summary>A colour key of a <see cref="Gradient"/>: the colour (its alpha is ignored) at a time from 0 to 1.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An alpha key of a <see cref="Gradient"/>: the opacity at a time from 0 to 1.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// Colours along 0..1: colour keys and alpha keys, each blended linearly between its neighbours and held before the
/// first key and after the last. A gradient without keys is opaque white.
/// </summary>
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
