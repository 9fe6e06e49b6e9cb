/*
 * Checks how SoundManager plays effects, background music and environmental sound on its
 * AudioSource channels, using a headless host stepped by hand. Most tests begin with Start, which
 * builds the host, registers clips and creates the manager; the caller then owns the host and
 * disposes it. The first request for a name has to load its clip and is heard after a host step,
 * while later requests use the kept clip and start at once. That is why the tests step after a new
 * name before they read the channels, volumes and log.
 */
using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;
using Vessa.Tests.Support;

namespace Vessa.Tests.Shell;

public sealed class SoundManagerTests
{
    /// <summary>
    /// A silent clip with 1000 samples for each second: the default gives 1000 zeros, and 2f gives
    /// 2000.
    /// </summary>
    private static AudioClip Tone(string name, float seconds = 1f) => AudioClip.Create(name, new float[(int)(seconds * 1000)], 1, 1000);

    /// <summary>A host with the sound manager created and clips registered at the effect and BGM addresses.</summary>
    private static (HeadlessHost Host, SoundManager Manager) Start(SoundVolume? volume = null)
    {
        // The host has to exist first, because the clips are registered in its world and the
        // manager is created after them.
        var host = new HeadlessHost();
        host.World.Resources.Register("Sound/SE/saw", Tone("saw"));
        host.World.Resources.Register("Sound/SE/hit", Tone("hit"));
        // Registered as an effect although it is played as an environmental sound, since those are
        // loaded from the effect addresses too.
        host.World.Resources.Register("Sound/SE/rain", Tone("rain"));
        host.World.Resources.Register("Sound/BGM/theme", Tone("theme"));
        SingletonComponent<SoundManager>.CreateInstance();
        var manager = SoundManager.Instance!;
        // Null leaves the manager without settings, in which case requests play at their own
        // level.
        manager.SoundVolume = volume;
        return (host, manager);
    }

    /// <summary>
    /// Gives one text for each channel in pool order, with "-" for a silent one, so a position in
    /// the array is the channel number.
    /// </summary>
    private static string[] PlayingEffects(SoundManager manager)
        => manager.SESources.Select(s => s.IsPlaying ? s.Clip!.Name : "-").ToArray();

    [Fact]
    public void TheManagerHasAPoolOf32EffectChannelsAndTwoLoopingChannels()
    {
        var (host, manager) = Start();
        using var _ = host;

        var sources = manager.SceneObject.Components.OfType<AudioSource>().ToList();
        Assert.Equal(34, sources.Count);
        // The order of the components matters: the 32 effect channels come first, then the BGM
        // channel, then the environmental one.
        Assert.Equal(sources.Take(32), manager.SESources);
        Assert.Same(sources[32], manager.BGMSource);
        Assert.Same(sources[33], manager.EnvironmentalSoundSource);
        Assert.True(manager.BGMSource.Loop && manager.EnvironmentalSoundSource.Loop);
        Assert.Same(host.World.Scenes.PersistentScene, manager.SceneObject.Scene);
    }

    [Fact]
    public void NewVolumeSettingsReachTheSoundsAlreadyPlaying()
    {
        var (host, manager) = Start(new SoundVolume(masterVolume: 0.5f, bgmVolume: 0.5f));
        using var _ = host;
        manager.PlayBGM("theme", volume: 0.4f);
        manager.PlaySE("saw", volume: 0.8f);
        host.Step();
        var saw = manager.SESources[0];
        // 0.4 requested x 0.5 master x 0.5 BGM = 0.1. The effect below has no level of its own
        // kind set: 0.8 x 0.5 = 0.4.
        Assert.Equal(0.1f, manager.BGMSource.Volume, 5);
        Assert.Equal(0.4f, saw.Volume, 5);

        manager.SoundVolume = new SoundVolume(isMute: true);
        // No step in between: assigning the settings changes the playing channels at once.
        Assert.Equal(0f, manager.BGMSource.Volume);
        Assert.Equal(0f, saw.Volume);

        manager.SoundVolume = new SoundVolume(masterVolume: 1f, bgmVolume: 0.25f);
        // 0.4 x 1 x 0.25 = 0.1. The level is worked out from the remembered request, as the
        // channel's own volume was 0 while muted.
        Assert.Equal(0.1f, manager.BGMSource.Volume, 5);
        Assert.Equal(0.8f, saw.Volume, 5);
    }

