using KQ;
using Vessa.Platform;

namespace Vessa.App;

/// <summary>
/// Reads every settings asset the game relies on before anything starts, so an unusable one ends the start with its
/// one clear line instead of a black window.
/// </summary>
public static class SettingsCheck
{
    /// <summary>The first settings asset in <paramref name="resourcesFolder"/> that cannot be used, said in one line; none when all are sound.</summary>
    public static string? FindProblem(string resourcesFolder)
    {
        var resources = new ResourceStore(resourcesFolder) { JsonReader = JsonText.FromJson };
        return GameConfig.Check(resources) ?? BasicConfig.Check(resources, SaveKeyRule.Problem) ?? AdNetworkConfig.Check(resources)
            ?? KQ.AssetBundle.AssetBundleConfig.Check(resources);
    }

    /// <summary>The build number of the build configuration in <paramref name="resourcesFolder"/>; none when it cannot be read.</summary>
    public static string? BuildNumber(string resourcesFolder)
    {
        var resources = new ResourceStore(resourcesFolder) { JsonReader = JsonText.FromJson };
        return BasicConfig.Check(resources, SaveKeyRule.Problem) is null ? resources.ReadJson<BasicConfig>(BasicConfig.ConfigName, out _)?.BuildNumber : null;
    }
}
