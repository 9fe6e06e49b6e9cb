namespace Vessa.Platform;

/// <summary>Sample encodings of WAV files that clips are read from and written to.</summary>
public enum WavSampleFormat
{
    /// <summary>8-bit unsigned PCM.</summary>
    Pcm8,

    /// <summary>16-bit signed PCM.</summary>
    Pcm16,

    /// <summary>24-bit signed PCM.</summary>
    Pcm24,

    /// <summary>32-bit IEEE float.</summary>
    Float32,
}
