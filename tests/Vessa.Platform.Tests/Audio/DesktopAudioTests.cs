/*
 * Checks the desktop audio backend without real sound hardware. In the mixer tests game time and
 * device time move separately: Frames steps the world and lets DesktopAudio.Update pass the
 * sources' state to the mixer, while Pull takes the next stretch of the mix as a device would.
 * Clips hold one constant level, so a sample's value tells which sounds are heard and how loud.
 * The SoundDevice tests replace the hardware with a scripted opener and output; one steps the
 * device by hand, the other runs its real thread.
 */
using System.Diagnostics;
using Vessa.Platform;
using Vessa.Platform.Desktop;

namespace Vessa.Tests.Platform.Audio;

/// <summary>
/// The desktop backend's part between the game's record of its sources and the device: what reaches the mixer, and
/// the sound thread's handling of devices that are missing, go away or hang.
/// </summary>
public sealed class DesktopAudioTests
{
    private const float FrameSeconds = 1f / 60f;

    /// <summary>
    /// Length of the mixer's fade in sample frames, not game frames. It is rounded up so that
    /// skipping this many samples skips the whole fade.
    /// </summary>
    private static readonly int FadeFrames = (int)MathF.Ceiling(AudioMixer.FadeSeconds * DesktopAudio.SampleRate);

    /// <summary>A steady mono clip of <paramref name="seconds"/> at the device's rate.</summary>
    private static AudioClip Steady(float seconds, float level = 0.5f)
        => AudioClip.Create("steady", Enumerable.Repeat(level, (int)(seconds * DesktopAudio.SampleRate)).ToArray(), 1, DesktopAudio.SampleRate);

    /// <summary>A backend whose device the test steps itself: no thread, no outputs.</summary>
    private static DesktopAudio Unplugged()
        => new(static mixer => new SoundDevice(mixer, [], idle: static _ => { }));

    /// <summary>The left channel of the next <paramref name="seconds"/> of the mix.</summary>
    private static float[] Pull(DesktopAudio audio, float seconds)
    {
        var frames = (int)(seconds * DesktopAudio.SampleRate);
        // The mix is interleaved, so the buffer needs one slot per channel for each frame, and
        // taking the indexes divisible by the channel count leaves the left side.
        var output = new float[frames * DesktopAudio.Channels];
        audio.Mixer.Mix(output);
        return output.Where((_, i) => i % DesktopAudio.Channels == 0).ToArray();
    }

    private static AudioSource Speaker(AudioClip clip)
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>
    /// Each update follows its step, so the mixer receives the state that frame left behind.
    /// Nothing is pulled here: the game can run ahead while the device has played nothing.
    /// </summary>
    private static void Frames(HeadlessHost host, DesktopAudio audio, int count)
    {
        for (var i = 0; i < count; i++)
        {
            host.Step();
            audio.Update(host.World);
        }
    }

    [Fact]
    public void ASoundTheRecordHasEndedPlaysOnToItsEndOnTheDevice()
    {
        using var host = new HeadlessHost(fixedDelta: FrameSeconds);
        using var audio = Unplugged();
        var source = Speaker(Steady(0.25f));
        source.Play();
        // Hands the sound to the mixer while the record still has it playing. The 20 frames that
        // follow last a third of a second, longer than the 0.25 s clip.
        audio.Update(host.World);

        // The game runs ahead of the device: its record ends the sound before the device has played any of it.
        Frames(host, audio, 20);
        Assert.False(source.IsPlaying);

        var heard = Pull(audio, 0.3f);
        // The count alone would allow gaps. With all samples from that index on being zero, the
        // 0.5 samples must form one unbroken run from the start.
        var played = heard.Count(sample => sample == 0.5f);
        Assert.Equal((int)(0.25f * DesktopAudio.SampleRate), played);
        Assert.All(heard[played..], sample => Assert.Equal(0f, sample));
    }