    [Fact]
    public void AnEffectPlaysOnceUnlessDuplicatesAreAllowedAndStoppingByNameTakesTheFirstChannel()
    {
        var (host, manager) = Start();
        using var _ = host;

        manager.PlaySE("saw");
        manager.PlaySE("hit");
        // Nothing sounds yet, because both clips are still to be loaded; the step below completes
        // that.
        Assert.All(manager.SESources, s => Assert.False(s.IsPlaying));
        host.Step();
        Assert.Equal(["saw", "hit", "-"], PlayingEffects(manager)[..3]);

        // Not duplicated: the playing "saw" stops first, so it comes back on the channel it freed.
        manager.PlaySE("saw");
        // "hit" keeps playing on channel 1, and the duplicate takes the next free one, channel 2.
        manager.PlaySE("hit", canDuplicated: true);
        Assert.Equal(["saw", "hit", "hit", "-"], PlayingEffects(manager)[..4]);

        manager.PlaySE("saw", canDuplicated: true);
        Assert.Equal(["saw", "hit", "hit", "saw", "-"], PlayingEffects(manager)[..5]);

        // Two channels play "saw", 0 and 3. Stopping by name frees the lower one and leaves
        // channel 3 playing.
        manager.StopSE("saw");
        Assert.Equal(["-", "hit", "hit", "saw", "-"], PlayingEffects(manager)[..5]);
        Assert.Null(manager.SESources[0].Clip);

        // Stops the only "saw" left (channel 3), then takes the first free channel (0).
        manager.PlaySE("saw");
        Assert.Equal(["saw", "hit", "hit", "-"], PlayingEffects(manager)[..4]);

        // Without a name, the whole pool is stopped and its clips are cleared.
        manager.StopSE();
        Assert.All(manager.SESources, s => Assert.True(!s.IsPlaying && s.Clip is null));
    }

