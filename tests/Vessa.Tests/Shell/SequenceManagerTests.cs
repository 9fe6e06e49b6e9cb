/*
 * Drives SequenceManager.ChangeScene frame by frame and checks the order of a scene change: cover
 * the screen, release the old scene, initialise, load and set up the new one, uncover. A test
 * builds its SceneFixture first, starts a change without awaiting it, then steps the host until
 * the returned task completes. The evidence is the fixture's event list, where "(covered)" marks a
 * step taken behind the overlay, together with the overlay's state and the frame counter. Two
 * tests pin failures, where the task faults and the screen stays covered.
 */
using Vessa.Platform;

namespace Vessa.Tests.Shell;

public sealed class SequenceManagerTests
{
    [Fact]
    public void AChangeCoversTheScreenFinalisesTheOldSceneSetsUpTheNewOneAndUncovers()
    {
        using var fixture = new SceneFixture();
        var sequencer = SequenceManager.Instance;

        var fromBoot = sequencer.ChangeScene(SceneName.MainGame, true);
        // Checked before any frame is stepped: the overlay is up by the time ChangeScene returns.
        Assert.True(fixture.IsOverlayShown);
        fixture.Run(fromBoot);

        Assert.True(fromBoot.IsCompletedSuccessfully);
        Assert.Equal(SceneName.Boot, sequencer.PrevSceneName);
        Assert.Equal(["1: initialised (covered)", "1: load resources (covered)", "1: set up (covered)"], fixture.Events);
        Assert.False(fixture.IsOverlayShown);
        Assert.Equal("MainGame", fixture.World.Scenes.ActiveScene.Name);

        // Kept from before the reload, because afterwards ActiveScene is the new scene and the old
        // root could not be reached through it.
        var first = fixture.World.Scenes.ActiveScene.FirstRoot!;
        var reload = sequencer.ChangeScene(SceneName.MainGame, true);
        fixture.Run(reload);

        Assert.True(reload.IsCompletedSuccessfully);
        Assert.Equal(SceneName.MainGame, sequencer.PrevSceneName);
        Assert.False(sequencer.IsPrevSceneNone);
        // The slice drops the three events of the first change. Scene 1 must be released before
        // scene 2 is initialised, even though both have the same name.
        Assert.Equal(["1: release resources (covered)", "2: initialised (covered)", "2: load resources (covered)", "2: set up (covered)"], fixture.Events[3..]);
        Assert.True(first.IsDestroyed);
        Assert.False(fixture.IsOverlayShown);
    }

    [Fact]
    public void EachFadePlaysThroughBeforeTheNextStep()
    {
        using var fixture = new SceneFixture();
        var alphas = new List<float>();
        var change = SequenceManager.Instance.ChangeScene(SceneName.MainGame, true);
        var group = fixture.Overlay!.GetComponent<Vessa.Platform.Ui.CanvasGroup>()!;

        fixture.Host.StepUntil(() =>
        {
            // -1 lies outside the alpha range, so a hidden overlay is told apart from one shown at
            // alpha 0.
            alphas.Add(fixture.IsOverlayShown ? group.Alpha : -1f);
            return change.IsCompleted;
        });

        // 0.2 s at 60 frames a second: the frame that enters the state, then 12 frames of play.
        const int fadeFrames = 1 + 12;
        // Rising to black, holding while the scene changes, falling back to clear, then hidden.
        var firstCovered = alphas.IndexOf(1f);
        Assert.Equal(fadeFrames, firstCovered);
        // Pairs each sample with its successor: with firstCovered at 13, samples 0 to 12 meet
        // samples 1 to 13. Equal neighbours pass.
        Assert.All(alphas[..firstCovered].Zip(alphas[1..(firstCovered + 1)]), pair => Assert.True(pair.Second >= pair.First));
        var lastCovered = alphas.LastIndexOf(1f);
        var hiddenAt = alphas.IndexOf(-1f);
        Assert.Equal(fadeFrames, hiddenAt - lastCovered);
        // The second slice is one shorter and Zip stops there, which keeps the -1 at hiddenAt out
        // of the comparison.
        Assert.All(alphas[lastCovered..hiddenAt].Zip(alphas[(lastCovered + 1)..hiddenAt]), pair => Assert.True(pair.Second <= pair.First));
        Assert.All(alphas[hiddenAt..], alpha => Assert.Equal(-1f, alpha));
    }

    [Fact]
    public void AChangeWithoutLoadingShowsNoOverlay()
    {
        using var fixture = new SceneFixture();

        var change = SequenceManager.Instance.ChangeScene(SceneName.MainGame, false);
        fixture.Host.StepUntil(() =>
        {
            // Asserted inside the condition, so an overlay that came and went during the change
            // would fail too.
            Assert.Null(fixture.Overlay);
            return change.IsCompleted;
        });

        Assert.True(change.IsCompletedSuccessfully);
        Assert.Equal(["1: initialised", "1: load resources", "1: set up"], fixture.Events);
    }

    [Fact]
    public void ASceneWithoutAControllerFaultsTheChangeAndLeavesTheScreenCovered()
    {
        using var fixture = new SceneFixture();

        var change = SequenceManager.Instance.ChangeScene(SceneName.MainGameUi, true);
        fixture.Run(change);
        // Sixty more frames are far longer than a fade of 13, so a late uncovering would show.
        fixture.Host.Step(60);

        Assert.True(change.IsFaulted);
        // A task wraps its failure in an AggregateException, hence the InnerException.
        Assert.Contains("carries no SceneBase", change.Exception!.InnerException!.Message);
        Assert.True(fixture.IsCovered);
        Assert.Equal("MainGameUi", fixture.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void TheShowAnimationPlaysThroughBeforeTheSetUpCompletes()
    {
        using var fixture = new SceneFixture(showSeconds: 0.5f);

        var change = SequenceManager.Instance.ChangeScene(SceneName.MainGame, false);
        // The second event is the end of resource loading, which leaves the show animation as the
        // next thing to wait for.
        fixture.Host.StepUntil(() => fixture.Events.Count == 2);
        var controller = fixture.World.Scenes.ActiveScene.FirstRoot!.GetComponent<RecordingScene>()!;
        var resourcesDoneAt = fixture.World.Clock.FrameCount + 1;
        fixture.Run(change);

        Assert.True(change.IsCompletedSuccessfully);
        Assert.Equal("Show", controller.Animator!.GetCurrentStateInfo().Name);
        // "Show" is entered in the frame the resources are done, plays 30 frames, and the wait sees it one update later.
        Assert.Equal(30 + 1, fixture.World.Clock.FrameCount - resourcesDoneAt);
    }

    [Fact]
    public void AnAnimatorDisabledDuringShowFaultsTheSetUpWithTheScreenStillCovered()
    {
        using var fixture = new SceneFixture(showSeconds: 0.5f);

        var change = SequenceManager.Instance.ChangeScene(SceneName.MainGame, true);
        fixture.Host.StepUntil(() => fixture.Events.Count == 2);
        var controller = fixture.World.Scenes.ActiveScene.FirstRoot!.GetComponent<RecordingScene>()!;
        // Ten of the 30 frames, so the animator is disabled in the middle of "Show".
        fixture.Host.Step(10);
        controller.Animator!.Enabled = false;
        fixture.Run(change);

        Assert.True(change.IsFaulted);
        Assert.Equal(["1: initialised (covered)", "1: load resources (covered)"], fixture.Events);
        Assert.True(fixture.IsCovered);
    }
}
