namespace Vessa.Platform.Desktop;

/// <summary>One open sound device that plays what the mixer makes. Used only on the sound thread.</summary>
internal interface ISoundOutput : IDisposable
{
    /// <summary>A short name for the log ("PulseAudio", "the system's default device").</summary>
    string Name { get; }

    /// <summary>
    /// Plays the next stretch of the mix, or waits while the device pulls it itself, for a few milliseconds at most.
    /// False once the device has gone away; the output is then only disposed.
    /// </summary>
    bool Play();
}

/// <summary>Opens a sound device, or says there is none right now.</summary>
internal interface ISoundOutputOpener
{
    /// <summary>
    /// An output playing <paramref name="mixer"/>'s mix, or null when no device of this kind can be opened (now, or,
    /// for some kinds, any more in this process).
    /// </summary>
    ISoundOutput? TryOpen(AudioMixer mixer);
}
