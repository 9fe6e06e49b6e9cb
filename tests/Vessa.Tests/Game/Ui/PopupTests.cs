/*
 * Checks the popups that PopupManager creates, the order of their close and confirm callbacks, and
 * the timer and dots of LoadingView. Tests of closing call UseWatchedTemplates first, take a popup
 * from the manager, call Init and Watch, and step a frame before pressing its buttons. Callbacks
 * append words to the shared closings list, so one comparison checks both their number and their
 * order. Loading tests take their view from LoadingViewFromTemplate and count frames of 1/64 s.
 */
using System.Numerics;
using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;
using Vessa.Tests.Framework.Common;

namespace Vessa.Tests.Game.Ui;

public sealed class PopupTests : IDisposable
{
    // 0.5 s is exactly 32 frames.
    private const float Frame = 1f / 64f;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the host and the closings
    /// list start fresh, and Dispose shuts the host down afterwards.
    /// </summary>
    private readonly HeadlessHost host = new(540, 960, Frame);
    private readonly List<string> closings = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheManagerComesFromItsTemplateOnceSurvivesSceneChangesAndPlacesEveryPopupUnderItsHolder()
    {
        // The second scene builds nothing, so whatever is still there after the load must have
        // survived it. The manager does so by living in the persistent scene, and its popups by
        // hanging under its holder.
        host.World.Scenes.Register("Other", _ => { });
        var manager = PopupManager.Instance;
        var first = manager.OkPopup;
        first.Init("Saved.");
        var second = manager.YesNoPopup;
        host.World.Scenes.LoadSceneNow("Other");
        host.Step();

        Assert.Same(manager, PopupManager.Instance);
        Assert.Same(host.World.Scenes.PersistentScene, manager.SceneObject.Scene);
        // Reading OkPopup creates a new popup each time, so callers must keep the result in a
        // variable. This read adds a third popup, which DeleteAll has to remove too for the holder
        // to end up empty.
        Assert.NotSame(first, manager.OkPopup);
        Assert.Equal("Saved.", first.MessageText.Content);
        Assert.Same(manager.PopupHolder.Transform, first.Transform.Parent);
        Assert.Same(manager.PopupHolder.Transform, second.Transform.Parent);
        // The template's layout is kept: the popup covers the holder.
        Assert.Equal(manager.PopupHolder.ScreenRect, first.GetComponent<RectTransform>()!.ScreenRect);
        Assert.Equal(PopupTemplates.OkLabel, LabelOf(first.CloseButton).Content);

        manager.DeleteAll();
        host.Step();

        Assert.Empty(manager.PopupHolder.Transform.Children);
        Assert.True(first.IsDestroyed && second.IsDestroyed);
        Assert.False(manager.IsDestroyed);
    }

    [Fact]
    public void ClicksOnTheCloseButtonInConsecutiveFramesCloseThePopupOnce()
    {
        UseWatchedTemplates();
        // The cast works only because UseWatchedTemplates registered the watched builder under the
        // popup's template name.
        var popup = (WatchedOkPopup)PopupManager.Instance.OkPopup;
        popup.Init("Hello");
        popup.Watch(() => closings.Add("closed"));
        host.Step();
        // The centre is taken while the popup still exists, since the second press is aimed at the
        // same spot after the first click has closed it.
        var centre = UiSceneFixture.Centre(popup.CloseButton);

        host.PointerDown(centre);
        host.Step();
        host.PointerUp();
        host.Step();
        host.PointerDown(centre);
        host.Step();
        host.PointerUp();
        host.Step();

        Assert.Equal(["closed"], closings);
        Assert.True(popup.IsDestroyed);
        // The callback is cleared along with the close, so a late second close finds nothing to
        // run.
        Assert.Null(popup.ClosedEvent);
    }

