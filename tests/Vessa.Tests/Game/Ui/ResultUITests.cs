/*
 * Checks the result screen: its clear or failed picture, the clear sound, and when the next and
 * retry buttons appear. Show switches to the Result state and starts the screen; the buttons come
 * one second later on stage one, and from stage two only after a ready interstitial has closed.
 * Tests that need an advert call ReadyInterstitial before Show, so that it is loaded by the time
 * the second is over.
 */
using Vessa.Services.Ads;

namespace Vessa.Tests.Game.Ui;

public sealed class ResultUITests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StageOneShowsItsPictureThenBothButtonsOneSecondLaterWithoutAnAdvert(bool isClear)
    {
        using var fixture = new UiSceneFixture(clearCount: 0);
        var ads = ReadyInterstitial(fixture);
        var result = Show(fixture, isClear);

        Assert.Equal((isClear, !isClear), (result.ClearObject.ActiveSelf, result.FailedObject.ActiveSelf));
        // One frame short of the second the buttons must still be hidden; the next frame completes
        // it and shows them.
        fixture.StepSeconds(1f - UiSceneFixture.FrameSeconds);
        Assert.False(ButtonsShown(result));
        fixture.Step();

        Assert.True(ButtonsShown(result));
        Assert.False(ads.IsInterstitialShowing);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheClearSoundPlaysOnlyAfterAClear(bool isClear)
    {
        using var fixture = new UiSceneFixture();
        Show(fixture, isClear);
        fixture.Step(2);

        // Sound effects share several sources, so any one of them playing the clear clip counts.
        var playing = SoundManager.Instance!.SESources.Any(source => source.IsPlaying && source.Clip?.Name == SEName.Clear);

        Assert.Equal(isClear, playing);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FromStageTwoTheButtonsWaitForTheInterstitialToClose(bool isClear)
    {
        using var fixture = new UiSceneFixture(clearCount: 1);
        var ads = ReadyInterstitial(fixture);
        var result = Show(fixture, isClear);

        fixture.StepSeconds(1f);
        Assert.True(ads.IsInterstitialShowing);
        // Three more seconds with the advert open show that the buttons wait for it to close and
        // not for a longer timer.
        fixture.StepSeconds(3f);
        Assert.False(ButtonsShown(result));

        ((AdStandInSdk)ads.Sdk).Screen!.Close();

        // No frame is stepped after Close, so the buttons have to appear within the close callback
        // itself.
        Assert.True(ButtonsShown(result));
    }

    [Fact]
    public void FromStageTwoTheButtonsShowAtOnceWhenNoInterstitialIsReady()
    {
        // ReadyInterstitial is deliberately not called here, so nothing is loaded and the screen
        // must not wait for an advert that cannot close.
        using var fixture = new UiSceneFixture(clearCount: 1);
        var result = Show(fixture, isClear: false);

        fixture.StepSeconds(1f);

        Assert.True(ButtonsShown(result));
        Assert.False(AdNetworkManager.Instance.IsInterstitialShowing);
    }

    [Fact]
    public void TheHideAdSwitchSkipsTheInterstitial()
    {
        using var fixture = new UiSceneFixture(clearCount: 3, isHideAd: true);
        var ads = ReadyInterstitial(fixture);
        var result = Show(fixture, isClear: true);

        fixture.StepSeconds(1f);

        Assert.True(ButtonsShown(result));
        Assert.False(ads.IsInterstitialShowing);
        // No advert screen was ever opened, which rules out one that opened and closed again
        // within the second.
        Assert.Null(((AdStandInSdk)ads.Sdk).Screen);
    }

    [Fact]
    public void NextAndRetryEachPassOneClickPerHalfSecond()
    {
        using var fixture = new UiSceneFixture();
        var subscriptions = new List<IDisposable>();
        var result = Show(fixture, isClear: true);
        // One second brings up the buttons; the extra FreshPressSeconds passes before the first
        // click.
        fixture.StepSeconds(1f + UiKit.FreshPressSeconds);
        var nexts = UiSceneFixture.Record(result.NextAsObservable(), subscriptions);
        var retries = UiSceneFixture.Record(result.RetryAsObservable(), subscriptions);

        fixture.Click(result.NextButton);
        fixture.Click(result.NextButton);
        // Retry is clicked right after Next and still passes, so each button keeps its own
        // half-second limit.
        fixture.Click(result.RetryButton);

        Assert.Equal((1, 1), (nexts.Count, retries.Count));
    }

    private static ResultUI Show(UiSceneFixture fixture, bool isClear)
    {
        fixture.Ui.ChangeUI(GameState.Result);
        fixture.Result.Show(isClear);
        // Both buttons start hidden on each showing, so a later true from ButtonsShown means that
        // they appeared during the test.
        Assert.False(ButtonsShown(fixture.Result));
        return fixture.Result;
    }

    private static bool ButtonsShown(ResultUI result)
    {
        var next = result.NextButton.SceneObject.ActiveSelf;
        // The two buttons must agree, which lets one bool stand for both.
        Assert.Equal(next, result.RetryButton.SceneObject.ActiveSelf);
        return next;
    }

    /// <summary>The advert manager started, with an interstitial loaded and ready.</summary>
    private static AdNetworkManager ReadyInterstitial(UiSceneFixture fixture)
    {
        var ads = AdNetworkManager.Instance;
        ads.Initialize();
        fixture.Host.StepUntil(() => ads.IsInterstitialValid, 600);
        return ads;
    }
}
