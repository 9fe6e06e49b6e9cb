/*
 * Checks the in-game screen: its developer panel, tutorial fade, tap area, finger image and
 * per-frame allocations. Input enters through the fixture's host as keys, pointer presses or
 * clicks, takes effect when frames are stepped, and is read back from streams recorded into lists
 * or from the state of the screen's objects. Tests that need the tap area first call
 * ChangeUI(GameState.InGame), because keys are ignored while that screen is hidden. Expectations
 * for the developer panel depend on the build, so IsReleaseBuild steers those tests.
 */
using System.Numerics;
using KQ;
using Vessa.Platform;

namespace Vessa.Tests.Game.Ui;

public sealed class MainUITests
{
    // Read once, so the test code takes both branches whichever way it was compiled.
    private static readonly bool IsReleaseBuild = BasicConfig.IsReleaseBuild;

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheDeveloperPanelShowsOnlyInDebugBuildsWithoutTheHideAdSwitch(bool isDebugMode, bool isHideAd)
    {
        using var fixture = new UiSceneFixture(isDebugMode: isDebugMode, isHideAd: isHideAd);
        // Only the first row can expect a visible panel, and only outside a release build; in a
        // release build the three rows all expect it hidden.
        var expected = isDebugMode && !IsReleaseBuild && !isHideAd;

        Assert.Equal(expected, fixture.Main.DebugUi.SceneObject.ActiveSelf);
    }

    [Fact]
    public void HidingTheDeveloperPanelLastsThroughALaterInitialize()
    {
        using var fixture = new UiSceneFixture(isDebugMode: true);
        var camera = new SceneObject("Game camera").AddComponent<Camera>();

        // Debug mode stays on and the hide-ad switch stays off, so an Initialize that worked out
        // the panel's visibility afresh from the settings would show it again. The hiding has to
        // be remembered across the second call.
        fixture.Main.HideDebugUi();
        fixture.Ui.Initialize(camera);

        Assert.False(fixture.Main.DebugUi.SceneObject.ActiveSelf);
        Assert.Same(camera, fixture.Ui.MainCamera);
    }

    [Fact]
    public void TheDeveloperClearTakesEveryHitPointAndTheLabelFollows()
    {
        using var fixture = new UiSceneFixture(isDebugMode: true);
        ShowDeveloperPanel(fixture);
        fixture.Ui.ChangeUI(GameState.InGame);
        Assert.Equal($"{UiSceneFixture.LogHitPoints}/{UiSceneFixture.LogHitPoints}", fixture.Main.DebugUi.Hp.Content);

        // The click goes through the real button, so this covers the path from the button to the
        // model's hit points and from the model back to the label.
        fixture.Click(fixture.Main.DebugUi.ClearButton);

        Assert.Equal(0, MainGameModel.Instance.CutTargetHp);
        Assert.Equal($"0/{UiSceneFixture.LogHitPoints}", fixture.Main.DebugUi.Hp.Content);
    }

    [Fact]
    public void TheDeveloperBreakSawSendsOneBreakAtTheCentrePer30Frames()
    {
        using var fixture = new UiSceneFixture(isDebugMode: true);
        ShowDeveloperPanel(fixture);
        var subscriptions = new List<IDisposable>();
        var breaks = UiSceneFixture.Record(fixture.Host.World.Broker.Receive<BreakSawMessageBrokerData>(), subscriptions);
        fixture.Ui.ChangeUI(GameState.InGame);
        var button = fixture.Main.DebugUi.BreakSawButton;

        // Three clicks give two messages: the second comes inside the 30-frame window opened by
        // the first and is dropped, and the third comes once those frames have passed.
        fixture.Click(button);
        fixture.Click(button);
        fixture.Step(30);
        fixture.Click(button);

        Assert.Equal(2, breaks.Count);
        Assert.All(breaks, message => Assert.Equal(0f, message.BrokenCenter));
    }

