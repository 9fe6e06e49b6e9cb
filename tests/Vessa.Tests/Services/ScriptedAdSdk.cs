/*
 * Stands in for the advert SDK with no behaviour of its own, so that a test decides each answer
 * and each event. Commands from the manager are added to Calls as text, questions are answered
 * from two settable flags, and the Raise methods fire the events at once on the calling thread.
 * The three are independent: a show command raises nothing, and an event does not change a flag,
 * so a test has to set up each part it needs.
 */
using Vessa.Services.Ads;

namespace Vessa.Tests.Services;

/// <summary>An SDK double: records each call the manager makes and raises whichever event a test asks for.</summary>
internal sealed class ScriptedAdSdk : IAdMediationSdk
{
    /// <summary>
    /// The events are nullable and raised with ?., so raising one before the manager has subscribed
    /// does nothing.
    /// </summary>
    public event Action? RewardedVideoAdOpened;
    public event Action? RewardedVideoAdClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoAdStarted;
    public event Action? RewardedVideoAdEnded;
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
    public event Action? BannerAdLeftApplication;

    /// <summary>
    /// Kept in call order and never cleared here, so counts run from the creation of the double.
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Keeps its value until the test changes it; showing an interstitial does not use it up.
    /// </summary>
    public bool InterstitialReady { get; set; }

    public bool RewardedAvailable { get; set; }

    /// <summary>
    /// Compares the whole text, arguments included: Pause:True is counted, Pause alone finds
    /// nothing.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);

    public void SetClientSideRewardCallbacks(bool enabled) => Calls.Add($"ClientSideRewards:{enabled}");
    public void Init(string appKey) => Calls.Add($"Init:{appKey}");
    public void ShouldTrackNetworkState(bool track) => Calls.Add($"TrackNetwork:{track}");
    public void ValidateIntegration() => Calls.Add("ValidateIntegration");
    /// <summary>
    /// Questions leave no entry in Calls, so the manager may ask as often as it likes without
    /// upsetting a count.
    /// </summary>
    public bool IsRewardedVideoAvailable() => RewardedAvailable;
    public void ShowRewardedVideo() => Calls.Add("ShowRewardedVideo");
    public void LoadInterstitial() => Calls.Add("LoadInterstitial");
    public bool IsInterstitialReady() => InterstitialReady;
    public void ShowInterstitial() => Calls.Add("ShowInterstitial");
    public void LoadBanner(AdBannerSize size, AdBannerPosition position) => Calls.Add($"LoadBanner:{size}:{position}");
    public void DisplayBanner() => Calls.Add("DisplayBanner");
    public void HideBanner() => Calls.Add("HideBanner");
    public void DestroyBanner() => Calls.Add("DestroyBanner");
    /// <summary>
    /// A bool is written as True or False with a capital, which expected texts have to match.
    /// </summary>
    public void OnApplicationPause(bool isPaused) => Calls.Add($"Pause:{isPaused}");

    /// <summary>
    /// The payload of the rewarded and clicked events, public so that tests can build expected
    /// texts from it.
    /// </summary>
    public static readonly AdPlacement Placement = new(5, "Coins");
    /// <summary>
    /// Shared by the load and show failures of the advert kinds, so the code alone does not tell
    /// them apart; the event does.
    /// </summary>
    public static readonly AdError Error = new(7, "no fill");

    public void RaiseRewardedOpened() => RewardedVideoAdOpened?.Invoke();
    public void RaiseRewardedClosed() => RewardedVideoAdClosed?.Invoke();
    /// <summary>
    /// Only announces the change. A test that also wants IsRewardedVideoAvailable to agree must set
    /// RewardedAvailable itself.
    /// </summary>
    public void RaiseAvailability(bool available) => RewardedVideoAvailabilityChanged?.Invoke(available);
    public void RaiseRewardedStarted() => RewardedVideoAdStarted?.Invoke();
    public void RaiseRewardedEnded() => RewardedVideoAdEnded?.Invoke();
    public void RaiseRewarded() => RewardedVideoAdRewarded?.Invoke(Placement);
    public void RaiseRewardedShowFailed() => RewardedVideoAdShowFailed?.Invoke(Error);
    public void RaiseRewardedClicked() => RewardedVideoAdClicked?.Invoke(Placement);
    /// <summary>
    /// Leaves InterstitialReady alone; set it first if the manager is to find the advert ready when
    /// it reacts.
    /// </summary>
    public void RaiseInterstitialReady() => InterstitialAdReady?.Invoke();
    public void RaiseInterstitialLoadFailed() => InterstitialAdLoadFailed?.Invoke(Error);
    public void RaiseInterstitialShowSucceeded() => InterstitialAdShowSucceeded?.Invoke();
    public void RaiseInterstitialShowFailed() => InterstitialAdShowFailed?.Invoke(Error);
    public void RaiseInterstitialClicked() => InterstitialAdClicked?.Invoke();
    public void RaiseInterstitialOpened() => InterstitialAdOpened?.Invoke();
    public void RaiseInterstitialClosed() => InterstitialAdClosed?.Invoke();
    public void RaiseBannerLoaded() => BannerAdLoaded?.Invoke();
    public void RaiseBannerLoadFailed() => BannerAdLoadFailed?.Invoke(Error);
    public void RaiseBannerClicked() => BannerAdClicked?.Invoke();
    public void RaiseBannerScreenPresented() => BannerAdScreenPresented?.Invoke();
    public void RaiseBannerScreenDismissed() => BannerAdScreenDismissed?.Invoke();
    public void RaiseBannerLeftApplication() => BannerAdLeftApplication?.Invoke();
}
