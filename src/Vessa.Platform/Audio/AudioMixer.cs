namespace Vessa.Platform;

/// <summary>
/// Mixes playing clips into one interleaved float stream for a sound device. The game's thread starts, stops and
/// changes voices; the device's thread pulls samples with <see cref="Mix"/>. A voice plays its clip to the clip's real
/// end (the device's own pace, not the game's record of it); a stop, a pause or a change of volume ramps the voice's
/// gain over <see cref="FadeSeconds"/> instead of jumping, so nothing cut short clicks.
/// </summary>
/// <remarks>
/// Commands cross threads through one short lock per call and per <see cref="Mix"/>; neither side allocates in steady
/// play (the command lists and the voice table are made once). With every voice sounding, a new start is dropped
/// rather than cutting one off.
/// </remarks>
public sealed class AudioMixer
{
    /// <summary>How long a gain change takes from silence to full scale (a fade-out of a full-scale voice).</summary>
    public const float FadeSeconds = 0.008f;

    public const int DefaultVoiceCapacity = 64;

    private readonly object gate = new();
    private readonly Voice[] voices;
    private readonly float gainStep;
    private List<Command> pending;
    private List<Command> taken;
    private int lastId;
    private int sounding;

    public AudioMixer(int sampleRate, int channels, int voiceCapacity = DefaultVoiceCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8_000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, AudioClip.MaxSampleRate);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "The mix is mono (1) or stereo (2).");
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(voiceCapacity, 1);
        SampleRate = sampleRate;
        Channels = channels;
        voices = new Voice[voiceCapacity];
        for (var i = 0; i < voices.Length; i++)
        {
            voices[i] = new Voice();
        }

        gainStep = 1f / (FadeSeconds * sampleRate);
        pending = new List<Command>(voiceCapacity * 2);
        taken = new List<Command>(voiceCapacity * 2);
    }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Voices that were still sounding after the last <see cref="Mix"/> (fading ones included).</summary>
    public int SoundingVoices => Volatile.Read(ref sounding);

    /// <summary>Starts <paramref name="clip"/> from its beginning; the id names the voice in later calls.</summary>
    public int Start(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = Interlocked.Increment(ref lastId);
        Post(new Command(CommandKind.Start, id, clip, Level(volume), Rate(pitch), loop));
        return id;
    }

    /// <summary>Fades the voice out and lets it go; an id that has ended already is ignored.</summary>
    public void Stop(int id) => Post(new Command(CommandKind.Stop, id, null, 0f, 0f, false));

    public void SetVolume(int id, float volume) => Post(new Command(CommandKind.Volume, id, null, Level(volume), 0f, false));

    /// <summary>The playback rate; 0 holds the voice silent where it is until the rate rises again.</summary>
    public void SetPitch(int id, float pitch) => Post(new Command(CommandKind.Pitch, id, null, 0f, Rate(pitch), false));

    public void SetLoop(int id, bool loop) => Post(new Command(CommandKind.Loop, id, null, 0f, 0f, loop));

    /// <summary>Fades the voice to silence and holds its place, or brings it back from there.</summary>
    public void SetPaused(int id, bool paused) => Post(new Command(CommandKind.Pause, id, null, 0f, 0f, paused));

    /// <summary>Fades every voice out (the device is going away, or the game stops its sound).</summary>
    public void StopAll() => Post(new Command(CommandKind.StopAll, 0, null, 0f, 0f, false));

    /// <summary>
    /// Fills <paramref name="output"/> (interleaved, <see cref="Channels"/> per frame) with the mix of every voice,
    /// clamped to full scale. Called on the device's thread.
    /// </summary>
    public void Mix(Span<float> output)
    {
        TakeCommands();
        output.Clear();
        var frames = output.Length / Channels;
        var count = 0;
        foreach (var voice in voices)
        {
            if (voice.Clip is null)
            {
                continue;
            }

            MixVoice(voice, output, frames);
            if (voice.Clip is not null)
            {
                count++;
            }
        }

        for (var i = 0; i < output.Length; i++)
        {
            output[i] = Math.Clamp(output[i], -1f, 1f);
        }

        Volatile.Write(ref sounding, count);
    }

    private static float Level(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    private static float Rate(float pitch) => float.IsFinite(pitch) && pitch > 0f ? pitch : 0f;

    private void Post(Command command)
    {
        lock (gate)
        {
            pending.Add(command);
        }
    }

    private void TakeCommands()
    {
        lock (gate)
        {
            (pending, taken) = (taken, pending);
        }

        foreach (var command in taken)
        {
            Apply(command);
        }

        taken.Clear();
    }

    private void Apply(in Command command)
    {
        if (command.Kind == CommandKind.Start)
        {
            // Cutting a sounding voice off would click; the game never keeps this many going.
            FreeVoice()?.Begin(command.Id, command.Clip!, command.Volume, command.Pitch, command.Flag, SampleRate);
            return;
        }

        if (command.Kind == CommandKind.StopAll)
        {
            foreach (var each in voices)
            {
                each.Stopping = true;
            }

            return;
        }

        var target = Find(command.Id);
        if (target is null)
        {
            return;
        }

        switch (command.Kind)
        {
            case CommandKind.Stop:
                target.Stopping = true;
                break;
            case CommandKind.Volume:
                target.Volume = command.Volume;
                break;
            case CommandKind.Pitch:
                target.SetRate(command.Pitch, SampleRate);
                break;
            case CommandKind.Loop:
                target.Loop = command.Flag;
                break;
            case CommandKind.Pause:
                target.Paused = command.Flag;
                break;
        }
    }

    private Voice? Find(int id)
    {
        foreach (var voice in voices)
        {
            if (voice.Clip is not null && voice.Id == id)
            {
                return voice;
            }
        }

        return null;
    }

    /// <summary>An idle voice, or none when every one is sounding (the new start is then dropped).</summary>
    private Voice? FreeVoice()
    {
        foreach (var voice in voices)
        {
            if (voice.Clip is null)
            {
                return voice;
            }
        }

        return null;
    }

    private void MixVoice(Voice voice, Span<float> output, int frames)
    {
        var clip = voice.Clip!;
        var data = clip.Samples;
        var clipChannels = clip.Channels;
        var clipFrames = clip.FrameCount;
        var outChannels = Channels;
        for (var frame = 0; frame < frames; frame++)
        {
            var held = voice.Paused || voice.Step <= 0d;
            var target = voice.Stopping || held ? 0f : voice.Volume;
            if (voice.Gain < target)
            {
                voice.Gain = MathF.Min(target, voice.Gain + gainStep);
            }
            else if (voice.Gain > target)
            {
                voice.Gain = MathF.Max(target, voice.Gain - gainStep);
            }

            if (voice.Gain <= 0f)
            {
                if (voice.Stopping)
                {
                    voice.End();
                    return;
                }

                if (held)
                {
                    // Silent where it is: nothing to add for the rest of this block.
                    return;
                }
            }

            var position = voice.Position;
            var index = (int)position;
            var fraction = (float)(position - index);
            var next = index + 1;
            if (next >= clipFrames)
            {
                next = voice.Loop ? 0 : -1;
            }

            for (var channel = 0; channel < outChannels; channel++)
            {
                var source = clipChannels == 1 ? 0 : Math.Min(channel, clipChannels - 1);
                var a = data[index * clipChannels + source];
                var b = next < 0 ? 0f : data[next * clipChannels + source];
                output[frame * outChannels + channel] += (a + (b - a) * fraction) * voice.Gain;
            }

            // A pausing voice runs on through its fade; at pitch 0 it holds its sample.
            position += voice.Step;
            if (position >= clipFrames)
            {
                if (!voice.Loop)
                {
                    voice.End();
                    return;
                }

                position %= clipFrames;
            }

            voice.Position = position;
        }
    }

    private enum CommandKind
    {
        Start,
        Stop,
        Volume,
        Pitch,
        Loop,
        Pause,
        StopAll,
    }

    private readonly record struct Command(CommandKind Kind, int Id, AudioClip? Clip, float Volume, float Pitch, bool Flag);

    private sealed class Voice
    {
        public int Id;
        public AudioClip? Clip;
        public double Position;
        public double Step;
        public float Gain;
        public float Volume;
        public bool Loop;
        public bool Paused;
        public bool Stopping;

        public void Begin(int id, AudioClip clip, float volume, float pitch, bool loop, int outputRate)
        {
            Id = id;
            Clip = clip.FrameCount > 0 ? clip : null;
            Position = 0d;
            Gain = volume;
            Volume = volume;
            Loop = loop;
            Paused = false;
            Stopping = false;
            SetRate(pitch, outputRate);
        }

        public void SetRate(float pitch, int outputRate)
            => Step = Clip is null ? 0d : pitch * (double)Clip.SampleRate / outputRate;

        public void End()
        {
            Clip = null;
            Gain = 0f;
        }
    }
}