    [Fact]
    public void PlayingAKeptEffectAllocatesNothing()
    {
        var (host, manager) = Start(new SoundVolume(seVolume: 0.5f));
        using var _ = host;
        manager.PlaySE(SEName.Saw);
        host.Step();
        // A second play before measuring: the first one loads the clip, and this one runs the path
        // for a kept clip once, so that its one-time costs are not counted.
        manager.PlaySE(SEName.Saw);

        // The counter belongs to this thread, so tests running in parallel on other threads do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            manager.PlaySE(SEName.Saw);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void WhenAll32ChannelsPlayAFurtherEffectIsDroppedWithAWarning()
    {
        var (host, manager) = Start();
        using var _ = host;
        manager.PlaySE("saw");
        host.Step();
        // "saw" is loaded by now, so these 31 start at once and, with the first, fill all 32
        // channels.
        for (var i = 1; i < 32; i++)
        {
            manager.PlaySE("saw", canDuplicated: true);
        }

        manager.PlaySE("hit");
        // "hit" is new and has to load, so its warning is looked for after a step.
        host.Step();

        Assert.All(PlayingEffects(manager), name => Assert.Equal("saw", name));
        Assert.Contains(host.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("\"hit\" is not played"));
    }

    /// <summary>
    /// A request of -1 means no volume of its own and counts as 1, which is why the first two rows
    /// expect the same result. With 0.5, the effect comes to 0.8 x 0.5 x 0.25 = 0.1.
    /// </summary>
    [Theory]
    [InlineData(SoundType.SE, 1f, 0.8f * 0.25f)]
    [InlineData(SoundType.SE, -1f, 0.8f * 0.25f)]
    [InlineData(SoundType.SE, 0.5f, 0.8f * 0.5f * 0.25f)]
    [InlineData(SoundType.BGM, -1f, 0.8f * 0.5f)]
    [InlineData(SoundType.BGM, 0.5f, 0.8f * 0.5f * 0.5f)]
    [InlineData(SoundType.Environment, -1f, 0.8f * 0.4f)]
    public void TheChannelVolumeIsTheRequestTimesTheMasterAndKindLevels(SoundType type, float requested, float expected)
    {
        var (host, manager) = Start(new SoundVolume(masterVolume: 0.8f, bgmVolume: 0.5f, seVolume: 0.25f, environmentalSoundVolume: 0.4f));
        using var _ = host;
        // The channels exist as soon as the manager does, so the source can be picked before
        // playing. The first effect of a new manager lands on channel 0.
        var source = type switch
        {
            SoundType.BGM => manager.BGMSource,
            SoundType.Environment => manager.EnvironmentalSoundSource,
            _ => manager.SESources[0],
        };

        switch (type)
        {
            case SoundType.BGM:
                manager.PlayBGM("theme", requested);
                break;
            case SoundType.Environment:
                manager.PlayEnvironmentalSound("rain", requested);
                break;
            default:
                manager.PlaySE("saw", volume: requested);
                break;
        }

        host.Step();

        Assert.True(source.IsPlaying);
        Assert.Equal(expected, source.Volume, 5);
    }

    [Fact]
    public void MutingSilencesEveryChannelAndUnmutingBringsPlayingOnesBackAtTheirVolume()
    {
        var (host, manager) = Start(new SoundVolume(bgmVolume: 0.5f, isMute: true));
        using var _ = host;
        manager.PlaySE("saw", isLoop: true, volume: 1f);
        manager.PlayBGM("theme");
        host.Step();
        // Muting does not stop or refuse a sound: both channels run, with an effective volume of
        // 0.
        Assert.True(manager.SESources[0].IsPlaying && manager.BGMSource.IsPlaying);
        Assert.Equal((0f, 0f), (manager.SESources[0].EffectiveVolume, manager.BGMSource.EffectiveVolume));

        // The looping BGM started while muted is heard once the switch is off, at the settings' level.
        manager.SetMute(false);
        Assert.Equal((1f, 0.5f), (manager.SESources[0].EffectiveVolume, manager.BGMSource.EffectiveVolume));
        manager.SetMute(true);
        Assert.Equal((0f, 0f), (manager.SESources[0].EffectiveVolume, manager.BGMSource.EffectiveVolume));

        manager.SoundVolume = null;
        // Needed before the next line, because a request for the BGM whose clip is already set is
        // ignored.
        manager.StopBGM();
        manager.PlayBGM("theme");
        // The looping "saw" still holds channel 0, so "hit" is expected on channel 1.
        manager.PlaySE("hit", volume: 0.3f);
        host.Step();
        // No volume of its own and no settings: full volume, not a clamped -1.
        Assert.Equal((1f, 0.3f), (manager.BGMSource.EffectiveVolume, manager.SESources[1].EffectiveVolume));
    }

    [Fact]
    public void TheMKeySwitchesTheSoundOffAndOnAndTheChoiceOutlivesTheLaunch()
    {
        // Three hosts use this folder one after another, each disposed before the next starts, so
        // the mute choice can only carry over through saved data.
        using var data = new TempFolder();
        using (var host = new HeadlessHost(dataFolder: data.Path))
        {
            SingletonComponent<SoundManager>.CreateInstance();
            var manager = SoundManager.Instance!;
            Assert.False(manager.IsMute);

            PressM(host);
            Assert.True(manager.IsMute);
            PressM(host);
            // On, off and on again: three presses leave the sound muted for the second launch.
            PressM(host);
            Assert.True(manager.IsMute);
        }

        using (var host = new HeadlessHost(dataFolder: data.Path))
        {
            SingletonComponent<SoundManager>.CreateInstance();
            var manager = SoundManager.Instance!;
            Assert.True(manager.IsMute);
            PressM(host);
            Assert.False(manager.IsMute);
        }

        using (var host = new HeadlessHost(dataFolder: data.Path))
        {
            SingletonComponent<SoundManager>.CreateInstance();
            // The second launch ended unmuted, so this shows that switching the sound back on is
            // saved as well.
            Assert.False(SoundManager.Instance!.IsMute);
        }
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another. Without the release, the next call
    /// would find the key already down and make no new press.
    /// </summary>
    private static void PressM(HeadlessHost host)
    {
        host.World.Input.SetKey(Key.M, true);
        host.Step();
        host.World.Input.SetKey(Key.M, false);
        host.Step();
    }

    [Fact]
    public void AClipIsLoadedOnceAndKeptAndBgmAndEffectsShareTheNameTable()
    {
        var (host, manager) = Start();
        using var _ = host;
        var original = host.World.Resources.Load<AudioClip>("Sound/SE/saw");
        manager.PlaySE("saw");
        host.Step();

        // Puts a different clip at the same address. A second load would return this one, so
        // finding the original below proves that the kept clip was used.
        host.World.Resources.Register("Sound/SE/saw", Tone("saw", 2f));
        manager.PlaySE("saw");
        // No "saw" is registered at the BGM address; it plays because the name is already in the
        // shared table.
        manager.PlayBGM("saw");
        manager.PlayEnvironmentalSound("saw");

        Assert.Same(original, manager.SESources[0].Clip);
        Assert.Same(original, manager.BGMSource.Clip);
        Assert.Same(original, manager.EnvironmentalSoundSource.Clip);
        Assert.Same(original, manager.LoadedClips["saw"]);
    }

    [Fact]
    public void AMissingClipIsReportedNothingPlaysAndTheNextRequestLoadsAgain()
    {
        var (host, manager) = Start();
        using var _ = host;

        manager.PlaySE("late");
        host.Step(2);

        Assert.All(manager.SESources, s => Assert.False(s.IsPlaying));
        // A failed load leaves no entry behind, which is what lets the later request for the same
        // name try again.
        Assert.False(manager.LoadedClips.ContainsKey("late"));
        // The failure is logged twice: once with the address, and once with the exception's type
        // name.
        Assert.Contains(host.Log, e => e.Level == LogLevel.Error && e.Message == AddressableAssetManager.LoadFailedMessage + "Sound/SE/late");
        Assert.Contains(host.Log, e => e.Level == LogLevel.Error && e.Message.Contains(nameof(AddressableLoadException)));

        host.World.Resources.Register("Sound/SE/late", Tone("late"));
        manager.PlaySE("late");
        host.Step();
        Assert.Equal("late", manager.SESources[0].Clip?.Name);
        Assert.True(manager.SESources[0].IsPlaying);
    }

    [Fact]
    public void BgmWithTheNameOfItsClipChangesNothingUntilStopped()
    {
        var (host, manager) = Start();
        using var _ = host;
        manager.PlayBGM("theme");
        host.Step();
        var starts = manager.BGMSource.StartCount;

        // Stops the channel behind the manager's back, so its clip stays set. The same name is
        // then ignored although nothing is playing.
        manager.BGMSource.Stop();
        manager.PlayBGM("theme");
        host.Step();
        Assert.False(manager.BGMSource.IsPlaying);
        Assert.Equal(starts, manager.BGMSource.StartCount);

        // Stopping through the manager lets the name start again, and at once, since its clip is
        // kept.
        manager.StopBGM();
        manager.PlayBGM("theme");
        Assert.True(manager.BGMSource.IsPlaying);
        Assert.Equal("theme", manager.BGMSource.Clip!.Name);
    }

    [Fact]
    public void AButtonsSoundHelperPlaysOnAcceptedClicksOnlyAndOnceWhenTakeOne()
    {
        var (host, manager) = Start();
        using var _ = host;
        var canvas = UiFactory.CreateCanvas("Canvas", new System.Numerics.Vector2(540, 960));
        var button = UiFactory.CreateButton("Button", canvas, Color.White);
        var helper = button.AddComponent<UISelectableSoundHelper>();
        helper.SEName = "saw";
        helper.Volume = 1f;
        helper.IsTakeOne = true;
        // The middle of the 540 x 960 canvas, where the clicks are aimed at the button.
        var centre = new System.Numerics.Vector2(270, 480);
        host.Step();
        var channel = manager.SESources[0];

        // The step after the click gives a newly requested clip time to load, so a missing start
        // means the click was refused.
        void ClickAndSettle()
        {
            host.Click(centre);
            host.Step();
        }

        button.Interactable = false;
        ClickAndSettle();
        // Set before the button is made interactable, so the second click is refused by the
        // helper's own switch alone.
        helper.DisableCall = true;
        button.Interactable = true;
        ClickAndSettle();
        Assert.Equal(0, channel.StartCount);

        helper.DisableCall = false;
        ClickAndSettle();
        Assert.Equal(1, channel.StartCount);
        Assert.Equal(1f, channel.Volume);

        // Silences the first click's sound, so that a channel found playing after the next click
        // could only come from that click.
        manager.StopSE();
        ClickAndSettle();
        Assert.All(manager.SESources, s => Assert.False(s.IsPlaying));
    }
}
