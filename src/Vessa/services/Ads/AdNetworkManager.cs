using System.Globalization;
using KQ;
using Vessa.Platform;
using Vessa.Services.Ads;

namespace Vessa;

/// <summary>
/// The one wrapper around the ad-mediation SDK: keeps an interstitial loaded, shows interstitials, rewarded videos and
/// the bottom banner, turns the SDK's events into the callers' callbacks and keeps a text log of every SDK event in
/// <see cref="DebutText"/>. Failed loads are tried again every 2 seconds of game time, without limit.
/// </summary>
/// <remarks>
/// A callback is taken out of its field before it runs, so a callback that starts the next show keeps the callbacks
/// it passed. Everything runs on the main thread.
/// </remarks>
public sealed class AdNetworkManager : SingletonClass<AdNetworkManager>
{
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(2);

    private readonly IAdMediationSdk sdk;
    private readonly TimeProvider retryClock;

    private Action? onRewardGet;
    private Action? onRewardError;
    private Action? onRewardClosed;
    private Action? onInterstitialError;
    private Action? onInterstitialClosed;
    private Action? onBannerLoaded;
    private bool isCompletedLoadBanner;
    private ITimer? bannerRetry;

    /// <summary>The manager of the running world, talking to the SDK stand-in.</summary>
    public AdNetworkManager()
        : this(AdStandInSdk.ForCurrentWorld(), RequireWorld().GameTime)
    {
    }

