/*
 * Simulates an ad SDK with timers, flags and in-app windows. A load starts a one-shot timer whose
 * callback decides the outcome, updates the state and raises the events; a show consumes the
 * loaded advert, opens a window and posts its opening events to the main thread. Rewarded videos
 * reload by themselves after initialisation, a close or a failed show, while interstitials and
 * banners load on request. Interstitials, rewarded videos and the page behind a banner share one
 * Screen slot, so one can be up at a time. Init must have succeeded before a load can finish well
 * or a show can open.
 */
using Vessa.Platform;

namespace Vessa.Services.Ads;

/// <summary>
/// Our own stand-in for the ad-mediation SDK: no network, no real adverts. Loads take
/// <see cref="AdStandInSettings.LoadDelay"/> real seconds on the frame clock and then report ready or failed; shows open
/// a full-window <see cref="StandInAdScreen"/> whose "Close" button reports the close; the banner is a
/// <see cref="StandInBanner"/> strip. Its events follow the order of the real SDK's: opened, then show succeeded
/// (or show failed), then closed when the player closes the advert.
/// </summary>
public sealed class AdStandInSdk : IAdMediationSdk
{
    /// <summary>
    /// Reported for a load or a show alike; the other codes belong to one of the two.
    /// </summary>
    public const int NotInitializedCode = 501;
    public const int NoFillCode = 502;
    public const int NotReadyCode = 503;
    public const int ShowFailedCode = 504;
    public const int AlreadyShowingCode = 505;

    private readonly World world;
    private readonly AdStandInSettings settings;
    private bool initialized;
    /// <summary>
    /// Set by a successful load and cleared when a show uses the advert up. A failed load leaves it
    /// as it was.
    /// </summary>
    private bool interstitialReady;
    private bool rewardedAvailable;
    /// <summary>
    /// Each timer field is non-null while its load is pending. For interstitials and rewarded
    /// videos that blocks a second load; for the banner it lets the pending load be cancelled.
    /// </summary>
    private ITimer? interstitialLoad;
    private ITimer? rewardedLoad;
    private ITimer? bannerLoad;

    public AdStandInSdk(World world, AdStandInSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        this.world = world;
        this.settings = settings;
    }

    public event Action? RewardedVideoAdOpened;

    public event Action? RewardedVideoAdClosed;

    /// <summary>
    /// Raised with false once a show has used the video up, and with the outcome each time a load
    /// ends, even if the value is the same as before.
    /// </summary>
    public event Action<bool>? RewardedVideoAvailabilityChanged;

    public event Action? RewardedVideoAdStarted;

    public event Action? RewardedVideoAdEnded;

    /// <summary>
    /// Raised while the advert closes, between the ended and closed events, and left out when
    /// client-side reward callbacks are off.
    /// </summary>
    public event Action<AdPlacement>? RewardedVideoAdRewarded;

    public event Action<AdError>? RewardedVideoAdShowFailed;

    public event Action<AdPlacement>? RewardedVideoAdClicked;

    public event Action? InterstitialAdReady;

    public event Action<AdError>? InterstitialAdLoadFailed;

    public event Action? InterstitialAdShowSucceeded;

    public event Action<AdError>? InterstitialAdShowFailed;

    public event Action? InterstitialAdClicked;

    public event Action? InterstitialAdOpened;

    public event Action? InterstitialAdClosed;

    public event Action? BannerAdLoaded;

    public event Action<AdError>? BannerAdLoadFailed;

    public event Action? BannerAdClicked;

    public event Action? BannerAdScreenPresented;

    public event Action? BannerAdScreenDismissed;

#pragma warning disable CS0067 // The stand-in's advertiser page opens inside the app, so it never leaves it.
    public event Action? BannerAdLeftApplication;
#pragma warning restore CS0067

    /// <summary>The stand-in for the running world, set up by its "AdNetwork.Config" asset.</summary>
    public static AdStandInSdk ForCurrentWorld()
    {
        var world = World.Require();
        return new AdStandInSdk(world, AdNetworkConfig.Current.StandIn);
    }

    public bool IsInitialized => initialized;

    public bool IsClientSideRewardCallbacks { get; private set; }

