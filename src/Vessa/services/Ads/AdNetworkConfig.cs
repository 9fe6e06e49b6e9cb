using System.Text.Json.Serialization;
using Vessa.Platform;
using Vessa.Services.Ads;

namespace Vessa;

/// <summary>
/// The advert settings, shipped as the resource "AdNetwork.Config" (<c>resources/AdNetwork.Config.json</c>):
/// the two app keys of the mediation service and how the SDK stand-in behaves.
/// </summary>
public sealed class AdNetworkConfig
{
    public const string ConfigName = "AdNetwork.Config";

    [JsonInclude] private string testAppKey = "";
    [JsonInclude] private string appKey = "";
    [JsonInclude] private AdStandInSettings standIn = new();

    /// <summary>The app key of debug builds.</summary>
    public string TestAppKey => testAppKey ?? "";

    /// <summary>The app key of every other build.</summary>
    public string AppKey => appKey ?? "";

    public AdStandInSettings StandIn => standIn ?? new AdStandInSettings();

    /// <summary>The running world's asset; empty settings when there is no world or no asset.</summary>
    public static AdNetworkConfig Current => World.Current?.Resources.Load<AdNetworkConfig>(ConfigName) ?? new AdNetworkConfig();
}
