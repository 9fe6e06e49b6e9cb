/*
 * Tests the generated sound clips, both as resources loaded from a headless world after
 * registration and as samples taken straight from their factory methods. The theory takes a name
 * and a length from Clips, loads the clip by address, and compares it with a second one built
 * through Makers, so a new sound needs a row in both tables. The pitch test works on the raw
 * samples and estimates pitch from the zero crossings that CrossingsPerSecond counts.
 */
using Vessa.Platform;

namespace Vessa.Tests.Shell;

public sealed class GeneratedSoundsTests
{
    public static TheoryData<string, float> Clips => new()
    {
        { SEName.Saw, GeneratedSounds.SawSeconds },
        { SEName.Clear, GeneratedSounds.ClearSeconds },
        { SEName.Click, GeneratedSounds.ClickSeconds },
        { SEName.Snap, GeneratedSounds.SnapSeconds },
        { SEName.FieldTrack, GeneratedSounds.FieldTrackSeconds },
    };

    private static readonly Dictionary<string, Func<AudioClip>> Makers = new()
    {
        [SEName.Saw] = GeneratedSounds.CreateSaw,
        [SEName.Clear] = GeneratedSounds.CreateClear,
        [SEName.Click] = GeneratedSounds.CreateClick,
        [SEName.Snap] = GeneratedSounds.CreateSnap,
        [SEName.FieldTrack] = GeneratedSounds.CreateFieldTrack,
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void TheSoundsAreRegisteredModerateAndClickFree(string name, float seconds)
    {
        using var host = new HeadlessHost();
        GeneratedSounds.Register(host.World);

        // The field track is looked up under the BGM address, the other names under SE.
        var address = name == SEName.FieldTrack ? AssetPath.Sound.BGM(name) : AssetPath.Sound.SE(name);
        var clip = host.World.Resources.Load<AudioClip>(address)!;
        var samples = clip.Samples.ToArray();

        Assert.Equal(name, clip.Name);
        Assert.Equal(seconds, clip.Length, 3);
        var peak = samples.Max(MathF.Abs);
        var rms = MathF.Sqrt(samples.Average(s => s * s));
        Assert.InRange(peak, 0.5f, 0.8f);
        Assert.InRange(rms, 0.05f, 0.4f);
        Assert.True(MathF.Abs(samples[0]) < 1e-3f && MathF.Abs(samples[^1]) < 1e-3f);
        // No jump between neighbouring samples that would click (the track's end meets its start as it loops).
        Assert.All(samples.Zip(samples[1..]), pair => Assert.True(MathF.Abs(pair.Second - pair.First) < 0.3f));
        // Made the same on every run.
        Assert.Equal(samples, Makers[name]().Samples.ToArray());
    }

    [Fact]
    public void TheSawRisesInPitchAndTheChimeClimbsThroughItsNotes()
    {
        var saw = GeneratedSounds.CreateSaw().Samples.ToArray();
        var third = saw.Length / 3;
        // A plain tone crosses zero twice per cycle. That factor of two cancels out in this ratio,
        // so the crossings are compared without halving.
        Assert.True(CrossingsPerSecond(saw[(2 * third)..], 44_100) > 1.2f * CrossingsPerSecond(saw[..third], 44_100));

        // Each note sounds alone-ish at its start: the dominant pitch climbs C5 → E5 → G5 → C6.
        var chime = GeneratedSounds.CreateClear().Samples.ToArray();
        // Each window lasts 0.06 s, or 2646 samples. C5, at about 523 Hz, crosses zero about 63
        // times in it, and one crossing more or less shifts the estimate by about 8 Hz.
        var pitches = new[] { 0.02f, 0.12f, 0.22f, 0.5f }
            .Select(at => CrossingsPerSecond(chime[(int)(at * 44_100)..(int)((at + 0.06f) * 44_100)], 44_100) / 2f)
            .ToArray();
        Assert.Equal(pitches.OrderBy(p => p), pitches);
        Assert.InRange(pitches[0], 480f, 570f);
    }

    private static float CrossingsPerSecond(float[] samples, int sampleRate)
    {
        var crossings = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            // Zero counts as non-negative, so a wave that touches zero from above and goes back up
            // adds no crossing.
            if (samples[i - 1] < 0f != samples[i] < 0f)
            {
                crossings++;
            }
        }

        return crossings * (float)sampleRate / samples.Length;
    }
}