    [Fact]
    public void TheConfirmActionRunsAfterTheClosedEventAndTheCloseButtonOnlyCloses()
    {
        UseWatchedTemplates();
        var confirmed = (WatchedYesNoPopup)PopupManager.Instance.YesNoPopup;
        // The long Init overload sets both button labels; the short one used for the second popup
        // leaves the template's labels in place.
        confirmed.Init("Delete the save?", "Delete", "Keep", () => closings.Add("yes"));
        confirmed.Watch(() => closings.Add("closed"));
        var declined = (WatchedYesNoPopup)PopupManager.Instance.YesNoPopup;
        declined.Init("Quit?", () => closings.Add("declined yes"));
        declined.Watch(() => closings.Add("declined closed"));
        host.Step();

        Assert.Equal(("Delete", "Keep"), (confirmed.YesButtonText.Content, confirmed.NoButtonText.Content));
        Assert.Equal((PopupTemplates.YesLabel, PopupTemplates.NoLabel), (declined.YesButtonText.Content, declined.NoButtonText.Content));

        // The later popup lies on top and takes the press.
        host.Click(UiSceneFixture.Centre(declined.CloseButton));
        host.Click(UiSceneFixture.Centre(confirmed.YesButton));

        // The declined popup logs only its closing, so "declined yes" must be missing. For the
        // confirmed one the closed event comes before the confirm action, so that action runs when
        // the popup has already reported itself closed.
        Assert.Equal(["declined closed", "closed", "yes"], closings);
        Assert.True(confirmed.IsDestroyed && declined.IsDestroyed);
    }

    /// <summary>
    /// Two fingers release over both buttons in one frame; the first finger's click is handled first. Closing a
    /// second time reports nothing, and a popup closed by "no" confirms nothing.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "closed" })]
    [InlineData(true, new[] { "closed", "yes" })]
    public void BothButtonsClickedInOneFrameCloseThePopupOnceAndConfirmOnlyWhenYesCameFirst(bool yesFirst, string[] expected)
    {
        UseWatchedTemplates();
        var popup = (WatchedYesNoPopup)PopupManager.Instance.YesNoPopup;
        popup.Init("Delete the save?", () => closings.Add("yes"));
        popup.Watch(() => closings.Add("closed"));
        host.Step();
        var yes = UiSceneFixture.Centre(popup.YesButton);
        var no = UiSceneFixture.Centre(popup.CloseButton);
        // Contact 0 gets the first point and contact 1 the second. As the lower contact's click is
        // handled first, swapping the points decides which button wins.
        var (first, second) = yesFirst ? (yes, no) : (no, yes);

        host.World.Input.SetContact(0, true, first);
        host.World.Input.SetContact(1, true, second);
        host.Step();
        host.World.Input.SetContact(0, false, first);
        host.World.Input.SetContact(1, false, second);
        host.Step(2);

        Assert.Equal(expected, closings);
        Assert.True(popup.IsDestroyed);
    }

    [Fact]
    public void ClosingTwiceInOneFrameRunsTheClosedEventOnce()
    {
        UseWatchedTemplates();
        var popup = (WatchedOkPopup)PopupManager.Instance.OkPopup;
        popup.Init("Hello");
        popup.Watch(() => closings.Add("closed"));
        host.Step();

        // No frame is stepped between the calls, so the popup cannot rely on its later destruction
        // to stop the second one; it must remember that it is already closing.
        popup.Hide();
        popup.Hide();
        host.Step();

        Assert.Equal(["closed"], closings);
        Assert.True(popup.IsDestroyed);
    }

    [Fact]
    public void ALoadingTimeOfOneSecondShowsTwoThenThreeDotsAndReportsOnceAfterOneSecond()
    {
        var view = LoadingViewFromTemplate();
        using var done = view.ShowLoading(1f).Record(host.World);

        Assert.True(view.SceneObject.ActiveSelf);
        Assert.Equal("..", view.LoadingAnimationText.Content);
        host.Step(32);
        Assert.Equal("...", view.LoadingAnimationText.Content);
        // 32 + 31 = 63 frames, one short of a second, so nothing is reported and the view stays
        // up. The 64th frame reports and hides it.
        host.Step(31);
        Assert.Empty(done.Values);
        Assert.True(view.SceneObject.ActiveSelf);
        host.Step();

        Assert.Single(done.Values);
        Assert.Equal(64, done.Frames[0]);
        Assert.True(done.IsCompleted);
        Assert.False(view.SceneObject.ActiveSelf);
        // The tick at one second ends the loading and does not move the dots on; otherwise the
        // text would have wrapped to one dot.
        Assert.Equal("...", view.LoadingAnimationText.Content);
    }

