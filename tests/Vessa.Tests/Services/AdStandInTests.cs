/*
 * Runs AdNetworkManager against AdStandInSdk, with time moved on only by the steps of a
 * ServiceHost. Each test builds the host first, since its loadDelay, failLoads and failShows
 * settings decide how the SDK behaves, and then StartManager initialises the manager and hands
 * back its SDK. The test asks the manager for an advert, steps or presses the close button, and
 * checks the callbacks, the SDK's Screen or Banner, and DebutText, where the manager writes a line
 * for each SDK event.
 */
using Vessa.Platform;
using Vessa.Platform.Ui;
using Vessa.Services.Ads;

namespace Vessa.Tests.Services;

/// <summary>The advert manager driving our SDK stand-in end to end: loads on the frame clock, visible adverts, retries.</summary>
public sealed class AdStandInTests
{
    /// <summary>
    /// Needs a ServiceHost to exist already. The cast throws if the manager holds another kind of
    /// SDK, so a wrong set-up ends the test here and not in a later assertion.
    /// </summary>
    private static (AdNetworkManager Manager, AdStandInSdk Sdk) StartManager()
    {
        var manager = AdNetworkManager.Instance;
        manager.Initialize();
        return (manager, (AdStandInSdk)manager.Sdk);
    }

    /// <summary>
    /// Failure times are read from the log: when a frame leaves more failure lines than times noted
    /// so far, that frame's time is added. One round lasts 2 + 0.5 = 2.5 s, so failures fall at
    /// 0.5, 3.0, 5.5 and 8.0; the next would come at 10.5, after the loop has ended at 9.0.
    /// </summary>
    [Fact]
    public void WithLoadsFailingEveryInterstitialAndBannerLoadIsRetriedTwoSecondsAfterItsFailure()
    {
        using var services = new ServiceHost(loadDelay: 0.5f, failLoads: true);
        var (manager, _) = StartManager();
        manager.LoadBanner(manager.ShowBanner);
        var interstitialFailures = new List<double>();
        var bannerFailures = new List<double>();

        while (services.Time < 9.0)
        {
            services.Step();
            var lines = manager.DebutText.Split('\n');
            if (lines.Count(l => l.StartsWith("InterstitialAdLoadFailedEvent", StringComparison.Ordinal)) > interstitialFailures.Count)
            {
                interstitialFailures.Add(services.Time);
            }

            if (lines.Count(l => l.StartsWith("BannerAdLoadFailedEvent", StringComparison.Ordinal)) > bannerFailures.Count)
            {
                bannerFailures.Add(services.Time);
            }
        }

        // Each attempt takes the stand-in's 0.5 s; the retry follows 2 s after each failure.
        Assert.Equal([0.5, 3.0, 5.5, 8.0], interstitialFailures);
        Assert.Equal([0.5, 3.0, 5.5, 8.0], bannerFailures);
        // The leading newline demands a whole line that is not the first; the first is the
        // rewarded video's report, checked next.
        Assert.Contains($"\nInterstitialAdLoadFailedEvent code = {AdStandInSdk.NoFillCode} des = No fill: the stand-in is set to fail loads\n", manager.DebutText);
        Assert.StartsWith("RewardedVideoAvailabilityChangedEvent value = False\n", manager.DebutText);
        Assert.False(manager.IsInterstitialValid);
    }

