/*
 * Steps a headless game by hand and checks what an AudioSource records about its own playback:
 * position, playing state, start count and effective volume. No sound device takes part. Each test
 * creates its host first, builds a speaker on a new scene object with the Source helper, calls
 * Play or changes a property, then steps frames of an eighth of a second and compares the result
 * with arithmetic on the clip's length. Warnings are read back from the host's log.
 */
using Vessa.Platform;

namespace Vessa.Tests.Platform.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so adding up frames gives round positions: a clip
    /// of one second lasts 8 frames.
    /// </summary>
    private const float Delta = 0.125f;

    /// <summary>A silent clip of exactly <paramref name="seconds"/> at 8 kHz.</summary>
    private static AudioClip Clip(float seconds, string name = "beep")
        => AudioClip.Create(name, new float[(int)(seconds * 8000)], channels: 1, sampleRate: 8000);

    private static AudioSource Source(AudioClip? clip, bool loop = false, float pitch = 1f)
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Pitch = pitch;
        return source;
    }

    /// <summary>
    /// The frame count is clip length / pitch / Delta: 1 / 2 / 0.125 = 4 at double pitch and 1 /
    /// 0.5 / 0.125 = 16 at half.
    /// </summary>
    [Theory]
    [InlineData(1f, 8)]
    [InlineData(2f, 4)]
    [InlineData(0.5f, 16)]
    public void ASourceEndsAfterTheClipLengthOverPitchInRealTimeEvenWithGameTimeStopped(float pitch, int framesToEnd)
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        // With game time stopped, only a source that advances by real frame time can reach its
        // end.
        Time.TimeScale = 0f;
        var source = Source(Clip(1f), pitch: pitch);
        source.Play();

        // Stopping one frame short pins the end to an exact frame: at pitch 2, three frames put
        // the position at 3 * 0.125 * 2 = 0.75 of the 1 second clip.
        host.Step(framesToEnd - 1);
        Assert.True(source.IsPlaying);
        Assert.Equal((framesToEnd - 1) * Delta * pitch, source.Time, 5);
        host.Step();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    /// <summary>Plays a source from the input phase, as a routed click does, ahead of the audio system.</summary>
    private sealed class PlayAtInput(long frame) : IFrameSystem
    {
        public AudioSource? Source { get; set; }

        public void OnFrame(FramePhase phase)
        {
            // Both conditions are needed: the phase puts the call ahead of the audio system, and
            // the frame number keeps later frames from starting the sound again.
            if (phase == FramePhase.Input && Time.FrameCount == frame)
            {
                Source!.Play();
            }
        }
    }

    [Fact]
    public void ASourceStartedEarlyInAFrameFirstAdvancesAtTheNextFrame()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var player = new PlayAtInput(frame: 2);
        host.World.AddSystem(player);
        // Must be set before frame 2, when the system plays it. The clip lasts half a frame, so
        // advancing it in its starting frame would end it unseen.
        player.Source = Source(Clip(0.0625f));
        host.Step(2);

        // A clip shorter than a frame is still seen playing once by a sound backend.
        Assert.Equal((true, 0f), (player.Source.IsPlaying, player.Source.Time));
        host.Step();
        Assert.False(player.Source.IsPlaying);
    }

    [Fact]
    public void ALoopingSourceWrapsAndKeepsPlaying()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var source = Source(Clip(0.5f), loop: true);
        source.Play();
        // Taken after Play, so the one start added below comes from the wrap: 5 frames are 0.625
        // s, which is 0.125 s into the second round.
        var starts = source.StartCount;
        host.Step(5);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.125f, source.Time, 5);
        Assert.Equal(starts + 1, source.StartCount);
    }

    [Fact]
    public void PauseHoldsThePositionStopRewindsAndDisablingStops()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var source = Source(Clip(1f));
        source.Play();
        host.Step(2);
        source.Pause();
        // These four frames would add 0.5 s if the pause did not hold; the position stays at the
        // 0.25 s of the first two.
        host.Step(4);
        Assert.Equal((false, true, 0.25f), (source.IsPlaying, source.IsPaused, source.Time));

        source.UnPause();
        host.Step();
        Assert.Equal((true, 0.375f), (source.IsPlaying, source.Time));

        source.Enabled = false;
        Assert.Equal((false, 0f), (source.IsPlaying, source.Time));
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Contains(host.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("disabled or inactive"));
    }

    [Fact]
    public void PlayOnAwakeStartsWithTheSourceAndAgainWhenItIsEnabled()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var source = Source(Clip(4f));
        source.PlayOnAwake = true;
        // Setting the flag starts nothing by itself; the start comes with the next frame.
        Assert.False(source.IsPlaying);
        host.Step();
        Assert.True(source.IsPlaying);

        source.SceneObject.SetActive(false);
        source.SceneObject.SetActive(true);
        // No step lies between activation and this check, so the restart from zero happens within
        // SetActive.
        Assert.Equal((true, 0f), (source.IsPlaying, source.Time));
    }

    [Fact]
    public void PlayingWithoutAClipWarnsAndChangingTheClipStops()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var source = Source(null);
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Contains(host.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("no clip"));

        source.Clip = Clip(1f);
        source.Play();
        source.Clip = Clip(1f, "other");
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void VolumeIsClampedAndMuteSilencesWithoutStopping()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        var source = Source(Clip(1f));
        source.Volume = 1.5f;
        Assert.Equal(1f, source.Volume);
        source.Volume = -0.5f;
        Assert.Equal(0f, source.Volume);
        // NaN has no nearest bound, so it is refused where finite values out of range are clamped.
        Assert.Throws<ArgumentOutOfRangeException>(() => source.Volume = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => source.Pitch = -1f);

        source.Volume = 0.5f;
        source.Mute = true;
        source.Play();
        host.Step();
        Assert.Equal((true, 0f, 0.5f), (source.IsPlaying, source.EffectiveVolume, source.Volume));
    }

    [Fact]
    public void TrackingSourcesAllocatesNothing()
    {
        using var host = new HeadlessHost(fixedDelta: Delta);
        Source(Clip(0.5f), loop: true).Play();
        Source(Clip(0.25f)).Play();
        // Lets first-frame allocations happen before the count begins. Below, OnFrame is called
        // directly to keep the rest of the host's frame out of the measurement.
        host.Step();
        var system = host.World.GetSystem<AudioSystem>();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            system.OnFrame(FramePhase.Input);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
