using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The game's sounds, synthesised: "saw", a short woody rasp of one saw stroke; "clear", a rising chime; "click", the
/// soft click of a button; "snap", the saw breaking; and "field", a quiet background track that loops without a seam.
/// <see cref="Register"/> puts them among the app's resources at their effect and track addresses.
/// </summary>
public static class GeneratedSounds
{
    public const int SampleRate = 44_100;

    /// <summary>The loudest sample of each clip, well below full scale.</summary>
    public const float PeakLevel = 0.7f;

    public const float SawSeconds = 0.25f;
    public const float ClearSeconds = 1.0f;
    public const float ClickSeconds = 0.05f;
    public const float SnapSeconds = 0.6f;

    /// <summary>Four bars of two seconds: C, A minor, F, G.</summary>
    public const float FieldTrackSeconds = 8f;

    /// <summary>The drone's whole periods in one loop of the track: about 66 Hz, a low C.</summary>
    private const int DronePeriods = 525;

    /// <summary>Registers the effects under "Sound/SE/" and the track under "Sound/BGM/" in the world's resources.</summary>
    public static void Register(World world) => Register(world, Synthesise());

    /// <summary>Registers clips made by <see cref="Synthesise"/> (on any thread, ahead of the world) as <see cref="Register(World)"/> does.</summary>
    public static void Register(World world, IReadOnlyList<KeyValuePair<string, AudioClip>> clips)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(clips);
        foreach (var (path, clip) in clips)
        {
            world.Resources.Register(path, clip);
        }
    }

    /// <summary>Every clip with its resource address. Pure arithmetic on fixed seeds: the same clips on any thread.</summary>
    public static IReadOnlyList<KeyValuePair<string, AudioClip>> Synthesise() =>
    [
        new(AssetPath.Sound.SE(SEName.Saw), CreateSaw()),
        new(AssetPath.Sound.SE(SEName.Clear), CreateClear()),
        new(AssetPath.Sound.SE(SEName.Click), CreateClick()),
        new(AssetPath.Sound.SE(SEName.Snap), CreateSnap()),
        new(AssetPath.Sound.BGM(SEName.FieldTrack), CreateFieldTrack()),
    ];

    /// <summary>A soft wooden tick: a low sine knock under a short breath of filtered noise.</summary>
    public static AudioClip CreateClick()
    {
        var samples = new float[(int)(ClickSeconds * SampleRate)];
        var noise = new SoundSynth.Noise(0xC11C4u);
        var filter = new SoundSynth.BandPass(SampleRate, 1.2f);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            var knock = MathF.Sin(2f * MathF.PI * 520f * t) * MathF.Exp(-t * 90f);
            var breath = filter.Process(noise.Next(), 2400f) * MathF.Exp(-t * 160f);
            samples[i] = knock + 0.6f * breath;
        }

        SoundSynth.Normalize(samples, PeakLevel);
        SoundSynth.ApplyFades(samples, SampleRate, 0.001f, 0.015f);
        return AudioClip.Create(SEName.Click, samples, 1, SampleRate);
    }

    /// <summary>A sharp crack, then the two halves of the blade ringing down in pitch as they fly apart.</summary>
    public static AudioClip CreateSnap()
    {
        var samples = new float[(int)(SnapSeconds * SampleRate)];
        var noise = new SoundSynth.Noise(0x5BA9u);
        var crackFilter = new SoundSynth.BandPass(SampleRate, 0.9f);
        var phaseA = 0f;
        var phaseB = 0f;
        var smooth = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            var crack = crackFilter.Process(noise.Next(), 2200f) * MathF.Exp(-t * 45f);
            // Each half wobbles as it falls: a falling pitch with a slow vibrato.
            phaseA += (880f * MathF.Exp(-t * 1.6f) * (1f + 0.02f * MathF.Sin(2f * MathF.PI * 9f * t))) / SampleRate;
            phaseB += (1175f * MathF.Exp(-t * 2.1f) * (1f + 0.03f * MathF.Sin(2f * MathF.PI * 7f * t))) / SampleRate;
            var ring = (MathF.Sin(2f * MathF.PI * phaseA) + 0.7f * MathF.Sin(2f * MathF.PI * phaseB)) * MathF.Exp(-t * 6f);
            // Softened a little, as the saw is: the bare crack is harsh enough to click.
            smooth += (1.4f * crack + 0.5f * ring - smooth) * 0.3f;
            samples[i] = smooth;
        }

        SoundSynth.Normalize(samples, PeakLevel);
        SoundSynth.ApplyFades(samples, SampleRate, 0.001f, 0.1f);
        return AudioClip.Create(SEName.Snap, samples, 1, SampleRate);
    }

    /// <summary>
    /// A gentle four-bar loop: a soft chord swelling and fading in each bar, a plucked note on every half second and a
    /// low drone beneath. Every note has died away by the end of its bar and the drone fits the loop in whole periods,
    /// so the end meets the beginning without a click.
    /// </summary>
    public static AudioClip CreateFieldTrack()
    {
        const float barSeconds = FieldTrackSeconds / 4f;
        ReadOnlySpan<float> chords = [261.63f, 329.63f, 392.00f, 220.00f, 261.63f, 329.63f, 174.61f, 220.00f, 261.63f, 196.00f, 246.94f, 293.66f];
        ReadOnlySpan<float> plucks = [523.25f, 392.00f, 659.26f, 392.00f, 440.00f, 329.63f, 523.25f, 329.63f, 349.23f, 440.00f, 523.25f, 440.00f, 392.00f, 493.88f, 587.33f, 493.88f];
        var samples = new float[(int)(FieldTrackSeconds * SampleRate)];
        var barLength = (int)(barSeconds * SampleRate);
        for (var bar = 0; bar < 4; bar++)
        {
            var start = bar * barLength;
            for (var note = 0; note < 3; note++)
            {
                AddPad(samples.AsSpan(start, barLength), chords[bar * 3 + note]);
            }

            for (var beat = 0; beat < 4; beat++)
            {
                var pluckStart = start + beat * barLength / 4;
                AddPluck(samples.AsSpan(pluckStart, barLength / 4), plucks[bar * 4 + beat]);
            }
        }

        // A soft low drone under it all: 525 whole periods in the loop, so it runs on through the bars and the seam.
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] += 0.05f * MathF.Sin(2f * MathF.PI * DronePeriods * i / samples.Length);
        }

        SoundSynth.Normalize(samples, PeakLevel);
        return AudioClip.Create(SEName.FieldTrack, samples, 1, SampleRate);
    }

    /// <summary>A soft sine chord note (with a quiet octave) that swells in and fades out to zero within its span.</summary>
    private static void AddPad(Span<float> span, float frequency)
    {
        for (var i = 0; i < span.Length; i++)
        {
            var t = (float)i / SampleRate;
            var place = (float)i / span.Length;
            var swell = SoundSynth.RaisedCosine(place * 4f) * SoundSynth.RaisedCosine((1f - place) * 2.5f);
            var tone = MathF.Sin(2f * MathF.PI * frequency * t) + 0.25f * MathF.Sin(2f * MathF.PI * frequency * 2f * t);
            span[i] += 0.22f * swell * tone;
        }
    }

    /// <summary>A plucked note: a quick attack, a bright start that mellows, silent by the end of its span.</summary>
    private static void AddPluck(Span<float> span, float frequency)
    {
        for (var i = 0; i < span.Length; i++)
        {
            var t = (float)i / SampleRate;
            var place = (float)i / span.Length;
            var attack = MathF.Min(1f, t / 0.004f);
            var tail = SoundSynth.RaisedCosine((1f - place) * 6f);
            var tone = MathF.Sin(2f * MathF.PI * frequency * t) * MathF.Exp(-t * 5f)
                + 0.3f * MathF.Sin(2f * MathF.PI * frequency * 3f * t) * MathF.Exp(-t * 14f);
            span[i] += 0.3f * attack * tail * tone;
        }
    }

    /// <summary>
    /// Band-passed noise whose centre rises through the stroke, chopped by the teeth at a rising rate, over a
    /// low-passed rumble for the wood's body.
    /// </summary>
    public static AudioClip CreateSaw()
    {
        var samples = new float[(int)(SawSeconds * SampleRate)];
        var noise = new SoundSynth.Noise(0x5A3C0FFEu);
        // Two band-passes in a row: one alone lets too much hiss through above the centre.
        var raspFirst = new SoundSynth.BandPass(SampleRate, 1.8f);
        var raspSecond = new SoundSynth.BandPass(SampleRate, 1.8f);
        var body = 0f;
        var smooth = 0f;
        var toothPhase = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var progress = (float)i / samples.Length;
            var white = noise.Next();
            var centre = 650f + 900f * progress;
            var toothHz = 70f + 50f * progress;
            toothPhase += toothHz / SampleRate;
            toothPhase -= MathF.Floor(toothPhase);
            var teeth = MathF.Pow(0.5f + 0.5f * MathF.Sin(2f * MathF.PI * toothPhase), 2f);
            var rasp = raspSecond.Process(raspFirst.Process(white, centre), centre);
            body += (white - body) * 0.04f;
            var stroke = (rasp * (0.3f + 0.7f * teeth) + body * 1.5f) * StrokeEnvelope(progress);
            smooth += (stroke - smooth) * 0.35f;
            samples[i] = smooth;
        }

        SoundSynth.Normalize(samples, PeakLevel);
        SoundSynth.ApplyFades(samples, SampleRate, 0.008f, 0.03f);
        return AudioClip.Create(SEName.Saw, samples, 1, SampleRate);
    }

    /// <summary>A quick bite, then the stroke dies away towards its end.</summary>
    private static float StrokeEnvelope(float progress) => (1f - MathF.Exp(-progress * 25f)) * MathF.Pow(1f - progress, 0.8f);

    /// <summary>A rising major arpeggio (C5, E5, G5, C6) of bell-like notes that ring on into the end.</summary>
    public static AudioClip CreateClear()
    {
        ReadOnlySpan<float> notesHz = [523.25f, 659.26f, 783.99f, 1046.50f];
        const float noteSpacing = 0.1f;
        var samples = new float[(int)(ClearSeconds * SampleRate)];
        for (var note = 0; note < notesHz.Length; note++)
        {
            var start = (int)(note * noteSpacing * SampleRate);
            var loudness = note == notesHz.Length - 1 ? 1f : 0.8f;
            AddBell(samples, start, notesHz[note], loudness);
        }

        SoundSynth.Normalize(samples, PeakLevel);
        SoundSynth.ApplyFades(samples, SampleRate, 0.002f, 0.08f);
        return AudioClip.Create(SEName.Clear, samples, 1, SampleRate);
    }

    private static void AddBell(Span<float> samples, int start, float frequency, float loudness)
    {
        // Partial ratio, level, decay per second: a bright, quickly fading top over a ringing fundamental.
        ReadOnlySpan<(float Ratio, float Level, float Decay)> partials = [(1f, 1f, 3.5f), (2f, 0.4f, 6f), (3f, 0.15f, 9f), (4.2f, 0.08f, 14f)];
        const float attackSeconds = 0.004f;
        for (var i = start; i < samples.Length; i++)
        {
            var t = (float)(i - start) / SampleRate;
            var attack = MathF.Min(1f, t / attackSeconds);
            var value = 0f;
            foreach (var partial in partials)
            {
                value += partial.Level * MathF.Exp(-partial.Decay * t) * MathF.Sin(2f * MathF.PI * frequency * partial.Ratio * t);
            }

            samples[i] += value * attack * loudness;
        }
    }
}