    [Fact]
    public void AShownInterstitialCoversTheWindowUntilItsCloseButtonIsPressedThenTheNextOneLoads()
    {
        using var services = new ServiceHost(loadDelay: 0.5f);
        var (manager, sdk) = StartManager();
        // Two steps reach the end of the 0.5 s load; the banner test below shows that one step
        // does not.
        services.Step(2);
        Assert.True(manager.IsInterstitialValid);
        var closed = 0;
        var errors = 0;

        manager.ShowInterstitial(() => closed++, () => errors++);
        services.Step();

        var screen = Assert.IsType<StandInAdScreen>(sdk.Screen);
        Assert.True(manager.IsInterstitialShowing);
        Assert.Equal(StandInAdScreen.SortOrder, screen.Canvas.SortOrder);
        Assert.Equal("Advertisement", screen.Card.SceneObject.GetComponentInChildren<Text>()!.Content);
        Assert.Equal("Close", screen.CloseButton.SceneObject.GetComponentInChildren<Text>()!.Content);
        // The backdrop takes presses anywhere outside the card, so nothing of the game below reacts.
        var backdrop = services.World.GetSystem<UiSystem>().Raycast(new System.Numerics.Vector2(5f, 5f));
        // If the ray hits nothing the name is null, which fails the comparison instead of
        // throwing.
        Assert.Equal("Backdrop", backdrop?.SceneObject.Name);
        // The ready line written during the load is gone: asking for a show starts the text
        // afresh.
        Assert.Equal("InterstitialAdOpenedEvent\nInterstitialAdShowSucceededEvent\n", manager.DebutText);

        services.Press(screen.CloseButton);

        Assert.Equal((1, 0), (closed, errors));
        Assert.False(manager.IsInterstitialShowing);
        // The local variable still holds the screen after the SDK has let go of it, so its
        // destruction can be checked.
        Assert.True(screen.Canvas.SceneObject.IsDestroyed);
        Assert.Null(sdk.Screen);
        Assert.Equal("InterstitialAdOpenedEvent\nInterstitialAdShowSucceededEvent\nInterstitialAdClosedEvent\n", manager.DebutText);
        // Closing starts the next load, which takes the same two steps as the first.
        services.Step(2);
        Assert.EndsWith("InterstitialAdClosedEvent\nInterstitialAdReadyEvent\n", manager.DebutText);
        Assert.True(manager.IsInterstitialValid);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void AnInterstitialAskedForBeforeOneHasLoadedCallsTheErrorActionAtOnceAndShowsNothing()
    {
        using var services = new ServiceHost(loadDelay: 0.5f);
        var (manager, sdk) = StartManager();
        var errors = 0;

        // The close action may be null. The error action has to run inside this call, as no step
        // comes before the first check.
        manager.ShowInterstitial(null, () => errors++);

        Assert.Equal(1, errors);
        Assert.False(manager.IsInterstitialShowing);
        // Four steps go past the end of the load, so a refused request that was kept and shown
        // late would be caught.
        services.Step(4);
        Assert.Null(sdk.Screen);
        Assert.Equal(1, errors);
    }

    [Fact]
    public void WithShowsFailingTheErrorActionRunsNoAdvertAppearsAndTheNextInterstitialLoads()
    {
        using var services = new ServiceHost(loadDelay: 0.5f, failShows: true);
        var (manager, sdk) = StartManager();
        services.Step(2);
        var closed = 0;
        var errors = 0;

        manager.ShowInterstitial(() => closed++, () => errors++);
        services.Step();

        Assert.Equal((0, 1), (closed, errors));
        Assert.Null(sdk.Screen);
        Assert.False(manager.IsInterstitialShowing);
        Assert.False(manager.IsInterstitialValid);
        Assert.Equal($"InterstitialAdShowFailedEvent code = {AdStandInSdk.ShowFailedCode} des = Show failed: the stand-in is set to fail shows\n", manager.DebutText);
        // Ten steps, not two, because the next interstitial is not ready as soon as after a plain
        // 0.5 s load would suggest; the test only requires it by then.
        services.Step(10);
        Assert.True(manager.IsInterstitialValid);
    }

    [Fact]
    public void ALoadedBannerIsAStripAlongTheBottomShownAndHiddenByTheManager()
    {
        using var services = new ServiceHost(loadDelay: 0.5f);
        var (manager, sdk) = StartManager();

        // Asked for in the same frame as the start, so its 0.5 s end together with the other
        // loads. ShowBanner is passed as the loaded action, which is why the banner is visible
        // without a further call.
        manager.LoadBanner(manager.ShowBanner);
        services.Step();
        Assert.Null(sdk.Banner);
        services.Step();

        var banner = Assert.IsType<StandInBanner>(sdk.Banner);
        Assert.True(banner.IsVisible);
        // Screen coordinates start at the bottom left, so y = 0 with a height of 50 is the lowest
        // strip.
        Assert.Equal(new Rect(0f, 0f, 540f, 50f), banner.Strip.RectTransform.ScreenRect);
        Assert.Equal("Banner", banner.Strip.SceneObject.GetComponentInChildren<Text>()!.Content);
        // Everything the SDK set out to load at the start reports in that order once its 0.5 s have passed.
        Assert.Equal("RewardedVideoAvailabilityChangedEvent value = True\nInterstitialAdReadyEvent\nBannerAdLoadedEvent\n", manager.DebutText);

        manager.HideBanner();
        Assert.False(banner.IsVisible);
        manager.ShowBanner();
        Assert.True(banner.IsVisible);
        // Hiding and showing are checked with no step between, but deletion only after one.
        manager.DeleteBanner();
        services.Step();
        Assert.Null(sdk.Banner);
        Assert.True(banner.Canvas.SceneObject.IsDestroyed);
    }

    [Fact]
    public void AWatchedRewardedVideoGrantsItsRewardThenReportsTheClose()
    {
        using var services = new ServiceHost(loadDelay: 0.5f);
        var (manager, sdk) = StartManager();
        services.Step(2);
        Assert.True(manager.IsRewardVideoValid);
        // One list shared by the three actions records their order; comparing it whole also proves
        // that the error action did not run.
        var order = new List<string>();

        manager.ShowRewardVideo(() => order.Add("reward"), () => order.Add("error"), () => order.Add("closed"));
        services.Step();
        services.Press(sdk.Screen!.CloseButton);

        Assert.Equal(["reward", "closed"], order);
        Assert.False(manager.IsRewardShowing);
        // Availability turns False once the video has started, and the reward line comes before
        // the closed line, matching the order of the actions.
        Assert.Equal(
            "RewardedVideoAdOpenedEvent\nRewardedVideoAdStartedEvent\nRewardedVideoAvailabilityChangedEvent value = False\n"
            + "RewardedVideoAdEndedEvent\nRewardedVideoAdRewardedEvent amount = 5 name = Coins\nRewardedVideoAdClosedEvent\n",
            manager.DebutText);
    }
}
