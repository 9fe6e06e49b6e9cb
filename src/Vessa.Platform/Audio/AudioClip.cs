namespace Vessa.Platform;

/// <summary>
/// A sound held in memory: PCM samples as floats (-1..1), interleaved by channel (mono or stereo), at a sample rate.
/// Clips are immutable; <see cref="Create"/> copies the samples it is given.
/// </summary>
public sealed class AudioClip
{
    public const int MaxSampleRate = 384_000;

    private readonly float[] samples;

    private AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        Name = name;
        this.samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second (one frame holds one sample per channel).</summary>
    public int SampleRate { get; }

    /// <summary>Interleaved samples: frame 0 channel 0, frame 0 channel 1, frame 1 channel 0, ...</summary>
    public ReadOnlySpan<float> Samples => samples;

    /// <summary>Number of sample frames.</summary>
    public int FrameCount => samples.Length / Channels;

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length => (float)((double)FrameCount / SampleRate);

    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"Clip \"{name}\": only mono (1) and stereo (2) clips are supported.");
        }

        if (sampleRate <= 0 || sampleRate > MaxSampleRate)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Clip \"{name}\": the sample rate must be 1..{MaxSampleRate} Hz.");
        }

        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"Clip \"{name}\": {samples.Length} samples don't make whole frames of {channels} channels.", nameof(samples));
        }

        return new AudioClip(name, samples.ToArray(), channels, sampleRate);
    }

    /// <summary>Wraps samples decoded by this assembly without another copy.</summary>
    internal static AudioClip Adopt(string name, float[] samples, int channels, int sampleRate) => new(name, samples, channels, sampleRate);

    /// <summary>The clip as a WAV file in <paramref name="format"/>.</summary>
    public byte[] ToWav(WavSampleFormat format = WavSampleFormat.Float32) => WavFile.Write(this, format);

    /// <summary>Reads a WAV file; the clip is named <paramref name="name"/>.</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav) => WavFile.Read(name, wav);

    public override string ToString() => $"AudioClip \"{Name}\" ({Channels} ch, {SampleRate} Hz, {Length:0.###} s)";
}
