using Raylib_cs;
using Vessa.Platform;

namespace Vessa.Platform.Desktop;

/// <summary>
/// Plays the world's audio sources on the sound device, when there is one. The platform tracks every
/// source's playback itself (<see cref="AudioSystem"/>); this only mirrors that state onto Raylib sounds once
/// per frame: a start (a play or a loop wrap) triggers the sound from its beginning, a stop stops it, a pause
/// pauses it, and volume and pitch follow. Each clip is uploaded once; each source plays through an alias of it,
/// so several sources can play one clip at the same time. Without a sound device nothing is played and that is
/// logged once.
/// </summary>
public sealed class DesktopAudio : IDisposable
{
    private readonly Dictionary<AudioClip, ClipSound> clipSounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> vanished = new();
    private DeviceState device;
    private World? world;
    private long pass;
    private bool disposed;

    private enum DeviceState
    {
        NotOpened,
        Ready,
        Missing,
    }

    /// <summary>True once the sound device is open; false before the first update and when there is none.</summary>
    public bool HasDevice => device == DeviceState.Ready;

    /// <summary>Called once per frame after the world's step.</summary>
    public void Update(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!EnsureDevice())
        {
            return;
        }

        if (!ReferenceEquals(this.world, world))
        {
            ReleaseAll();
            this.world = world;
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
        ReleaseAll();
        if (device == DeviceState.Ready)
        {
            Raylib.CloseAudioDevice();
        }
    }

    private bool EnsureDevice()
    {
        if (device != DeviceState.NotOpened)
        {
            return device == DeviceState.Ready;
        }

        try
        {
            Raylib.InitAudioDevice();
            device = Raylib.IsAudioDeviceReady() ? DeviceState.Ready : DeviceState.Missing;
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            device = DeviceState.Missing;
        }

        if (device == DeviceState.Missing)
        {
            EngineLog.Info("No sound device: the game runs without sound.");
        }

        return device == DeviceState.Ready;
    }

    private void Mirror(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var voice))
        {
            voice = new Voice();
            voices.Add(source, voice);
        }

        voice.Pass = pass;
        if (!ReferenceEquals(voice.Clip, source.Clip))
        {
            Attach(voice, source.Clip);
        }

        if (!voice.HasSound)
        {
            voice.StartCount = source.StartCount;
            return;
        }

        var sound = voice.Sound;
        var volume = source.EffectiveVolume;
        if (volume != voice.Volume)
        {
            Raylib.SetSoundVolume(sound, volume);
            voice.Volume = volume;
        }

        // The device can't play at pitch 0; the tracked position holds still then, so the sound pauses.
        var pitch = source.Pitch;
        var held = pitch <= 0f;
        if (!held && pitch != voice.Pitch)
        {
            Raylib.SetSoundPitch(sound, pitch);
            voice.Pitch = pitch;
        }

        if (source.IsPlaying)
        {
            if (voice.StartCount != source.StartCount)
            {
                Raylib.PlaySound(sound);
                voice.StartCount = source.StartCount;
                voice.Paused = false;
            }

            voice.Playing = true;
            SetPaused(voice, held);
            return;
        }

        voice.StartCount = source.StartCount;
        if (source.IsPaused)
        {
            SetPaused(voice, true);
            return;
        }

        if (voice.Playing)
        {
            Raylib.StopSound(sound);
            voice.Playing = false;
            voice.Paused = false;
        }
    }

    private static void SetPaused(Voice voice, bool paused)
    {
        if (!voice.Playing || voice.Paused == paused)
        {
            return;
        }

        if (paused)
        {
            Raylib.PauseSound(voice.Sound);
        }
        else
        {
            Raylib.ResumeSound(voice.Sound);
        }

        voice.Paused = paused;
    }

    private void Attach(Voice voice, AudioClip? clip)
    {
        Detach(voice);
        voice.Clip = clip;
        if (clip is null)
        {
            return;
        }

        var clipSound = SoundOf(clip);
        if (!clipSound.IsValid)
        {
            return;
        }

        voice.Sound = Raylib.LoadSoundAlias(clipSound.Sound);
        voice.HasSound = true;
        voice.Volume = float.NaN;
        voice.Pitch = float.NaN;
    }

    private static void Detach(Voice voice)
    {
        if (voice.HasSound)
        {
            Raylib.StopSound(voice.Sound);
            Raylib.UnloadSoundAlias(voice.Sound);
        }

        voice.HasSound = false;
        voice.Playing = false;
        voice.Paused = false;
        voice.Clip = null;
    }

    private unsafe ClipSound SoundOf(AudioClip clip)
    {
        if (clipSounds.TryGetValue(clip, out var known))
        {
            return known;
        }

        var loaded = new ClipSound();
        if (clip.FrameCount > 0)
        {
            fixed (float* samples = clip.Samples)
            {
                var wave = new Wave
                {
                    // Raylib counts frames here (one sample per channel each).
                    SampleCount = (uint)clip.FrameCount,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = (uint)clip.Channels,
                    Data = samples,
                };
                loaded.Sound = Raylib.LoadSoundFromWave(wave);
            }

            loaded.IsValid = Raylib.IsSoundValid(loaded.Sound);
        }

        if (!loaded.IsValid)
        {
            EngineLog.Warning($"{clip} couldn't be put on the sound device; it plays silently.");
        }

        clipSounds.Add(clip, loaded);
        return loaded;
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
            Detach(voices[source]);
            voices.Remove(source);
        }

        vanished.Clear();
    }

    private void ReleaseAll()
    {
        foreach (var voice in voices.Values)
        {
            Detach(voice);
        }

        voices.Clear();
        foreach (var clipSound in clipSounds.Values)
        {
            if (clipSound.IsValid)
            {
                Raylib.UnloadSound(clipSound.Sound);
            }
        }

        clipSounds.Clear();
        world = null;
    }

    private sealed class ClipSound
    {
        public Sound Sound;
        public bool IsValid;
    }

    /// <summary>What the device was last told for one source.</summary>
    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Sound;
        public bool HasSound;
        public int StartCount;
        public bool Playing;
        public bool Paused;
        public float Volume;
        public float Pitch;
        public long Pass;
    }
}