    /// <summary>A manager talking to <paramref name="sdk"/>, timing its retries on <paramref name="retryClock"/>.</summary>
    internal AdNetworkManager(IAdMediationSdk sdk, TimeProvider retryClock)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        ArgumentNullException.ThrowIfNull(retryClock);
        this.sdk = sdk;
        this.retryClock = retryClock;
    }

    /// <summary>The app key of debug builds, from the "AdNetwork.Config" asset.</summary>
    public static string TestAppKey => AdNetworkConfig.Current.TestAppKey;

    /// <summary>The app key of every other build, from the "AdNetwork.Config" asset.</summary>
    public static string AppKey => AdNetworkConfig.Current.AppKey;

    /// <summary>The SDK behind this manager.</summary>
    public IAdMediationSdk Sdk => sdk;

    public bool IsRewardShowing { get; private set; }

    public bool IsInterstitialShowing { get; private set; }

    /// <summary>One line per SDK event since the last show or banner request, each ending in "\n".</summary>
    public string DebutText { get; private set; } = "";

    public bool IsRewardVideoValid => sdk.IsRewardedVideoAvailable();

    public bool IsInterstitialValid => sdk.IsInterstitialReady();

    public void Initialize()
    {
        sdk.SetClientSideRewardCallbacks(true);
        sdk.Init(BasicConfig.Instance?.IsDebugMode == true ? TestAppKey : AppKey);
        sdk.ShouldTrackNetworkState(true);
        sdk.ValidateIntegration();

        sdk.RewardedVideoAdOpened += OnRewardedVideoAdOpened;
        sdk.RewardedVideoAdClosed += OnRewardedVideoAdClosed;
        sdk.RewardedVideoAvailabilityChanged += OnRewardedVideoAvailabilityChanged;
        sdk.RewardedVideoAdStarted += OnRewardedVideoAdStarted;
        sdk.RewardedVideoAdEnded += OnRewardedVideoAdEnded;
        sdk.RewardedVideoAdRewarded += OnRewardedVideoAdRewarded;
        sdk.RewardedVideoAdShowFailed += OnRewardedVideoAdShowFailed;
        sdk.RewardedVideoAdClicked += OnRewardedVideoAdClicked;
        sdk.InterstitialAdReady += OnInterstitialAdReady;
        sdk.InterstitialAdLoadFailed += OnInterstitialAdLoadFailed;
        sdk.InterstitialAdShowSucceeded += OnInterstitialAdShowSucceeded;
        sdk.InterstitialAdShowFailed += OnInterstitialAdShowFailed;
        sdk.InterstitialAdClicked += OnInterstitialAdClicked;
        sdk.InterstitialAdOpened += OnInterstitialAdOpened;
        sdk.InterstitialAdClosed += OnInterstitialAdClosed;

        sdk.LoadInterstitial();

        sdk.BannerAdLoaded += OnBannerAdLoaded;
        sdk.BannerAdLoadFailed += OnBannerAdLoadFailed;
        sdk.BannerAdClicked += OnBannerAdClicked;
        sdk.BannerAdScreenPresented += OnBannerAdScreenPresented;
        sdk.BannerAdScreenDismissed += OnBannerAdScreenDismissed;
        sdk.BannerAdLeftApplication += OnBannerAdLeftApplication;
    }

    /// <summary>Passes the app's paused flag on to the SDK; the host calls it when the app is paused or resumed.</summary>
    public void OnApplicationPause(bool isPaused) => sdk.OnApplicationPause(isPaused);

    public void InitDebugLog() => DebutText = "";

    // ---- rewarded video ------------------------------------------------------------------

    public void ShowRewardVideo(Action? onRewardGet = null, Action? onError = null, Action? onRewardClosed = null)
    {
        this.onRewardGet = onRewardGet;
        onRewardError = onError;
        this.onRewardClosed = onRewardClosed;
        InitDebugLog();
        if (sdk.IsRewardedVideoAvailable())
        {
            // Set first: an SDK that reports a failure inside the call clears it again.
            IsRewardShowing = true;
            sdk.ShowRewardedVideo();
            return;
        }

        this.onRewardGet = null;
        onRewardError = null;
        this.onRewardClosed = null;
        onError?.Invoke();
    }

    private void OnRewardedVideoAdRewarded(AdPlacement placement)
    {
        AddLine(string.Format(CultureInfo.InvariantCulture, "RewardedVideoAdRewardedEvent amount = {0} name = {1}", placement.RewardAmount, placement.RewardName));
        var rewarded = onRewardGet;
        onRewardGet = null;
        onRewardError = null;
        rewarded?.Invoke();
    }

    private void OnRewardedVideoAdClosed()
    {
        AddLine("RewardedVideoAdClosedEvent");
        var closed = onRewardClosed;
        IsRewardShowing = false;
        onRewardError = null;
        onRewardClosed = null;
        closed?.Invoke();
    }

    private void OnRewardedVideoAdShowFailed(AdError error)
    {
        AddLine(string.Format(CultureInfo.InvariantCulture, "RewardedVideoAdShowFailedEvent code = {0} des = {1}", error.Code, error.Description));
        var failed = onRewardError;
        IsRewardShowing = false;
        onRewardGet = null;
        onRewardError = null;
        failed?.Invoke();
    }

    private void OnRewardedVideoAdOpened() => AddLine("RewardedVideoAdOpenedEvent");

    private void OnRewardedVideoAvailabilityChanged(bool available)
        => AddLine(available ? "RewardedVideoAvailabilityChangedEvent value = True" : "RewardedVideoAvailabilityChangedEvent value = False");

    private void OnRewardedVideoAdStarted() => AddLine("RewardedVideoAdStartedEvent");

    private void OnRewardedVideoAdEnded() => AddLine("RewardedVideoAdEndedEvent");

    private void OnRewardedVideoAdClicked(AdPlacement placement) => AddLine("RewardedVideoAdClickedEvent name = " + placement.RewardName);

    // ---- interstitial --------------------------------------------------------------------

    public void ShowInterstitial(Action? onInterstialClosed = null, Action? onError = null)
    {
        onInterstitialClosed = onInterstialClosed;
        onInterstitialError = onError;
        InitDebugLog();
        if (sdk.IsInterstitialReady())
        {
            IsInterstitialShowing = true;
            sdk.ShowInterstitial();
            return;
        }

        onInterstitialClosed = null;
        onInterstitialError = null;
        onError?.Invoke();
    }

    private void OnInterstitialAdClosed()
    {
        AddLine("InterstitialAdClosedEvent");
        sdk.LoadInterstitial();
        var closed = onInterstitialClosed;
        IsInterstitialShowing = false;
        onInterstitialClosed = null;
        onInterstitialError = null;
        closed?.Invoke();
    }

    private void OnInterstitialAdShowFailed(AdError error)
    {
        AddLine(string.Format(CultureInfo.InvariantCulture, "InterstitialAdShowFailedEvent code = {0} des = {1}", error.Code, error.Description));
        var failed = onInterstitialError;
        IsInterstitialShowing = false;
        onInterstitialClosed = null;
        onInterstitialError = null;
        failed?.Invoke();
        RetryLater(static self => self.sdk.LoadInterstitial());
    }

    private void OnInterstitialAdLoadFailed(AdError error)
    {
        AddLine(string.Format(CultureInfo.InvariantCulture, "InterstitialAdLoadFailedEvent code = {0} des = {1}", error.Code, error.Description));
        RetryLater(static self => self.sdk.LoadInterstitial());
    }

    private void OnInterstitialAdReady() => AddLine("InterstitialAdReadyEvent");

    private void OnInterstitialAdOpened() => AddLine("InterstitialAdOpenedEvent");

    private void OnInterstitialAdShowSucceeded() => AddLine("InterstitialAdShowSucceededEvent");

    private void OnInterstitialAdClicked() => AddLine("InterstitialAdClickedEvent");

    // ---- banner --------------------------------------------------------------------------

    /// <summary>
    /// Requests a standard banner at the bottom of the screen. <paramref name="onCompleted"/> runs at every loaded
    /// report from now on (the boot passes the action that displays the banner).
    /// </summary>
    public void LoadBanner(Action? onCompleted = null)
    {
        CancelBannerRetry();
        isCompletedLoadBanner = false;
        onBannerLoaded = onCompleted;
        InitDebugLog();
        sdk.LoadBanner(AdBannerSize.Banner, AdBannerPosition.Bottom);
    }

    /// <summary>Displays the banner once it has loaded; before that, does nothing.</summary>
    public void ShowBanner()
    {
        if (isCompletedLoadBanner)
        {
            sdk.DisplayBanner();
        }
    }

    /// <summary>Hides the banner once it has loaded; before that, does nothing.</summary>
    public void HideBanner()
    {
        if (isCompletedLoadBanner)
        {
            sdk.HideBanner();
        }
    }

    public void DeleteBanner()
    {
        // A retry still waiting would bring a deleted banner back.
        CancelBannerRetry();
        sdk.DestroyBanner();
        isCompletedLoadBanner = false;
    }

    private void OnBannerAdLoaded()
    {
        AddLine("BannerAdLoadedEvent");
        isCompletedLoadBanner = true;
        onBannerLoaded?.Invoke();
    }

    private void OnBannerAdLoadFailed(AdError error)
    {
        AddLine(string.Format(CultureInfo.InvariantCulture, "BannerAdLoadFailedEvent code = {0} des = {1}", error.Code, error.Description));
        CancelBannerRetry();
        bannerRetry = RetryLater(static self =>
        {
            self.bannerRetry = null;
            self.sdk.LoadBanner(AdBannerSize.Banner, AdBannerPosition.Bottom);
        });
    }

    private void OnBannerAdClicked() => AddLine("BannerAdClickedEvent");

    private void OnBannerAdScreenPresented() => AddLine("BannerAdScreenPresentedEvent");

    private void OnBannerAdScreenDismissed() => AddLine("BannerAdScreenDismissedEvent");

    private void OnBannerAdLeftApplication() => AddLine("BannerAdLeftApplicationEvent");

    // ---- helpers -------------------------------------------------------------------------

    private void AddLine(string line) => DebutText = string.Concat(DebutText, line, "\n");

    private ITimer RetryLater(Action<AdNetworkManager> retry)
        => retryClock.CreateTimer(static state =>
        {
            var (self, action) = ((AdNetworkManager, Action<AdNetworkManager>))state!;
            action(self);
        }, (this, retry), RetryDelay, Timeout.InfiniteTimeSpan);

    private void CancelBannerRetry()
    {
        bannerRetry?.Dispose();
        bannerRetry = null;
    }

    private static World RequireWorld()
        => World.Require();
}