    [Fact]
    public void WhileTheWindowIsAwayTheSoundHoldsAndGoesOnWhereItWas()
    {
        using var host = new HeadlessHost(fixedDelta: FrameSeconds);
        using var audio = Unplugged();
        var source = Speaker(Steady(1f));
        source.Play();
        Frames(host, audio, 1);
        Assert.All(Pull(audio, 0.05f), sample => Assert.Equal(0.5f, sample));

        host.World.Window.ReportFocus(false);
        Frames(host, audio, 30);
        // The first FadeFrames samples are left out of the check because the sound may still be
        // falling; after them the hold must be complete silence.
        var away = Pull(audio, 0.2f);
        Assert.All(away[FadeFrames..], sample => Assert.Equal(0f, sample));

        host.World.Window.ReportFocus(true);
        Frames(host, audio, 1);
        // One sample at full level is enough here, so a gradual return is accepted. Any sound at
        // all shows that the hold did not end the voice.
        Assert.Contains(0.5f, Pull(audio, 0.05f));
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void AChannelTakenForTheNextSoundAfterTheRecordEndedLetsTheLastOnePlayToItsEnd()
    {
        using var host = new HeadlessHost(fixedDelta: FrameSeconds);
        using var audio = Unplugged();
        var source = Speaker(Steady(0.25f));
        source.Play();
        audio.Update(host.World);
        // Frames run faster than the device: the record has ended the first sound before any of it was heard.
        Frames(host, audio, 20);
        // Changing the clip cuts a sound that is still playing in the record. This one has already
        // ended there, so its unheard remainder must stay in the mix beside the new sound.
        source.Clip = Steady(0.25f, level: 0.25f);
        source.Play();
        Frames(host, audio, 1);

        var heard = Pull(audio, 0.3f);
        var both = (int)(0.25f * DesktopAudio.SampleRate);
        // Both clips start together in the pulled stretch, so their levels add up: 0.5 + 0.25 =
        // 0.75 for a quarter of a second.
        Assert.All(heard[..both], sample => Assert.Equal(0.75f, sample, 5));
        Assert.All(heard[(both + 1)..], sample => Assert.Equal(0f, sample));
    }

    /// <summary>
    /// Each name selects a case in the test's switch. A name without a case would leave the sound
    /// uncut, and the test's last assertion would find 0.5 where it expects 0.
    /// </summary>
    public static TheoryData<string> Cuts => new() { "stop", "disable", "destroy", "new clip", "play again" };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void ASoundCutShortFadesOutOverAFewMilliseconds(string cut)
    {
        using var host = new HeadlessHost(fixedDelta: FrameSeconds);
        using var audio = Unplugged();
        var source = Speaker(Steady(1f));
        source.Play();
        Frames(host, audio, 1);
        Assert.All(Pull(audio, 0.05f), sample => Assert.Equal(0.5f, sample));

        switch (cut)
        {
            case "stop": source.Stop(); break;
            case "disable": source.Enabled = false; break;
            case "destroy": SceneObject.Destroy(source.SceneObject); break;
            // The replacement is silent, so whatever is heard afterwards belongs to the old sound.
            case "new clip": source.Clip = Steady(1f, level: 0f); break;
            case "play again": source.Play(); break;
        }

        Frames(host, audio, 1);
        var after = Pull(audio, 0.05f);

        // The old sound falls from 0.5 to nothing in equal small steps; a new play of it starts over at once.
        var fading = cut == "play again" ? after.Select(sample => sample - 0.5f).ToArray() : after;
        for (var i = 1; i < FadeFrames; i++)
        {
            // The lower bound forbids any rise. The upper one is the step of a fade from full
            // level 1, twice what an even fade from 0.5 needs, with a little room for rounding.
            Assert.InRange(fading[i - 1] - fading[i], 0f, 1f / FadeFrames + 1e-5f);
        }

        Assert.Equal(cut == "play again" ? 0.5f : 0f, after[FadeFrames + 5], 5);
    }

    [Fact]
    public void PauseVolumeAndMuteFollowTheSource()
    {
        using var host = new HeadlessHost(fixedDelta: FrameSeconds);
        using var audio = Unplugged();
        var source = Speaker(Steady(2f));
        // Looping keeps the sound from running out, so each silence below comes from the mute or
        // the pause.
        source.Loop = true;
        source.Play();
        Frames(host, audio, 1);
        Pull(audio, 0.02f);

        source.Volume = 0.5f;
        Frames(host, audio, 1);
        // Only the last sample is read, which leaves the mixer the rest of the stretch to ramp to
        // the new level: clip 0.5 * volume 0.5 = 0.25.
        Assert.Equal(0.25f, Pull(audio, 0.02f)[^1], 5);

        source.Mute = true;
        Frames(host, audio, 1);
        Assert.Equal(0f, Pull(audio, 0.02f)[^1]);

        source.Mute = false;
        source.Pause();
        Frames(host, audio, 1);
        Assert.Equal(0f, Pull(audio, 0.02f)[^1]);
        source.UnPause();
        Frames(host, audio, 1);
        // Back at 0.25 and not 0.5: the volume set earlier outlives both the mute and the pause.
        Assert.Equal(0.25f, Pull(audio, 0.02f)[^1], 5);
    }

    [Fact]
    public void WithoutADeviceTheThreadSaysSoOnceKeepsTheMixMovingAndTriesAgainEveryFewSeconds()
    {
        var opener = new ScriptedOpener();
        var mixer = new AudioMixer(DesktopAudio.SampleRate, DesktopAudio.Channels);
        // The empty idle callback removes the waiting between blocks, so several retry intervals
        // pass in as many quick steps.
        using var device = new SoundDevice(mixer, [opener], idle: static _ => { });
        mixer.Start(Steady(0.1f), 1f, 1f, loop: false);

        // Counts each step as 10 ms of sound. Two intervals of steps give two tries: one at the
        // very start and one after the first interval.
        var blocksInARetry = (int)(SoundDevice.RetryInterval.TotalMilliseconds / 10);
        for (var i = 0; i < blocksInARetry * 2; i++)
        {
            device.Step();
        }

        Assert.Equal(2, opener.Tries);
        Assert.Equal(["No sound device: the game runs without sound until one is there."], Notices(device));
        // Mixed into silence at the device's pace: the clip has run out.
        Assert.Equal(0, mixer.SoundingVoices);

        // The next step begins the third interval, so its try finds this output at once.
        opener.Next = new ScriptedOutput(plays: 3);
        device.Step();
        Assert.True(device.HasDevice);
        Assert.Equal(["Sound plays through the test device."], Notices(device));

        // It goes away after three stretches: one warning, then silence and a try every few seconds, quietly.
        for (var i = 0; i < 4 + blocksInARetry; i++)
        {
            device.Step();
        }

        Assert.False(device.HasDevice);
        Assert.True(opener.Opened[0].Disposed);
        Assert.Equal(4, opener.Tries);
        Assert.Equal(["The sound device (the test device) went away: the game plays on silently and takes the sound up again when a device is there."], Notices(device));

        opener.Next = new ScriptedOutput(plays: int.MaxValue);
        // One interval of steps is sure to contain a try, whatever part of the current wait has
        // already passed.
        for (var i = 0; i < blocksInARetry; i++)
        {
            device.Step();
        }

        Assert.True(device.HasDevice);
        Assert.Equal(["Sound plays through the test device."], Notices(device));
    }

    [Fact]
    public void AQuitDoesNotWaitForADeviceThatHangs()
    {
        var hanging = new ScriptedOutput(plays: int.MaxValue) { Hangs = true };
        var mixer = new AudioMixer(DesktopAudio.SampleRate, DesktopAudio.Channels);
        var device = new SoundDevice(mixer, [new ScriptedOpener { Next = hanging }]);
        device.Start();
        // Dispose must meet a thread already stuck inside Play, or the test would measure an
        // ordinary close. The time limit turns a thread that never plays into a failure instead of
        // an endless wait.
        Assert.True(hanging.Entered.Wait(TimeSpan.FromSeconds(10)), "the sound thread never played");

        var clock = Stopwatch.StartNew();
        device.Dispose();

        // The lower bound shows that closing does give the thread its time to finish; the upper
        // one shows that it then gives up.
        Assert.InRange(clock.Elapsed, SoundDevice.CloseTimeout * 0.9, SoundDevice.CloseTimeout + TimeSpan.FromSeconds(0.5));
    }

    /// <summary>
    /// Empties the queue, so each call returns only the notices since the previous call. This is
    /// how the tests show that a message came once and that later retries were quiet.
    /// </summary>
    private static string[] Notices(SoundDevice device)
    {
        var messages = new List<string>();
        while (device.TryTakeNotice(out var notice))
        {
            messages.Add(notice.Message);
        }

        return [.. messages];
    }

    private sealed class ScriptedOpener : ISoundOutputOpener
    {
        public int Tries { get; private set; }

        public ScriptedOutput? Next { get; set; }

        public List<ScriptedOutput> Opened { get; } = [];

        /// <summary>
        /// Counts failed tries too. Next is cleared when handed out, so a later try returns null,
        /// meaning no device, until the test sets another output.
        /// </summary>
        public ISoundOutput? TryOpen(AudioMixer mixer)
        {
            Tries++;
            var output = Next;
            Next = null;
            if (output is not null)
            {
                Opened.Add(output);
            }

            return output;
        }
    }

    private sealed class ScriptedOutput(int plays) : ISoundOutput
    {
        private int left = plays;

        public bool Hangs { get; init; }

        public ManualResetEventSlim Entered { get; } = new();

        public bool Disposed { get; private set; }

        public string Name => "the test device";

        public bool Play()
        {
            // Signalled before the hang, since the test waits for this event and nothing after an
            // endless sleep would run.
            Entered.Set();
            if (Hangs)
            {
                Thread.Sleep(Timeout.Infinite);
            }

            // Gives true for the set number of plays, then false, which the device takes as the
            // output having gone away: 3 yields true three times and false on the fourth call.
            return left-- > 0;
        }

        public void Dispose() => Disposed = true;
    }
}
