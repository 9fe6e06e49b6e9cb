namespace Vessa.Platform;

/// <summary>
/// A playable audio channel: a clip, a loop flag, a volume, a pitch and play/stop/pause.
/// The <see cref="AudioSystem"/> tracks playback itself from the clip's length and the pitch, in real time,
/// so a source behaves the same with a sound device, without one, and headless; a sound backend only mirrors it.
/// A non-looping source stops (and rewinds) at the end of its clip; a looping one wraps round.
/// Disabling the source or deactivating its object stops it; with <see cref="PlayOnAwake"/> it plays when it
/// starts and whenever it is enabled again.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private double position;
    private long startFrame = -1;

    /// <summary>The clip to play; a different clip stops the source.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
            {
                return;
            }

            Stop();
            clip = value;
        }
    }

    public bool Loop { get; set; }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A volume must be a number.");
            }

            volume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Playback rate: 1 is normal, 2 an octave up and twice as fast, 0 holds the position.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A pitch must be a finite number of 0 or more.");
            }

            pitch = value;
        }
    }

    /// <summary>Silences the source; playback goes on.</summary>
    public bool Mute { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Playback position in the clip, in seconds.</summary>
    public float Time => (float)position;

    /// <summary>The volume a backend should play at: 0 when muted.</summary>
    public float EffectiveVolume => Mute ? 0f : volume;

    /// <summary>Counts every start from the top (each <see cref="Play"/> and each loop wrap).</summary>
    internal int StartCount { get; private set; }

    /// <summary>Counts the calls of <see cref="Play"/>: a sound backend starts a new voice on a change.</summary>
    internal int PlayCount { get; private set; }

    /// <summary>
    /// Counts the stops of a sounding source (a <see cref="Stop"/>, a disable, a new clip, a play from the start while it
    /// sounds), not the clip running out: a sound backend cuts its voice short on a change, and otherwise lets it play
    /// to the device's own end of it.
    /// </summary>
    internal int StopCount { get; private set; }

    /// <summary>Plays the clip from its start (restarting it if it is playing).</summary>
    public void Play()
    {
        if (clip is null)
        {
            EngineLog.Warning($"AudioSource on \"{Name}\" has no clip to play.");
            return;
        }

        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning($"AudioSource on \"{Name}\" can't play \"{clip.Name}\" while it is disabled or inactive.");
            return;
        }

        // Playing a sounding source again cuts what it was playing.
        if (IsPlaying || IsPaused)
        {
            StopCount++;
        }

        position = 0d;
        IsPlaying = true;
        IsPaused = false;
        StartCount++;
        PlayCount++;
        startFrame = World.Clock.FrameCount;
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        if (IsPlaying || IsPaused)
        {
            StopCount++;
        }

        Rewind();
    }

    private void Rewind()
    {
        IsPlaying = false;
        IsPaused = false;
        position = 0d;
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            IsPaused = true;
        }
    }

    public void UnPause()
    {
        if (IsPaused)
        {
            IsPaused = false;
            IsPlaying = true;
        }
    }

    protected override void OnCreated() => World.GetSystem<AudioSystem>().Register(this);

    protected override void OnStarted()
    {
        if (PlayOnAwake && !IsPlaying)
        {
            Play();
        }
    }

    protected override void OnEnabled()
    {
        if (IsStarted && PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => World.FindSystem<AudioSystem>()?.Unregister(this);

    /// <summary>
    /// Moves the playback position on by <paramref name="realDelta"/> seconds at the current pitch. A source
    /// started during this frame (e.g. by a click routed earlier in the frame) first advances at the next one,
    /// so a backend always sees it playing at least once.
    /// </summary>
    internal void Advance(float realDelta, long frame)
    {
        if (!IsPlaying || clip is null || frame == startFrame)
        {
            return;
        }

        var length = (double)clip.FrameCount / clip.SampleRate;
        position += (double)realDelta * pitch;
        if (position < length)
        {
            return;
        }

        if (!Loop)
        {
            Rewind();
            return;
        }

        if (length > 0d)
        {
            position %= length;
            StartCount++;
        }
        else
        {
            position = 0d;
        }
    }
}
