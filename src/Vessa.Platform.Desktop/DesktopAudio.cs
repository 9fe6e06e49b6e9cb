using Vessa.Platform;

namespace Vessa.Platform.Desktop;

/// <summary>
/// Plays the world's audio sources on the sound device, when there is one. The platform tracks every source's
/// playback itself (<see cref="AudioSystem"/>); once per frame this turns what changed into voices of one
/// <see cref="AudioMixer"/>: a play starts a voice (and fades out the one the source was still playing), a stop, a
/// disable or a new clip fades the voice out, a pause holds it, and volume, pitch and loop follow. A clip that runs out
/// in the game's record is left to play to its end on the device, which runs a little behind the record. The mix is
/// played from a thread of its own (<see cref="SoundDevice"/>): on PulseAudio where there is one, otherwise through
/// Raylib's device; without any the game runs silently, says so once, and picks the sound up when a device is there.
/// </summary>
public sealed class DesktopAudio : IDisposable
{
    public const int SampleRate = 44_100;
    public const int Channels = 2;

    private readonly AudioMixer mixer = new(SampleRate, Channels);
    private readonly SoundDevice device;
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> vanished = new();
    private World? world;
    private long pass;
    private bool muted;
    private bool disposed;

    /// <summary>Plays on the machine's sound device, from a sound thread started here.</summary>
    public DesktopAudio()
    {
        device = new SoundDevice(mixer, [new PulseSoundOutput.Opener("Vessa"), new RaylibSoundOutput.Opener()]);
        device.Start();
    }

    /// <summary>Feeds <paramref name="makeDevice"/>'s device, which the caller steps itself (tests).</summary>
    internal DesktopAudio(Func<AudioMixer, SoundDevice> makeDevice) => device = makeDevice(mixer);

    /// <summary>True while a sound device plays the mix.</summary>
    public bool HasDevice => device.HasDevice;

    internal AudioMixer Mixer => mixer;

    /// <summary>Called once per frame after the world's step.</summary>
    public void Update(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ObjectDisposedException.ThrowIf(disposed, this);
        while (device.TryTakeNotice(out var notice))
        {
            EngineLog.Write(notice.Level, notice.Message);
        }

        if (!ReferenceEquals(this.world, world))
        {
            StopAll();
            this.world = world;
        }

        if (world.Window.IsPaused != muted)
        {
            // While the world is paused its voices hold where they are; they go on (or stay paused) when it resumes.
            muted = world.Window.IsPaused;
            foreach (var voice in voices.Values)
            {
                if (voice.Id != 0)
                {
                    mixer.SetPaused(voice.Id, muted || voice.Paused);
                }
            }
        }

        if (muted)
        {
            return;
        }

        pass++;
        if (world.FindSystem<AudioSystem>() is { } system)
        {
            var sources = system.Sources;
            for (var i = 0; i < sources.Count; i++)
            {
                Mirror(sources[i]);
            }
        }

        ForgetVanishedSources();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        StopAll();
        device.Dispose();
    }

    private void Mirror(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var voice))
        {
            voice = new Voice { PlayCount = source.PlayCount, StopCount = source.StopCount };
            voices.Add(source, voice);
            if (source.IsPlaying && source.Clip is not null)
            {
                // Started before this backend first saw it (the frame it was made in).
                voice.PlayCount = source.PlayCount - 1;
            }
        }

        voice.Pass = pass;
        if (voice.PlayCount != source.PlayCount)
        {
            voice.PlayCount = source.PlayCount;
            // A source the record had let run out (an effect channel taken for the next effect) leaves its last
            // sound to finish on the device; one cut while sounding fades it.
            if (voice.StopCount != source.StopCount)
            {
                StopVoice(voice);
            }

            voice.StopCount = source.StopCount;
            voice.Id = 0;
            if (source.IsPlaying && source.Clip is { } clip)
            {
                voice.Volume = source.EffectiveVolume;
                voice.Pitch = source.Pitch;
                voice.Loop = source.Loop;
                voice.Paused = false;
                voice.Id = mixer.Start(clip, voice.Volume, voice.Pitch, voice.Loop);
            }

            return;
        }

        if (voice.StopCount != source.StopCount)
        {
            voice.StopCount = source.StopCount;
            StopVoice(voice);
            return;
        }

        if (voice.Id == 0)
        {
            return;
        }

        var volume = source.EffectiveVolume;
        if (volume != voice.Volume)
        {
            mixer.SetVolume(voice.Id, volume);
            voice.Volume = volume;
        }

        if (source.Pitch != voice.Pitch)
        {
            mixer.SetPitch(voice.Id, source.Pitch);
            voice.Pitch = source.Pitch;
        }

        if (source.Loop != voice.Loop)
        {
            mixer.SetLoop(voice.Id, source.Loop);
            voice.Loop = source.Loop;
        }

        if (source.IsPaused != voice.Paused)
        {
            mixer.SetPaused(voice.Id, source.IsPaused);
            voice.Paused = source.IsPaused;
        }
    }

    private void StopVoice(Voice voice)
    {
        if (voice.Id != 0)
        {
            mixer.Stop(voice.Id);
            voice.Id = 0;
        }
    }

    private void ForgetVanishedSources()
    {
        foreach (var (source, voice) in voices)
        {
            if (voice.Pass != pass)
            {
                vanished.Add(source);
            }
        }

        if (vanished.Count == 0)
        {
            return;
        }

        foreach (var source in vanished)
        {
            // A destroyed source's sound ends with it, faded out.
            StopVoice(voices[source]);
            voices.Remove(source);
        }

        vanished.Clear();
    }

    private void StopAll()
    {
        mixer.StopAll();
        voices.Clear();
        world = null;
    }

    /// <summary>What the mixer was last told for one source.</summary>
    private sealed class Voice
    {
        public int Id;
        public int PlayCount;
        public int StopCount;
        public float Volume;
        public float Pitch;
        public bool Loop;
        public bool Paused;
        public long Pass;
    }
}
