using System.Text.Json.Serialization;
using KQ;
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

    /// <summary>The longest an app key may be.</summary>
    public const int MaxAppKeyLength = 64;

    /// <summary>
    /// The running world's asset; empty settings when there is no world or no asset, and when the asset holds a value
    /// out of its range (reported once per world, naming the field).
    /// </summary>
    public static AdNetworkConfig Current
    {
        get
        {
            var world = World.Current;
            var loaded = world?.Resources.Load<AdNetworkConfig>(ConfigName);
            if (loaded is null)
            {
                return new AdNetworkConfig();
            }

            if (loaded.Problem() is not { } problem)
            {
                return loaded;
            }

            if (WorldRegistry.Current.Find<RefusedAdNetworkConfig>() is null)
            {
                WorldRegistry.Current.Set(new RefusedAdNetworkConfig());
                EngineLog.Error($"{Describe(problem)} The advert settings' defaults are used instead.");
            }

            return new AdNetworkConfig();
        }
    }

    /// <summary>Why the asset "AdNetwork.Config" in <paramref name="resources"/> cannot be used, or none (a check before start-up).</summary>
    public static string? Check(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var config = resources.ReadJson<AdNetworkConfig>(ConfigName, out var unreadable);
        var problem = unreadable ?? config!.Problem();
        return problem is null ? null : Describe(problem);
    }

    internal string? Problem() => SettingRules.First(
        SettingRules.Text(nameof(testAppKey), testAppKey, MaxAppKeyLength, required: true),
        SettingRules.Text(nameof(appKey), appKey, MaxAppKeyLength, required: true),
        standIn is null ? null : standIn.Problem());

    private static string Describe(string problem) => $"The advert settings \"{ConfigName}\" cannot be used: {problem}.";

    /// <summary>Marks a world in which the refused settings were reported.</summary>
    private sealed class RefusedAdNetworkConfig;
}
