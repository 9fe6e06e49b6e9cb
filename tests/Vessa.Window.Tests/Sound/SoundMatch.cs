/*
 * Slides a clip along a recording and scores each offset as their dot product over the root of
 * both energies, so a clip played louder or softer scores the same. Find takes the scores of all
 * offsets from Correlate, which multiplies spectra made by Transform, and keeps the peaks. ScoreAt
 * sums the same ratio directly for a single offset. No state is kept between calls.
 */
using System.Numerics;

namespace Vessa.Tests.Window;

/// <summary>Finds where known clips sound in a recording, by normalised cross-correlation computed with an FFT.</summary>
internal static class SoundMatch
{
    /// <summary>A clip heard at <paramref name="Start"/> (a sample index), matching by <paramref name="Score"/> (0 to 1).</summary>
    public readonly record struct Hit(int Start, double Score);

    /// <summary>
    /// Every place where <paramref name="clip"/> (or its first <paramref name="length"/> samples) matches the recording
    /// by at least <paramref name="threshold"/>, the best one of each stretch a clip long.
    /// </summary>
    public static List<Hit> Find(float[] recording, ReadOnlySpan<float> clip, double threshold, int? length = null)
    {
        var template = clip[..(length ?? clip.Length)].ToArray();
        var scores = Correlate(recording, template);
        var hits = new List<Hit>();
        var i = 0;
        while (i < scores.Length)
        {
            if (scores[i] < threshold)
            {
                i++;
                continue;
            }

            var best = i;
            // The first offset to reach the threshold is seldom the peak, so a clip's length from
            // there is searched. With a clip of 100 samples, a crossing at 500 and a peak at 530,
            // offsets 500 to 599 are compared and the search resumes at 630.
            var end = Math.Min(scores.Length, i + template.Length);
            for (var j = i; j < end; j++)
            {
                if (scores[j] > scores[best])
                {
                    best = j;
                }
            }

            hits.Add(new Hit(best, scores[best]));
            i = best + template.Length;
        }

        return hits;
    }

    /// <summary>How well <paramref name="part"/> matches the recording at <paramref name="start"/> (0 to 1).</summary>
    public static double ScoreAt(float[] recording, ReadOnlySpan<float> part, int start)
    {
        // A part that would overhang either end of the recording scores 0 instead of throwing.
        if (start < 0 || start + part.Length > recording.Length)
        {
            return 0d;
        }

        double dot = 0d, energy = 0d, own = 0d;
        for (var n = 0; n < part.Length; n++)
        {
            dot += recording[start + n] * (double)part[n];
            energy += recording[start + n] * (double)recording[start + n];
            own += part[n] * (double)part[n];
        }

        return energy <= 0d || own <= 0d ? 0d : dot / Math.Sqrt(energy * own);
    }

    private static double[] Correlate(float[] signal, float[] template)
    {
        var size = 1;
        // Transform needs a power of two, and the zero padding keeps the clip from wrapping round
        // to the recording's start: lengths 5 and 3 give 8.
        while (size < signal.Length + template.Length)
        {
            size <<= 1;
        }

        var a = new Complex[size];
        var b = new Complex[size];
        for (var n = 0; n < signal.Length; n++)
        {
            a[n] = signal[n];
        }

        for (var n = 0; n < template.Length; n++)
        {
            b[n] = template[n];
        }

        Transform(a, inverse: false);
        Transform(b, inverse: false);
        for (var k = 0; k < size; k++)
        {
            // The conjugate makes this a correlation, not a convolution: after the inverse, a[k]
            // sums signal[k + n] * template[n].
            a[k] *= Complex.Conjugate(b[k]);
        }

        Transform(a, inverse: true);

        var ownEnergy = template.Sum(s => (double)s * s);
        var prefix = new double[signal.Length + 1];
        for (var n = 0; n < signal.Length; n++)
        {
            // Running sums of squares give any window's energy by one subtraction: samples 1, 2, 3
            // make 0, 1, 5, 14, so the last two hold 14 - 1 = 13.
            prefix[n + 1] = prefix[n] + (double)signal[n] * signal[n];
        }

        // Only offsets where the whole clip fits are scored; a clip longer than the recording
        // gives none.
        var scores = new double[Math.Max(0, signal.Length - template.Length + 1)];
        for (var k = 0; k < scores.Length; k++)
        {
            var energy = prefix[k + template.Length] - prefix[k];
            // Dividing by size undoes the unscaled transforms. Near-silent windows score 0, as
            // rounding residue over a tiny energy could pass for a match.
            scores[k] = energy <= 1e-12 ? 0d : a[k].Real / size / Math.Sqrt(energy * ownEnergy);
        }

        return scores;
    }

    /// <summary>An in-place radix-2 FFT (unscaled both ways).</summary>
    private static void Transform(Complex[] data, bool inverse)
    {
        var n = data.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            // Adds one to j with its bits mirrored, so for n = 8, i = 3 (011) pairs with j = 6
            // (110).
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            // Swapping only when i is below j keeps a pair from being swapped back.
            if (i < j)
            {
                (data[i], data[j]) = (data[j], data[i]);
            }
        }

        // Each pass joins neighbouring transforms of half the length, which relies on the
        // reordering above.
        for (var length = 2; length <= n; length <<= 1)
        {
            var angle = 2 * Math.PI / length * (inverse ? 1 : -1);
            var step = new Complex(Math.Cos(angle), Math.Sin(angle));
            for (var i = 0; i < n; i += length)
            {
                var w = Complex.One;
                for (var k = 0; k < length / 2; k++)
                {
                    var even = data[i + k];
                    var odd = data[i + k + length / 2] * w;
                    data[i + k] = even + odd;
                    data[i + k + length / 2] = even - odd;
                    w *= step;
                }
            }
        }
    }
}
