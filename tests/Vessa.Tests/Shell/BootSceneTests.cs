/*
 * Runs the boot scene on a configured headless host, through the start of the services to the main
 * game scene. Both tests register the transition template and the two scenes before loading Boot,
 * since the boot relies on them, and a RecordingScene in place of the game notes its start-up
 * steps in a shared list. One test follows the loading picture's opacity frame by frame; the other
 * checks the order and number of service starts for both debug settings.
 */
using KQ;
using Vessa.Platform;
using Vessa.Tests.Framework.Debug;

namespace Vessa.Tests.Shell;

public sealed class BootSceneTests
{
    [Fact]
    public void TheLaunchShowsTheLoadingPictureFromItsFirstFrameAndFadesStraightFromItIntoTheGame()
    {
        using var configured = new ConfiguredHost(isDebugMode: false);
        var host = configured.Host;
        var world = host.World;
        TransitionManager.RegisterTemplate(world);
        var events = new List<string>();
        world.Scenes.Register("Boot", _ => new SceneObject("Boot").AddComponent<BootScene>());
        world.Scenes.Register("MainGame", _ => new SceneObject("MainGame").AddComponent<RecordingScene>().Events = events);
        world.Scenes.LoadSceneNow("Boot");

        var overlay = TransitionManager.Instance;
        var cover = overlay.SceneObject.GetComponent<Platform.Ui.CanvasGroup>()!;
        var covers = new List<float>();
        // Samples the cover after each frame, counting an inactive overlay as 0, and stops when it
        // is switched off. The limit of 300 ends the loop if that never happens.
        do
        {
            host.Step();
            covers.Add(overlay.SceneObject.ActiveSelf ? cover.Alpha : 0f);
        }
        while (overlay.SceneObject.ActiveSelf && covers.Count < 300);

        // Covered on the first frame drawn, never uncovered again until the fade into the game, which then only
        // thins: no fade out from clear, no black.
        Assert.Equal(1f, covers[0]);
        var fadeStart = covers.FindIndex(alpha => alpha < 1f);
        // Pairs each value with the next, so 1, 0.9, 0.8, 0 passes and any rise fails.
        Assert.All(covers[fadeStart..].Zip(covers[(fadeStart + 1)..]), pair => Assert.True(pair.Second <= pair.First));
        // The fade's length in whole frames, rounded up. The range below leaves ten more for
        // booting and changing scene, so a long extra fade would not fit.
        var fadeFrames = (int)MathF.Ceiling(TransitionManager.FadeSeconds / host.FixedDelta);
        Assert.InRange(covers.Count, fadeFrames, fadeFrames + 10);
        Assert.Equal(3, events.Count);
        // The overlay has been switched off by now, so inactive children must be included to find
        // the picture.
        var picture = overlay.SceneObject.GetComponentsInChildren<Platform.Ui.Image>(includeInactive: true).Single().Texture!;
        // The game's sky above and its meadow below, stored as bytes.
        foreach (var (expected, actual) in new[] { (TransitionManager.SkyColor, picture.GetPixel(0, picture.Height - 1)), (TransitionManager.MeadowColor, picture.GetPixel(0, 0)) })
        {
            // Storing a channel as a byte moves it by at most about 0.002, well within the
            // tolerance.
            Assert.Equal(expected.R, actual.R, 0.005f);
            Assert.Equal(expected.G, actual.G, 0.005f);
            Assert.Equal(expected.B, actual.B, 0.005f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBootStartsTheServicesOnceAndChangesToTheMainGameScene(bool isDebugMode)
    {
        using var configured = new ConfiguredHost(isDebugMode);
        var host = configured.Host;
        var world = host.World;
        TransitionManager.RegisterTemplate(world);
        var events = new List<string>();
        world.Scenes.Register("Boot", _ => new SceneObject("Boot").AddComponent<BootScene>());
        world.Scenes.Register("MainGame", _ => new SceneObject("MainGame").AddComponent<RecordingScene>().Events = events);
        world.Scenes.LoadSceneNow("Boot");

        host.Step();
        Assert.NotNull(GameManager.Instance);
        // Searched by name because reading ATTManager.Instance would create the very object that
        // must not exist yet. It appears on the second frame, one after GameManager.
        Assert.Null(world.Scenes.PersistentScene.GetRootObjects().FirstOrDefault(o => o.Name == ATTManager.TemplateName));
        host.Step();
        Assert.NotNull(world.Scenes.PersistentScene.GetRootObjects().FirstOrDefault(o => o.Name == ATTManager.TemplateName));
        host.StepUntil(() => events.Count == 3 && !world.Scenes.PersistentScene.GetRootObjects().Any(o => o.Name == TransitionManager.TemplateName && o.ActiveSelf));
        // Sixty more frames give a second start of any service the chance to show in the counts
        // below.
        host.Step(60);

        Assert.Equal("MainGame", world.Scenes.ActiveScene.Name);
        Assert.Equal(SceneName.Boot, SequenceManager.Instance.PrevSceneName);
        Assert.Equal(["0: initialised (covered)", "0: load resources (covered)", "0: set up (covered)"], events);
        // A release build runs as a release build whatever the asset says: the social SDK starts there.
        var debugBuild = isDebugMode && TestBuild.IsDebug;
        // Debug needs both the setting and a debug build of the tests. Then the SDK stays off with
        // 0 activations; in the other combinations it starts, with one activation and one log
        // line.
        Assert.Equal(debugBuild, BasicConfig.Instance!.IsDebugMode);
        Assert.Equal(!debugBuild, SocialSdk.IsInitialized);
        Assert.Equal(debugBuild ? 0 : 1, SocialSdk.ActivationCount);
        Assert.Equal(debugBuild ? 0 : 1, host.Log.Count(e => e.Message == "Social SDK: app activated."));
        // The services report their own trouble (no advert keys in this test build); the boot itself raises none.
        Assert.DoesNotContain(configured.Errors, message => message.Contains("unawaited step") || message.Contains("callback"));
    }
}