    public bool IsTrackingNetworkState { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>The full-window advert (or advertiser's page) on screen, or none.</summary>
    public StandInAdScreen? Screen { get; private set; }

    /// <summary>The loaded banner, shown or hidden, or none.</summary>
    public StandInBanner? Banner { get; private set; }

    public void SetClientSideRewardCallbacks(bool enabled) => IsClientSideRewardCallbacks = enabled;

    public void Init(string appKey)
    {
        // A repeated call is ignored, even with a different key, so it starts no further load.
        if (initialized)
        {
            return;
        }

        // A blank key leaves the SDK uninitialised, so a later call with a usable key can still
        // succeed.
        if (string.IsNullOrWhiteSpace(appKey))
        {
            EngineLog.Error("The advert SDK got no app key: every advert load and show fails.");
            return;
        }

        initialized = true;
        EngineLog.Info("Advert SDK stand-in initialised.");
        // The interface has no call to load a rewarded video, so the first load has to start here.
        LoadRewardedVideo();
    }

    public void ShouldTrackNetworkState(bool track) => IsTrackingNetworkState = track;

    public void ValidateIntegration()
        => EngineLog.Info(initialized
            ? "Advert SDK stand-in: integration check passed; no ad networks are mediated."
            : "Advert SDK stand-in: integration check failed; the SDK is not initialised.");

    public bool IsRewardedVideoAvailable() => rewardedAvailable;

    public void ShowRewardedVideo()
    {
        // A refusal returns before the flag is cleared, so a ready video survives being refused
        // because another advert is on screen.
        var refusal = RefusedShow() ?? (rewardedAvailable ? null : NotReady());
        if (refusal is not null)
        {
            Deliver(() => RewardedVideoAdShowFailed?.Invoke(refusal));
            return;
        }

        // Cleared at once, ahead of the posted event, so a second show in the same frame cannot
        // use the same video.
        rewardedAvailable = false;
        if (settings.FailShows)
        {
            Deliver(() =>
            {
                RewardedVideoAdShowFailed?.Invoke(ShowFailed());
                RewardedVideoAvailabilityChanged?.Invoke(false);
            });
            LoadRewardedVideo();
            return;
        }

        // One placement serves the whole show: clicks and the reward report the same amount and
        // name, 1 and "Reward" with the default settings.
        var placement = new AdPlacement(settings.RewardAmount, settings.RewardName);
        Screen = StandInAdScreen.Open(world, "Rewarded video", () => RewardedVideoAdClicked?.Invoke(placement), () =>
        {
            // The slot is freed before any event, so a handler may open another advert, such as a
            // ready interstitial, without getting code 505.
            Screen = null;
            RewardedVideoAdEnded?.Invoke();
            // Read when the advert closes, so a change made while it is on screen still counts.
            if (IsClientSideRewardCallbacks)
            {
                RewardedVideoAdRewarded?.Invoke(placement);
            }

            RewardedVideoAdClosed?.Invoke();
            LoadRewardedVideo();
        });
        // The window is already open and Screen is set when these handlers run, but the caller's
        // show method has returned first.
        Deliver(() =>
        {
            RewardedVideoAdOpened?.Invoke();
            RewardedVideoAdStarted?.Invoke();
            RewardedVideoAvailabilityChanged?.Invoke(false);
        });
    }

    /// <summary>Starts loading an interstitial; a request while one is loading joins that load.</summary>
    public void LoadInterstitial()
    {
        // The joined request gets no event of its own: two calls during one delay end in a single
        // ready or failed event.
        if (interstitialLoad is not null)
        {
            return;
        }

        interstitialLoad = After(settings.LoadDelay, () =>
        {
            // Cleared before the events so that a handler can request the next load; otherwise its
            // request would be taken as joining this finished one.
            interstitialLoad = null;
            // The outcome is decided when the delay ends, not at the request. With a delay of 0.5
            // s, a load requested before Init still succeeds if Init runs 0.2 s later and loads
            // are not set to fail.
            if (LoadFailure() is { } failure)
            {
                InterstitialAdLoadFailed?.Invoke(failure);
                return;
            }

            interstitialReady = true;
            InterstitialAdReady?.Invoke();
        });
    }

    public bool IsInterstitialReady() => interstitialReady;

    public void ShowInterstitial()
    {
        var refusal = RefusedShow() ?? (interstitialReady ? null : NotReady());
        if (refusal is not null)
        {
            Deliver(() => InterstitialAdShowFailed?.Invoke(refusal));
            return;
        }

        // A shown (or failed) advert is used up; the app loads the next one.
        interstitialReady = false;
        // Unlike a rewarded video, a failed interstitial show starts no new load.
        if (settings.FailShows)
        {
            Deliver(() => InterstitialAdShowFailed?.Invoke(ShowFailed()));
            return;
        }

        Screen = StandInAdScreen.Open(world, "Interstitial", () => InterstitialAdClicked?.Invoke(), () =>
        {
            Screen = null;
            InterstitialAdClosed?.Invoke();
        });
        Deliver(() =>
        {
            InterstitialAdOpened?.Invoke();
            InterstitialAdShowSucceeded?.Invoke();
        });
    }

    /// <summary>Replaces any banner with a new one, hidden until it is displayed.</summary>
    public void LoadBanner(AdBannerSize size, AdBannerPosition position)
    {
        // Also cancels a pending banner load, so a second request restarts the delay with its own
        // size and position instead of joining the first.
        DestroyBanner();
        bannerLoad = After(settings.LoadDelay, () =>
        {
            bannerLoad = null;
            if (LoadFailure() is { } failure)
            {
                BannerAdLoadFailed?.Invoke(failure);
                return;
            }

            Banner = StandInBanner.Create(size, position, OnBannerClicked);
            BannerAdLoaded?.Invoke();
        });
    }

    /// <summary>
    /// Does nothing until the load has finished, and the request is not remembered: call it from
    /// BannerAdLoaded or later.
    /// </summary>
    public void DisplayBanner() => Banner?.SetVisible(true);

    public void HideBanner() => Banner?.SetVisible(false);

    public void DestroyBanner()
    {
        // Stopping the timer keeps a pending load from creating a banner after this call.
        bannerLoad?.Dispose();
        bannerLoad = null;
        Banner?.Destroy();
        Banner = null;
    }

    public void OnApplicationPause(bool isPaused) => IsPaused = isPaused;

    private void LoadRewardedVideo()
    {
        if (rewardedLoad is not null)
        {
            return;
        }

        rewardedLoad = After(settings.LoadDelay, () =>
        {
            rewardedLoad = null;
            // A failed load also lands here as false; rewarded videos have no separate load-failed
            // event.
            rewardedAvailable = LoadFailure() is null;
            RewardedVideoAvailabilityChanged?.Invoke(rewardedAvailable);
        });
    }

    private void OnBannerClicked()
    {
        BannerAdClicked?.Invoke();
        // Checked after the click event, because a handler may have opened an advert in response.
        // The click still counts, but no page opens over that advert.
        if (Screen is not null)
        {
            return;
        }

        // The page takes the same slot as adverts, so shows are refused with code 505 until it is
        // closed. Pressing its card does nothing.
        Screen = StandInAdScreen.Open(world, "Advertiser's page", static () => { }, () =>
        {
            Screen = null;
            BannerAdScreenDismissed?.Invoke();
        });
        BannerAdScreenPresented?.Invoke();
    }

    private AdError? LoadFailure()
    {
        // Tested ahead of the failure setting, so an uninitialised SDK reports 501 even when loads
        // are set to fail.
        if (!initialized)
        {
            return NotInitialized();
        }

        return settings.FailLoads ? new AdError(NoFillCode, "No fill: the stand-in is set to fail loads") : null;
    }

    private AdError? RefusedShow()
    {
        // The first matching reason wins: 501 before 505, and the callers add 503 last. With an
        // advert on screen and none loaded, the error is 505.
        if (!initialized)
        {
            return NotInitialized();
        }

        return Screen is not null ? new AdError(AlreadyShowingCode, "Another advert is on screen") : null;
    }

    private static AdError NotInitialized() => new(NotInitializedCode, "The SDK is not initialised");

    private static AdError NotReady() => new(NotReadyCode, "No advert is ready");

    private static AdError ShowFailed() => new(ShowFailedCode, "Show failed: the stand-in is set to fail shows");

    /// <summary>
    /// The infinite period makes the timer fire once. LoadDelay is already held within 0 to 30 and
    /// turns NaN into 0, so the conversion to a TimeSpan cannot throw.
    /// </summary>
    private ITimer After(float seconds, Action action)
        => world.RealTime.CreateTimer(static state => ((Action)state!)(), action, TimeSpan.FromSeconds(seconds), Timeout.InfiniteTimeSpan);

    /// <summary>Reports later on the main thread, as the real SDK does, never inside the call that caused it.</summary>
    private void Deliver(Action report) => world.MainThread.Post(static state => ((Action)state!)(), report);
}