    [Fact]
    public void ALongerLoadingTimeWrapsTheDotsFromThreeToOne()
    {
        var view = LoadingViewFromTemplate();
        var shown = new List<string>();
        view.ShowLoading(2f).Subscribe(_ => shown.Add("done"));
        shown.Add(view.LoadingAnimationText.Content);
        // Each tick is 32 frames, or half a second, and the fourth reaches the two seconds. "done"
        // is added during that step, before the label is read, so it comes ahead of the last,
        // unchanged "..".
        for (var tick = 1; tick <= 4; tick++)
        {
            host.Step(32);
            shown.Add(view.LoadingAnimationText.Content);
        }

        Assert.Equal(["..", "...", ".", "..", "done", ".."], shown);
    }

    [Fact]
    public void ALoadingTimeOfZeroShowsAndHidesAtOnceAndReportsToALateSubscriber()
    {
        var view = LoadingViewFromTemplate();
        var done = view.ShowLoading(0f);

        Assert.False(view.SceneObject.ActiveSelf);
        var values = 0;
        var completed = false;
        // The loading is over before anyone subscribes, so the stream has to keep its value and
        // its completion for a late subscriber.
        done.Subscribe(_ => values++, _ => completed = true);
        Assert.Equal((1, true), (values, completed));
    }

    [Fact]
    public void ADestroyedViewEndsItsTimerWithoutReporting()
    {
        var view = LoadingViewFromTemplate();
        using var done = view.ShowLoading(5f).Record(host.World);
        host.Step(10);

        SceneObject.Destroy(view.SceneObject);
        // Five seconds are 320 frames, so 400 more run well past the moment the timer would have
        // reported. The stream must still complete, without a value, so that subscribers are
        // released.
        host.Step(400);

        Assert.Empty(done.Values);
        Assert.True(done.IsCompleted);
    }

    [Fact]
    public void ShowingWithoutATimeOnlyShowsAndHidingOnlyHides()
    {
        var view = LoadingViewFromTemplate();

        view.ShowLoading();
        // 100 frames are more than a second and a half; without a given time there is no timer to
        // hide the view.
        host.Step(100);
        Assert.True(view.SceneObject.ActiveSelf);
        view.HideLoading();
        Assert.False(view.SceneObject.ActiveSelf);
    }

    private LoadingView LoadingViewFromTemplate()
    {
        PopupTemplates.Register(host.World);
        var view = SceneObject.Instantiate(PopupTemplates.LoadingViewName).GetComponent<LoadingView>()!;
        // The template starts hidden, so a visible view in a test can only come from ShowLoading.
        Assert.False(view.SceneObject.ActiveSelf);
        return view;
    }

    private void UseWatchedTemplates()
    {
        // The order matters: the plain templates go in first, then two of the names are registered
        // again with watched builders. The casts in the tests rely on the later registration
        // winning.
        PopupTemplates.Register(host.World);
        host.World.Templates.Register(PopupTemplates.OkPopupName, PopupTemplates.BuildOkPopup<WatchedOkPopup>);
        host.World.Templates.Register(PopupTemplates.YesNoPopupName, PopupTemplates.BuildYesNoPopup<WatchedYesNoPopup>);
    }

    /// <summary>
    /// The visible label is the front text of the button's TextOutline. A button without one makes
    /// this throw.
    /// </summary>
    private static Text LabelOf(Button button) => button.SceneObject.GetComponentInChildren<TextOutline>()!.Front!;

    /// <summary>
    /// Sets ClosedEvent from inside a subclass, which lets a test listen for the closing without
    /// changing the popup's own behaviour.
    /// </summary>
    private sealed class WatchedOkPopup : OkPopup
    {
        public void Watch(Action closed) => ClosedEvent = closed;
    }

    private sealed class WatchedYesNoPopup : YesNoPopup
    {
        public void Watch(Action closed) => ClosedEvent = closed;
    }
}
