namespace Vessa;

/// <summary>Small building blocks for sounds made in code: noise, a band-pass filter, fades and peak levelling.</summary>
public static class SoundSynth
{
    /// <summary>Scales the samples so that the loudest one reaches <paramref name="peak"/> (silence stays silent).</summary>
    public static void Normalize(Span<float> samples, float peak)
    {
        var max = 0f;
        foreach (var sample in samples)
        {
            max = MathF.Max(max, MathF.Abs(sample));
        }

        if (max <= 0f)
        {
            return;
        }

        var gain = peak / max;
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }
    }

    /// <summary>Raised-cosine fades at both ends, so the clip starts and ends at zero without a click.</summary>
    public static void ApplyFades(Span<float> samples, int sampleRate, float fadeInSeconds, float fadeOutSeconds)
    {
        var fadeIn = Math.Min(samples.Length, (int)(fadeInSeconds * sampleRate));
        for (var i = 0; i < fadeIn; i++)
        {
            samples[i] *= RaisedCosine((float)i / fadeIn);
        }

        var fadeOut = Math.Min(samples.Length, (int)(fadeOutSeconds * sampleRate));
        for (var i = 0; i < fadeOut; i++)
        {
            samples[samples.Length - 1 - i] *= RaisedCosine((float)i / fadeOut);
        }
    }

    /// <summary>0 at 0, 1 at 1, with zero slope at both ends.</summary>
    public static float RaisedCosine(float x) => 0.5f - 0.5f * MathF.Cos(MathF.PI * Math.Clamp(x, 0f, 1f));

    /// <summary>Repeatable white noise from -1 to 1 (xorshift), so a generated clip is the same on every run.</summary>
    public struct Noise(uint seed)
    {
        private uint state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>A state-variable filter whose band-pass output follows a centre frequency that may change per sample.</summary>
    public struct BandPass(int sampleRate, float q)
    {
        private float low;
        private float band;

        public float Process(float input, float centreHz)
        {
            var f = 2f * MathF.Sin(MathF.PI * MathF.Min(centreHz, sampleRate / 6f) / sampleRate);
            var damping = 1f / q;
            low += f * band;
            var high = input - low - damping * band;
            band += f * high;
            return band;
        }
    }
}