    [Fact]
    public void HidingTheTutorialFadesItOverOneSecondOfGameTimeToExactlyZero()
    {
        using var fixture = new UiSceneFixture();
        var main = fixture.Main;
        Assert.Equal(0f, main.Tutorial.Alpha);
        main.ShowTutorial();
        Assert.Equal(1f, main.Tutorial.Alpha);

        main.HideTutorial();
        // The fade is linear from 1, so half of its one second leaves 0.5. The tolerance allows
        // for the rounding of many small steps.
        fixture.StepSeconds(0.5f);
        Assert.Equal(0.5f, main.Tutorial.Alpha, 1e-5f);
        // Stops one frame short of the full second, where some alpha must remain. The next frame
        // has to land on exactly 0, compared without a tolerance, so a rounding remainder would
        // fail here.
        fixture.StepSeconds(0.5f - UiSceneFixture.FrameSeconds);
        Assert.True(main.Tutorial.Alpha > 0f);
        fixture.Step();

        Assert.Equal(0f, main.Tutorial.Alpha);
    }

    [Fact]
    public void TheTutorialFadeRunsOnGameTime()
    {
        using var fixture = new UiSceneFixture();
        fixture.Main.ShowTutorial();
        fixture.Host.World.Clock.TimeScale = 0.5f;

        fixture.Main.HideTutorial();
        // At half time scale, one stepped second is 0.5 s of game time, so the one-second fade is
        // only half done and alpha is 1 - 0.5 = 0.5.
        fixture.StepSeconds(1f);

        Assert.Equal(0.5f, fixture.Main.Tutorial.Alpha, 1e-5f);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void AKeyPressActsAsOnePressAndReleaseOnTheTapArea(Key key)
    {
        using var fixture = new UiSceneFixture();
        var subscriptions = new List<IDisposable>();
        fixture.Ui.ChangeUI(GameState.InGame);
        var downs = UiSceneFixture.Record(fixture.Main.OnPointerDownAsObservable, subscriptions);
        var ups = UiSceneFixture.Record(fixture.Main.OnPointerUpAsObservable, subscriptions);

        fixture.Host.SetKey(key, true);
        // The key stays down for several frames to show that the press is sent on the change of
        // state and not once per frame.
        fixture.Step(3);
        Assert.Single(downs);
        Assert.Empty(ups);

        fixture.Host.SetKey(key, false);
        fixture.Step(3);
        Assert.Single(downs);
        // Key presses carry MainUI.KeyPointerId, so a listener can match the release to its press
        // as it would for a finger.
        Assert.Equal(MainUI.KeyPointerId, Assert.Single(ups).PointerId);
    }

    [Fact]
    public void BothKeysHeldTogetherMakeOnePressThatEndsWhenBothAreUp()
    {
        using var fixture = new UiSceneFixture();
        var subscriptions = new List<IDisposable>();
        fixture.Ui.ChangeUI(GameState.InGame);
        var downs = UiSceneFixture.Record(fixture.Main.OnPointerDownAsObservable, subscriptions);
        var ups = UiSceneFixture.Record(fixture.Main.OnPointerUpAsObservable, subscriptions);

        fixture.Host.SetKey(Key.Space, true);
        fixture.Step();
        fixture.Host.SetKey(Key.Enter, true);
        fixture.Step();
        // Space goes up while Enter is still down. The press must outlive the key that began it,
        // so there is no release until Enter is up as well.
        fixture.Host.SetKey(Key.Space, false);
        fixture.Step();
        Assert.Equal((1, 0), (downs.Count, ups.Count));

        fixture.Host.SetKey(Key.Enter, false);
        fixture.Step();
        Assert.Equal((1, 1), (downs.Count, ups.Count));
    }

    [Fact]
    public void KeysDoNothingWhileTheInGameScreenIsHidden()
    {
        using var fixture = new UiSceneFixture();
        var subscriptions = new List<IDisposable>();
        // The Result state leaves the in-game screen hidden, which is what must keep the key from
        // reaching the tap area.
        fixture.Ui.ChangeUI(GameState.Result);
        var downs = UiSceneFixture.Record(fixture.Main.OnPointerDownAsObservable, subscriptions);

        fixture.Host.SetKey(Key.Space, true);
        fixture.Step(2);

        Assert.Empty(downs);
    }

    [Fact]
    public void APressOnThePlayAreaReachesTheTapAreaStreams()
    {
        using var fixture = new UiSceneFixture();
        var subscriptions = new List<IDisposable>();
        fixture.Ui.ChangeUI(GameState.InGame);
        var downs = UiSceneFixture.Record(fixture.Main.OnPointerDownAsObservable, subscriptions);
        var ups = UiSceneFixture.Record(fixture.Main.OnPointerUpAsObservable, subscriptions);

        fixture.Host.PointerDown(400f, 300f);
        fixture.Step();
        // A pointer press from the host arrives with id 0.
        Assert.Equal(0, Assert.Single(downs).PointerId);
        fixture.Host.PointerUp();
        fixture.Step();

        Assert.Single(ups);
    }

    [Fact]
    public void PressesOnTheBannerStripOrTheDeveloperPanelMissTheTapArea()
    {
        using var fixture = new UiSceneFixture(isDebugMode: true);
        var subscriptions = new List<IDisposable>();
        fixture.Ui.ChangeUI(GameState.InGame);
        var downs = UiSceneFixture.Record(fixture.Main.OnPointerDownAsObservable, subscriptions);

        // Y counts upwards from the bottom edge, so this point lies 25 pixels up, inside the
        // banner strip.
        fixture.Host.Click(new Vector2(270f, 25f));
        // A release build keeps the panel hidden, so it could not catch the press; that half of
        // the check is left out there.
        if (!IsReleaseBuild)
        {
            fixture.Click(fixture.Main.DebugUi);
        }

        Assert.Empty(downs);
    }

    [Fact]
    public void TheFingerImageShowsAndFollowsTheHoldParameter()
    {
        using var fixture = new UiSceneFixture();
        var main = fixture.Main;
        fixture.Ui.ChangeUI(GameState.InGame);
        Assert.Equal(0f, main.TapImageCanvasGroup.Alpha);

        // The finger is found by its child name under the canvas group; renaming that object makes
        // this line throw.
        var finger = main.TapImageCanvasGroup.Transform.Find("Finger")!.SceneObject.GetComponent<Vessa.Platform.Ui.Image>()!;

        main.ShowTapImage();
        main.SetTapImage(true);
        // A frame is stepped after each change of the hold parameter so that the image has moved
        // before its centre is read.
        fixture.Step();
        var pressed = UiSceneFixture.Centre(finger);
        main.SetTapImage(false);
        fixture.Step();
        var released = UiSceneFixture.Centre(finger);

        Assert.Equal(1f, main.TapImageCanvasGroup.Alpha);
        Assert.True(pressed.Y < released.Y, "The finger sits lower while the press is held.");
        main.HideTapImage();
        Assert.Equal(0f, main.TapImageCanvasGroup.Alpha);
    }

    [Fact]
    public void TheShownInGameScreenAllocatesNothingPerFrame()
    {
        using var fixture = new UiSceneFixture();
        var subscriptions = new List<IDisposable>();
        fixture.Ui.ChangeUI(GameState.InGame);
        var downs = UiSceneFixture.Record(fixture.Main.OnPointerDownAsObservable, subscriptions);
        fixture.Main.ShowTutorial();
        fixture.Main.ShowTapImage();
        fixture.Main.SetTapImage(true);
        fixture.Host.SetKey(Key.Space, true);
        // These frames let the key press, the first layout and other one-time work finish, so that
        // the measurement below sees only steady frames.
        fixture.Step(120);

        var allocated = Allocations.FewestInOneWindow(() => fixture.Step(120));

        // One recorded press, with Space still held, proves that the measured frames ran with live
        // key input and not on an idle screen.
        Assert.Single(downs);
        Assert.Equal(0, allocated);
    }

    /// <summary>Release builds keep the panel hidden and unwired; its own behaviour is checked there too.</summary>
    private static void ShowDeveloperPanel(UiSceneFixture fixture)
    {
        // Other builds need nothing here: the fixture's debug mode has already shown the panel. In
        // a release build it is shown and initialised by hand so that its buttons can be clicked.
        if (IsReleaseBuild)
        {
            fixture.Main.DebugUi.SceneObject.SetActive(true);
            fixture.Main.DebugUi.Initialize();
        }
    }
}
