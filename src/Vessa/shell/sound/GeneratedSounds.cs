using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The game's two effects, synthesised: "saw", a short woody rasp of one saw stroke, and "clear", a rising chime.
/// <see cref="Register"/> puts them among the app's resources at their effect addresses.
/// </summary>
public static class GeneratedSounds
{
    public const int SampleRate = 44_100;

    /// <summary>The loudest sample of each clip, well below full scale.</summary>
    public const float PeakLevel = 0.7f;

    public const float SawSeconds = 0.25f;
    public const float ClearSeconds = 1.0f;

    /// <summary>Registers "Sound/SE/saw" and "Sound/SE/clear" as clips in the world's resources.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Resources.Register(AssetPath.Sound.SE(SEName.Saw), CreateSaw());
        world.Resources.Register(AssetPath.Sound.SE(SEName.Clear), CreateClear());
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
