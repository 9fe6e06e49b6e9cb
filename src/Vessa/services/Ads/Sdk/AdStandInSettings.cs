using System.Text.Json.Serialization;

namespace Vessa.Services.Ads;

/// <summary>How the SDK stand-in behaves: how long a load takes and whether loads or shows fail.</summary>
public sealed class AdStandInSettings
{
    [JsonInclude] private float loadDelay = 0.5f;
    [JsonInclude] private bool failLoads = false;
    [JsonInclude] private bool failShows = false;
    [JsonInclude] private int rewardAmount = 1;
    [JsonInclude] private string rewardName = "Reward";

    /// <summary>Real seconds from a load request to its outcome; never negative.</summary>
    public float LoadDelay => float.IsFinite(loadDelay) ? Math.Max(0f, loadDelay) : 0f;

    /// <summary>Every interstitial, banner and rewarded-video load reports a failure.</summary>
    public bool FailLoads => failLoads;

    /// <summary>Every show of a loaded advert reports a failure.</summary>
    public bool FailShows => failShows;

    public int RewardAmount => rewardAmount;

    public string RewardName => rewardName ?? "";
}
