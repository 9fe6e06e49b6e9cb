using System.Text.Json.Serialization;
using KQ;

namespace Vessa.Services.Ads;

/// <summary>How the SDK stand-in behaves: how long a load takes and whether loads or shows fail.</summary>
public sealed class AdStandInSettings
{
    [JsonInclude] private float loadDelay = 0.5f;
    [JsonInclude] private bool failLoads = false;
    [JsonInclude] private bool failShows = false;
    [JsonInclude] private int rewardAmount = 1;
    [JsonInclude] private string rewardName = "Reward";

    /// <summary>The longest a stand-in load may take, in seconds.</summary>
    public const float MaxLoadDelay = 30f;

    /// <summary>The largest reward a rewarded video may grant.</summary>
    public const int MaxRewardAmount = 1_000_000;

    /// <summary>Real seconds from a load request to its outcome; within 0..<see cref="MaxLoadDelay"/>.</summary>
    public float LoadDelay => float.IsFinite(loadDelay) ? Math.Clamp(loadDelay, 0f, MaxLoadDelay) : 0f;

    /// <summary>Every interstitial, banner and rewarded-video load reports a failure.</summary>
    public bool FailLoads => failLoads;

    /// <summary>Every show of a loaded advert reports a failure.</summary>
    public bool FailShows => failShows;

    public int RewardAmount => rewardAmount;

    public string RewardName => rewardName ?? "";

    /// <summary>Why these settings cannot be used, or none when they are sound.</summary>
    internal string? Problem() => SettingRules.First(
        SettingRules.Number("standIn.loadDelay", loadDelay, 0f, MaxLoadDelay),
        SettingRules.Whole("standIn.rewardAmount", rewardAmount, 0, MaxRewardAmount),
        SettingRules.Text("standIn.rewardName", rewardName, 64, required: false));
}
