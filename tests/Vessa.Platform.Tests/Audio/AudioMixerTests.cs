/*
 * Checks the audio mixer by pulling blocks of samples from it, as an output device would, and
 * comparing them with values worked out from simple clips: constants expose clicks and clamping,
 * and ramps show the playing position in the sample value itself. Nothing advances between calls,
 * so a control call such as Stop or SetPaused takes effect from the first frame of the next Mix.
 */
using Vessa.Platform;

namespace Vessa.Tests.Platform.Audio;

public sealed class AudioMixerTests
{
    private const int Rate = 44_100;

    /// <summary>The loudest step a sound may take at its end: −50 dBFS.</summary>
    private static readonly float QuietestStep = MathF.Pow(10f, -50f / 20f);

    /// <summary>
    /// Taken from the mixer's own constant so the tests follow a change of fade length; a part
    /// frame counts as a whole one.
    /// </summary>
    private static int FadeFrames => (int)MathF.Ceiling(AudioMixer.FadeSeconds * Rate);

    /// <summary>A mono clip whose sample i is <paramref name="value"/>(i).</summary>
    private static AudioClip Clip(int frames, Func<int, float> value, int sampleRate = Rate)
        => AudioClip.Create("tone", Enumerable.Range(0, frames).Select(value).ToArray(), 1, sampleRate);

    /// <summary>
    /// Returns frames times channels interleaved samples, and each call continues where the one
    /// before ended.
    /// </summary>
    private static float[] Mix(AudioMixer mixer, int frames)
    {
        var output = new float[frames * mixer.Channels];
        mixer.Mix(output);
        return output;
    }

    private static float[] Left(float[] stereo) => stereo.Where((_, i) => i % 2 == 0).ToArray();

    /// <summary>
    /// Pass the last sample of the previous block as the start value, so that a jump at the seam
    /// between two blocks is measured as well.
    /// </summary>
    private static float LargestStep(ReadOnlySpan<float> samples, float before)
    {
        var largest = 0f;
        foreach (var sample in samples)
        {
            largest = MathF.Max(largest, MathF.Abs(sample - before));
            before = sample;
        }

        return largest;
    }

    [Fact]
    public void AClipPlaysSampleForSampleToItsRealEndOnEveryChannelAndThenTheVoiceIsFree()
    {
        var mixer = new AudioMixer(Rate, channels: 2);
        var clip = Clip(300, i => MathF.Sin(i * 0.1f) * 0.8f);
        mixer.Start(clip, volume: 0.5f, pitch: 1f, loop: false);

        // Pulled in blocks of another size than the clip, as a device does.
        var output = Mix(mixer, 128).Concat(Mix(mixer, 128)).Concat(Mix(mixer, 128)).ToArray();

        // Three blocks make 384 frames. The clip ends 44 frames into the third, so the change to
        // silence falls inside a block and must land on exactly frame 300.
        for (var frame = 0; frame < 384; frame++)
        {
            var expected = frame < 300 ? clip.Samples[frame] * 0.5f : 0f;
            Assert.Equal(expected, output[frame * 2], 6);
            Assert.Equal(expected, output[frame * 2 + 1], 6);
        }

        Assert.Equal(0, mixer.SoundingVoices);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("stop all")]
    [InlineData("pause")]
    [InlineData("volume to zero")]
    public void ACutShortVoiceFadesOutWithinTheFadeTimeWithoutAStepLouderThanMinus50Dbfs(string cut)
    {
        var mixer = new AudioMixer(Rate, channels: 1);
        // Full scale and steady: the worst case for a click.
        var id = mixer.Start(Clip(Rate, _ => 1f), volume: 1f, pitch: 1f, loop: true);
        var before = Mix(mixer, 100);
        switch (cut)
        {
            case "stop": mixer.Stop(id); break;
            case "stop all": mixer.StopAll(); break;
            case "pause": mixer.SetPaused(id, true); break;
            case "volume to zero": mixer.SetVolume(id, 0f); break;
        }

        var after = Mix(mixer, FadeFrames + 50);

        Assert.Equal(1f, before[^1]);
        // The lower bound shows that the level moved at all. The upper one, about 0.00316, means
        // that a fall from 1 to 0 needs at least 317 frames.
        Assert.InRange(LargestStep(after, before[^1]), 1e-6f, QuietestStep);
        Assert.All(after[(FadeFrames + 1)..], sample => Assert.Equal(0f, sample));
        // Guards against a fade that drops early and then idles: halfway through, the level must
        // still be well above zero.
        Assert.True(after[FadeFrames / 2] > 0.3f, "the fade is far shorter than it should be");
    }

    /// <summary>
    /// The stopped voice is near 0.5 on its ramp when its fade starts, so over the fade its steps
    /// are about half the allowed 1 / FadeFrames, which leaves room for the new voice's rise. Ten
    /// frames past the fade only the new voice is left, at its own frame FadeFrames + 9.
    /// </summary>
    [Fact]
    public void ARestartFadesTheOldVoiceOutWhileTheNewOneStarts()
    {
        var mixer = new AudioMixer(Rate, channels: 1);
        var ramp = Clip(Rate, i => i / (float)Rate);
        var first = mixer.Start(ramp, 1f, 1f, loop: false);
        var played = Mix(mixer, Rate / 2);
        mixer.Stop(first);
        mixer.Start(ramp, 1f, 1f, loop: false);
        var overlap = Mix(mixer, FadeFrames + 10);

        // The old voice at half its ramp fades while the new one rises from zero: no step larger than a fade's.
        Assert.InRange(LargestStep(overlap, played[^1]), 0f, 1f / FadeFrames);
        Assert.Equal((FadeFrames + 9) / (float)Rate, overlap[^1], 4);
        Assert.Equal(1, mixer.SoundingVoices);
    }

