/*
 * Drives AdNetworkManager through its requests and through SDK reports that the tests raise by
 * hand, so no real advert or clock is involved. Every test builds its manager with Start, then
 * reads the outcome from the ordered call list of ScriptedAdSdk, from the callbacks it passed in,
 * and from the manager's flags and event log. Retries run on the game time that ServiceHost steps,
 * where eight frames at normal speed make the two-second delay. Initialize has already requested
 * one interstitial when a test body begins, so counts of LoadInterstitial start at 1.
 */
namespace Vessa.Tests.Services;

/// <summary>The advert manager against a scripted SDK: the order of its SDK calls, its callbacks and its retries.</summary>
public sealed class AdNetworkManagerTests
{
    /// <summary>
    /// Being a class, it is shared by reference: a delegate taken from Action and kept by the
    /// manager still adds to the Calls that the test reads later.
    /// </summary>
    private sealed class Counter
    {
        public int Calls { get; private set; }

        public Action Action => () => Calls++;
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. The manager takes its time from that
    /// host's world, so stepping the host is what makes a retry fall due. Initialize has run by the
    /// return, so a test sets the SDK's readiness afterwards.
    /// </summary>
    private static (ServiceHost Services, ScriptedAdSdk Sdk, AdNetworkManager Manager) Start(bool isDebugMode = true)
    {
        var services = new ServiceHost(isDebugMode);
        var sdk = new ScriptedAdSdk();
        var manager = new AdNetworkManager(sdk, services.World.GameTime);
        manager.Initialize();
        return (services, sdk, manager);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void InitializeSetsTheSdkUpWithTheKeyOfTheBuildAndStartsAnInterstitialLoad(bool isDebugMode)
    {
        // Only a debug build with debug mode on uses the test key; a release build always uses the release key.
        var expectedKey = isDebugMode && TestBuild.IsDebug ? ServiceHost.TestKey : ServiceHost.ReleaseKey;
        var (services, sdk, _) = Start(isDebugMode);
        // Unlike the discard in the deconstruction above, this underscore is a real local, so the
        // host is disposed at the end of the test even when an assertion fails.
        using var _ = services;

        // The whole list is compared, so an extra, missing or reordered call fails the test, not
        // just a wrong key.
        Assert.Equal(["ClientSideRewards:True", $"Init:{expectedKey}", "TrackNetwork:True", "ValidateIntegration", "LoadInterstitial"], sdk.Calls);
        Assert.Equal(ServiceHost.TestKey, AdNetworkManager.TestAppKey);
        Assert.Equal(ServiceHost.ReleaseKey, AdNetworkManager.AppKey);
    }

    [Fact]
    public void ShowingAnInterstitialWithNoneReadyCallsTheErrorBeforeReturningAndForgetsBothCallbacks()
    {
        var (services, sdk, manager) = Start();
        using var _ = services;
        var closed = new Counter();
        var error = new Counter();

        manager.ShowInterstitial(closed.Action, error.Action);

        // Read straight after the request with no frame stepped, which proves that the error ran
        // inside the call and not on a later frame.
        Assert.Equal(1, error.Calls);
        Assert.False(manager.IsInterstitialShowing);
        Assert.Equal(0, sdk.Count("ShowInterstitial"));
        // Late reports probe for kept callbacks: a closed action still held would count 1 here,
        // and a kept error action would count 2.
        sdk.RaiseInterstitialClosed();
        sdk.RaiseInterstitialShowFailed();
        Assert.Equal(0, closed.Calls);
        Assert.Equal(1, error.Calls);
    }

    [Fact]
    public void AClosedInterstitialLoadsTheNextBeforeTheCallbackRunsAndCallsItOnlyOnce()
    {
        var (services, sdk, manager) = Start();
        using var _ = services;
        sdk.InterstitialReady = true;
        // No count can be -1, so this value surviving to the assertion would mean that the
        // callback never ran.
        var loadsWhenClosedRan = -1;
        var closedCalls = 0;
        var error = new Counter();

        manager.ShowInterstitial(() =>
        {
            closedCalls++;
            loadsWhenClosedRan = sdk.Count("LoadInterstitial");
        }, error.Action);
        Assert.True(manager.IsInterstitialShowing);
        Assert.Equal("ShowInterstitial", sdk.Calls[^1]);

        // Only the first report may reach a callback. The repeated close and the late failure must
        // find both actions already forgotten.
        sdk.RaiseInterstitialClosed();
        sdk.RaiseInterstitialClosed();
        sdk.RaiseInterstitialShowFailed();

        Assert.Equal(1, closedCalls);
        // One load comes from Initialize and one from the close. Seeing 2 inside the callback
        // shows that the next load was requested before the callback ran, not after it.
        Assert.Equal(2, loadsWhenClosedRan);
        Assert.Equal(0, error.Calls);
        Assert.False(manager.IsInterstitialShowing);
    }

    /// <summary>
    /// The second show happens while the first close is still being handled. If the manager cleared
    /// its callbacks or its showing flag after running the closed action, it would wipe out what
    /// the nested show had just set; the flag and the second counter would both reveal that.
    /// </summary>
    [Fact]
    public void AClosedCallbackThatShowsTheNextInterstitialKeepsItsNewCallbacks()
    {
        var (services, sdk, manager) = Start();
        using var _ = services;
        sdk.InterstitialReady = true;
        var second = new Counter();

        manager.ShowInterstitial(() => manager.ShowInterstitial(second.Action, null));
        sdk.RaiseInterstitialClosed();

        Assert.True(manager.IsInterstitialShowing);
        sdk.RaiseInterstitialClosed();
        Assert.Equal(1, second.Calls);
    }

    [Fact]
    public void AFailedInterstitialShowCallsTheErrorOnceAndLoadsAgainExactlyTwoSecondsOfGameTimeLater()
    {
        var (services, sdk, manager) = Start();
        using var _ = services;
        sdk.InterstitialReady = true;
        var closed = new Counter();
        var error = new Counter();
        manager.ShowInterstitial(closed.Action, error.Action);

        // The failure uses up the error action and drops the closed one, so the close that follows
        // has nobody to call. The failure also starts the two-second wait that is measured below.
        sdk.RaiseInterstitialShowFailed();
        sdk.RaiseInterstitialClosed();

        Assert.Equal(1, error.Calls);
        Assert.Equal(0, closed.Calls);
        Assert.False(manager.IsInterstitialShowing);
        // The stray closed report itself loads the next one at once.
        var loads = sdk.Count("LoadInterstitial");
        // At half speed a frame adds 0.125 s of game time instead of 0.25 s: 15 frames give 1.875
        // s, and the sixteenth reaches 2.0 s. A retry timed by unscaled time would come after 8
        // frames and fail the next assertion.
        services.World.Clock.TimeScale = 0.5f;
        services.Step(15);
        Assert.Equal(loads, sdk.Count("LoadInterstitial"));
        services.Step();
        Assert.Equal(loads + 1, sdk.Count("LoadInterstitial"));
        Assert.Equal(2.0, services.Time, 9);
    }

    [Fact]
    public void EveryFailedInterstitialLoadSchedulesOneMoreLoadTwoSecondsLater()
    {
        var (services, sdk, _) = Start();
        using var _ = services;

        // Each round adds exactly one load. In round 1 the count is still 1 after 7 frames (1.75
        // s) and becomes 2 on the eighth; round 4 ends at 5. Repeating it shows that the retry
        // neither stops after a few failures nor piles up.
        for (var attempt = 1; attempt <= 4; attempt++)
        {
            sdk.RaiseInterstitialLoadFailed();
            services.Step(7);
            Assert.Equal(attempt, sdk.Count("LoadInterstitial"));
            services.Step();
            Assert.Equal(attempt + 1, sdk.Count("LoadInterstitial"));
        }
    }

    [Fact]
    public void ARewardAfterTheCloseIsStillGrantedOnceAndAFailedShowKeepsOnlyTheClosedCallback()
    {
        var (services, sdk, manager) = Start();
        using var _ = services;
        sdk.RewardedAvailable = true;
        var reward = new Counter();
        var error = new Counter();
        var closed = new Counter();

        manager.ShowRewardVideo(reward.Action, error.Action, closed.Action);
        Assert.True(manager.IsRewardShowing);
        // The close comes before the reward here, so closing must not discard the reward action.
        // Each action runs once at most: the second reward, the failure and the second close
        // change nothing.
        sdk.RaiseRewardedClosed();
        sdk.RaiseRewarded();
        sdk.RaiseRewarded();
        sdk.RaiseRewardedShowFailed();
        sdk.RaiseRewardedClosed();

        Assert.Equal((1, 0, 1), (reward.Calls, error.Calls, closed.Calls));
        Assert.False(manager.IsRewardShowing);

        var reward2 = new Counter();
        var error2 = new Counter();
        var closed2 = new Counter();
        manager.ShowRewardVideo(reward2.Action, error2.Action, closed2.Action);
        // A failed show runs the error once and drops the reward, yet the closed action stays and
        // runs at the later close, which gives (0, 1, 1).
        sdk.RaiseRewardedShowFailed();
        sdk.RaiseRewardedShowFailed();
        sdk.RaiseRewarded();
        sdk.RaiseRewardedClosed();

        Assert.Equal((0, 1, 1), (reward2.Calls, error2.Calls, closed2.Calls));
        Assert.False(manager.IsRewardShowing);
    }

    [Fact]
    public void ARewardedVideoThatIsNotAvailableCallsTheErrorAtOnceAndForgetsAllThreeCallbacks()
    {
        var (services, sdk, manager) = Start();
        using var _ = services;
        var reward = new Counter();
        var error = new Counter();
        var closed = new Counter();

        manager.ShowRewardVideo(reward.Action, error.Action, closed.Action);
        Assert.Equal(1, error.Calls);
        // With no video shown, a stray reward or close must find nothing to call. This differs
        // from a show that fails after it was requested, where the closed action is kept.
        sdk.RaiseRewarded();
        sdk.RaiseRewardedClosed();

        Assert.Equal((0, 1, 0), (reward.Calls, error.Calls, closed.Calls));
        Assert.False(manager.IsRewardShowing);
        Assert.Equal(0, sdk.Count("ShowRewardedVideo"));
    }

    [Fact]
    public void TheBannerShowsAndHidesOnlyOnceLoadedAndTheLoadedCallbackRunsAtEveryLoadedReport()
    {
        var (services, sdk, manager) = Start();
        using var _ = services;

        manager.ShowBanner();
        manager.HideBanner();
        // The manager's own ShowBanner serves as the loaded callback, so every loaded report leads
        // to a DisplayBanner call. The direct ShowBanner that follows still does nothing, because
        // the load was only requested.
        manager.LoadBanner(manager.ShowBanner);
        manager.ShowBanner();
        Assert.Equal(0, sdk.Count("DisplayBanner") + sdk.Count("HideBanner"));
        Assert.Equal("LoadBanner:Banner:Bottom", sdk.Calls[^1]);

        sdk.RaiseBannerLoaded();
        Assert.Equal(1, sdk.Count("DisplayBanner"));
        manager.HideBanner();
        // The loaded callback is not used up by its first run: this second report displays the
        // banner again, making two displays against one hide.
        sdk.RaiseBannerLoaded();
        Assert.Equal((2, 1), (sdk.Count("DisplayBanner"), sdk.Count("HideBanner")));

        // Deleting ends the loaded state, so the show and hide after it reach the SDK no more than
        // those before the load did.
        manager.DeleteBanner();
        manager.ShowBanner();
        manager.HideBanner();
        Assert.Equal((2, 1, 1), (sdk.Count("DisplayBanner"), sdk.Count("HideBanner"), sdk.Count("DestroyBanner")));
    }

    [Fact]
    public void AFailedBannerLoadIsRequestedAgainTwoSecondsLaterUnlessTheBannerWasDeleted()
    {
        var (services, sdk, manager) = Start();
        using var _ = services;
        const string load = "LoadBanner:Banner:Bottom";
        manager.LoadBanner();

        sdk.RaiseBannerLoadFailed();
        services.Step(7);
        Assert.Equal(1, sdk.Count(load));
        services.Step();
        Assert.Equal(2, sdk.Count(load));

        // The banner is deleted while a retry is pending. Twenty frames are 5 s, well past the
        // two-second delay, so an uncancelled retry would have raised the count to 3.
        sdk.RaiseBannerLoadFailed();
        manager.DeleteBanner();
        services.Step(20);
        Assert.Equal(2, sdk.Count(load));
    }

    [Fact]
    public void EverySdkEventAppendsItsLineToTheEventLog()
    {
        var (services, sdk, manager) = Start();
        using var _ = services;

        sdk.RaiseRewardedOpened();
        sdk.RaiseAvailability(true);
        sdk.RaiseAvailability(false);
        sdk.RaiseRewardedStarted();
        sdk.RaiseRewardedEnded();
        sdk.RaiseRewarded();
        sdk.RaiseRewardedClosed();
        sdk.RaiseRewardedShowFailed();
        sdk.RaiseRewardedClicked();
        sdk.RaiseInterstitialReady();
        sdk.RaiseInterstitialLoadFailed();
        sdk.RaiseInterstitialOpened();
        sdk.RaiseInterstitialShowSucceeded();
        sdk.RaiseInterstitialShowFailed();
        sdk.RaiseInterstitialClicked();
        sdk.RaiseInterstitialClosed();
        sdk.RaiseBannerLoaded();
        sdk.RaiseBannerLoadFailed();
        sdk.RaiseBannerClicked();
        sdk.RaiseBannerScreenPresented();
        sdk.RaiseBannerScreenDismissed();
        sdk.RaiseBannerLeftApplication();

        // Exact equality also shows that neither Initialize nor the reloads set off by these
        // reports write lines of their own. The reports arrive with no show pending, so the
        // manager must accept them without callbacks.
        Assert.Equal(
            "RewardedVideoAdOpenedEvent\n"
            + "RewardedVideoAvailabilityChangedEvent value = True\n"
            + "RewardedVideoAvailabilityChangedEvent value = False\n"
            + "RewardedVideoAdStartedEvent\n"
            + "RewardedVideoAdEndedEvent\n"
            + "RewardedVideoAdRewardedEvent amount = 5 name = Coins\n"
            + "RewardedVideoAdClosedEvent\n"
            + "RewardedVideoAdShowFailedEvent code = 7 des = no fill\n"
            + "RewardedVideoAdClickedEvent name = Coins\n"
            + "InterstitialAdReadyEvent\n"
            + "InterstitialAdLoadFailedEvent code = 7 des = no fill\n"
            + "InterstitialAdOpenedEvent\n"
            + "InterstitialAdShowSucceededEvent\n"
            + "InterstitialAdShowFailedEvent code = 7 des = no fill\n"
            + "InterstitialAdClickedEvent\n"
            + "InterstitialAdClosedEvent\n"
            + "BannerAdLoadedEvent\n"
            + "BannerAdLoadFailedEvent code = 7 des = no fill\n"
            + "BannerAdClickedEvent\n"
            + "BannerAdScreenPresentedEvent\n"
            + "BannerAdScreenDismissedEvent\n"
            + "BannerAdLeftApplicationEvent\n",
            manager.DebutText);
    }

    [Theory]
    [InlineData("ShowRewardVideo")]
    [InlineData("ShowInterstitial")]
    [InlineData("LoadBanner")]
    [InlineData("InitDebugLog")]
    public void ShowAndBannerRequestsEmptyTheEventLogBeforeTheyAct(string request)
    {
        var (services, sdk, manager) = Start();
        using var _ = services;
        // Puts a line in the log first; without it the test could not tell an emptied log from one
        // that was never written.
        sdk.RaiseInterstitialReady();
        var logWhenErrorRan = "unset";

        switch (request)
        {
            // No video is available, so the error action runs inside the request and captures the
            // log at that moment. That is how the order, emptying before acting, becomes visible.
            case "ShowRewardVideo":
                manager.ShowRewardVideo(onError: () => logWhenErrorRan = manager.DebutText);
                break;
            case "ShowInterstitial":
                manager.ShowInterstitial(onError: () => logWhenErrorRan = manager.DebutText);
                break;
            // This request and InitDebugLog report no error, so the variable is set by hand to
            // pass the shared assertion. Their real check is the last one, where the earlier ready
            // line must be gone.
            case "LoadBanner":
                manager.LoadBanner();
                logWhenErrorRan = "";
                break;
            default:
                manager.InitDebugLog();
                logWhenErrorRan = "";
                break;
        }

        Assert.Equal("", logWhenErrorRan);
        sdk.RaiseBannerClicked();
        Assert.Equal("BannerAdClickedEvent\n", manager.DebutText);
    }
}
