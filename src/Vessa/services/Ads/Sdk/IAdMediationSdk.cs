namespace Vessa.Services.Ads;

/// <summary>What a rewarded advert grants: an amount of a named reward.</summary>
public sealed record AdPlacement(int RewardAmount, string RewardName);

/// <summary>Why an advert could not be loaded or shown.</summary>
public sealed record AdError(int Code, string Description);

public enum AdBannerSize
{
    /// <summary>The standard strip, 50 units tall.</summary>
    Banner,

    /// <summary>A taller strip, 90 units tall.</summary>
    Large,
}

public enum AdBannerPosition
{
    Top,
    Bottom,
}

/// <summary>
/// The ad-mediation SDK as the advert manager uses it: initialisation, rewarded videos, interstitials, banners and
/// the events they report. Every call and every event happens on the main thread.
/// </summary>
public interface IAdMediationSdk
{
    event Action? RewardedVideoAdOpened;

    event Action? RewardedVideoAdClosed;

    event Action<bool>? RewardedVideoAvailabilityChanged;

    event Action? RewardedVideoAdStarted;

    event Action? RewardedVideoAdEnded;

    event Action<AdPlacement>? RewardedVideoAdRewarded;

    event Action<AdError>? RewardedVideoAdShowFailed;

    event Action<AdPlacement>? RewardedVideoAdClicked;

    event Action? InterstitialAdReady;

    event Action<AdError>? InterstitialAdLoadFailed;

    event Action? InterstitialAdShowSucceeded;

    event Action<AdError>? InterstitialAdShowFailed;

    event Action? InterstitialAdClicked;

    event Action? InterstitialAdOpened;

    event Action? InterstitialAdClosed;

    event Action? BannerAdLoaded;

    event Action<AdError>? BannerAdLoadFailed;

    event Action? BannerAdClicked;

    event Action? BannerAdScreenPresented;

    event Action? BannerAdScreenDismissed;

    event Action? BannerAdLeftApplication;

    /// <summary>Whether the reward is reported to the app (on) or only to the ad server (off); set before <see cref="Init"/>.</summary>
    void SetClientSideRewardCallbacks(bool enabled);

    void Init(string appKey);

    void ShouldTrackNetworkState(bool track);

    /// <summary>Checks that the SDK is set up correctly and reports the outcome in the log.</summary>
    void ValidateIntegration();

    bool IsRewardedVideoAvailable();

    void ShowRewardedVideo();

    void LoadInterstitial();

    bool IsInterstitialReady();

    void ShowInterstitial();

    void LoadBanner(AdBannerSize size, AdBannerPosition position);

    void DisplayBanner();

    void HideBanner();

    void DestroyBanner();

    void OnApplicationPause(bool isPaused);
}