    [Fact]
    public void APausedVoiceFadesToSilenceHoldsItsPlaceAndComesBackFromThere()
    {
        var mixer = new AudioMixer(Rate, channels: 1);
        var id = mixer.Start(Clip(Rate, i => i / (float)Rate), 1f, 1f, loop: false);
        Mix(mixer, 100);
        mixer.SetPaused(id, true);
        // Plays the fade out completely, so the block after it must be pure silence.
        Mix(mixer, FadeFrames + 1);
        var held = Mix(mixer, 500);
        mixer.SetPaused(id, false);
        var resumed = Mix(mixer, FadeFrames * 2);

        Assert.All(held, sample => Assert.Equal(0f, sample));
        Assert.Equal(1, mixer.SoundingVoices);
        // It ran on through its fade, then waited: it resumes where the fade left it, not at the start or further on.
        var expected = (100 + FadeFrames + FadeFrames * 2) / (float)Rate;
        // On this ramp 500 frames are worth 0.011, so a voice that had moved on while held would
        // differ even at two decimals.
        Assert.Equal(expected, resumed[^1], 2);
    }

    [Fact]
    public void ALoopWrapsWithoutAGapAndPitchAndSampleRateSetTheSpeed()
    {
        var mixer = new AudioMixer(Rate, channels: 1);
        var clip = Clip(50, i => i / 100f);
        mixer.Start(clip, 1f, 1f, loop: true);
        var looped = Mix(mixer, 150);
        // Three passes over 50 frames, compared exactly: frame 50 is sample 0 again, with no gap
        // or repeated sample at the wrap.
        Assert.Equal(Enumerable.Range(0, 150).Select(i => i % 50 / 100f).ToArray(), looped);

        // A clip at half the mix's rate played at pitch 2 keeps its length in frames.
        var fast = new AudioMixer(Rate, channels: 1);
        // Half the rate times pitch 2 advances one clip frame per output frame, so 100 clip frames
        // fill 100 output frames.
        fast.Start(Clip(100, _ => 0.5f, sampleRate: Rate / 2), 1f, 2f, loop: false);
        var output = Mix(fast, 120);
        Assert.Equal(0.5f, output[99]);
        Assert.Equal(0f, output[101]);

        var slow = new AudioMixer(Rate, channels: 1);
        slow.Start(Clip(100, i => i / 100f), 1f, 0.5f, loop: false);
        var halfSpeed = Mix(slow, 200);
        // At half speed, output frame 99 lies at clip position 49.5, midway between 0.49 and 0.50,
        // so the mixer has to interpolate.
        Assert.Equal(0.495f, halfSpeed[99], 4);
        Assert.Equal(0, slow.SoundingVoices);
    }

    [Fact]
    public void ALoudMixIsClampedAndAStartWithEveryVoiceBusyCutsNoneOff()
    {
        var mixer = new AudioMixer(Rate, channels: 1, voiceCapacity: 2);
        mixer.Start(Clip(Rate, _ => 0.9f), 1f, 1f, loop: true);
        mixer.Start(Clip(Rate, _ => 0.9f), 0.2f, 1f, loop: true);
        // The voices add up to 0.9 + 0.9 × 0.2 = 1.08, which is clamped to 1.
        Assert.All(Mix(mixer, 100), sample => Assert.Equal(1f, sample));

        var third = mixer.Start(Clip(Rate, _ => -0.9f), 1f, 1f, loop: true);
        // Had the third voice played, the sum would be 1.08 - 0.9 = 0.18; a steady 1 shows that it
        // was not started and replaced neither of the others.
        Assert.All(Mix(mixer, 100), sample => Assert.Equal(1f, sample));
        mixer.Stop(third);
        Assert.Equal(2, mixer.SoundingVoices);
    }

    /// <summary>
    /// A block of 256 samples is 128 stereo frames, or about 154 clip frames at pitch 1.2. The
    /// 400-frame clip is therefore still playing when it is stopped, and the fade is exercised too.
    /// </summary>
    [Fact]
    public void SteadyPlayAllocatesNothingOnEitherSide()
    {
        var mixer = new AudioMixer(Rate, channels: 2);
        var clip = Clip(400, i => MathF.Sin(i));
        var block = new float[256];
        void Round()
        {
            for (var i = 0; i < 20; i++)
            {
                var id = mixer.Start(clip, 0.5f, 1.2f, loop: false);
                mixer.SetVolume(id, 0.4f);
                mixer.Mix(block);
                mixer.Stop(id);
                mixer.Mix(block);
            }
        }

        // An unmeasured first round keeps one-time costs out of the count.
        Round();
        Assert.Equal(0, Allocations.FewestInOneWindow(Round));
    }
}
