using System.Text.Json.Serialization;
using Vessa.Platform;

namespace KQ;

/// <summary>
/// The build configuration, shipped as the resource "KQ.Basic.Config" (<c>resources/KQ.Basic.Config.json</c>).
/// Every value lives in that asset; the code builds none of them in.
/// </summary>
/// <remarks>
/// Debug mode follows the build: the asset's <c>isDebugMode</c> turns the developer features on in Debug builds, and a
/// Release build reports it off whatever the asset says, so a shipped build never carries them by mistake.
/// </remarks>
public sealed class BasicConfig
{
    public const string ConfigName = "KQ.Basic.Config";

#if DEBUG
    /// <summary>Whether this program was compiled as a Release build.</summary>
    public const bool IsReleaseBuild = false;
#else
    public const bool IsReleaseBuild = true;
#endif

    private static readonly object LoadGate = new();

    [JsonInclude] private GpuData[] iOSGpuList = [];
    [JsonInclude] private GpuData[] androidGpuList = [];
    [JsonInclude] private bool isProduction = false;
    [JsonInclude] private bool isSandBox = false;
    [JsonInclude] private bool isDebugMode = false;
    [JsonInclude] private string? buildVersion = null;
    [JsonInclude] private string? encryptHashKey = null;
    [JsonInclude] private string buildNumber = "";

    /// <summary>The asset, loaded by name on first read and kept until the engine is torn down; none while it cannot be loaded.</summary>
    /// <remarks>
    /// The debug log reads this from worker threads too; the first load is serialised so two threads never read the
    /// resources at once. Load it once on the main thread at start-up (the save records do) and later reads are a field read.
    /// </remarks>
    public static BasicConfig? Instance
    {
        get
        {
            var registry = WorldRegistry.Current;
            var cached = registry.Find<BasicConfig>();
            if (cached is not null)
            {
                return cached;
            }

            lock (LoadGate)
            {
                var instance = registry.Find<BasicConfig>();
                if (instance is null && registry.Find<RefusedBasicConfig>() is null)
                {
                    instance = World.Current?.Resources.Load<BasicConfig>(ConfigName);
                    if (instance?.Problem() is { } problem)
                    {
                        // Reported once; from then on the build reads as having no configuration.
                        registry.Set(new RefusedBasicConfig());
                        EngineLog.Error(Describe(problem));
                        instance = null;
                    }

                    if (instance is not null)
                    {
                        registry.Set(instance);
                    }
                }

                return instance;
            }
        }
    }

    /// <summary>The longest a build version or build number may be.</summary>
    public const int MaxLabelLength = 32;

    /// <summary>The most entries a chip list may hold.</summary>
    public const int MaxGpuEntries = 100;

    /// <summary>
    /// Why the asset "KQ.Basic.Config" in <paramref name="resources"/> cannot be used, or none (a check before start-up).
    /// Unlike a read at run time, this refuses a save key that <paramref name="saveKeyRule"/> (the save records' own
    /// rule, handed in from above) finds unusable.
    /// </summary>
    public static string? Check(ResourceStore resources, Func<string?, string?> saveKeyRule)
    {
        ArgumentNullException.ThrowIfNull(resources);
        ArgumentNullException.ThrowIfNull(saveKeyRule);
        var config = resources.ReadJson<BasicConfig>(ConfigName, out var unreadable);
        var problem = unreadable ?? config!.Problem() ?? saveKeyRule(config!.encryptHashKey);
        return problem is null ? null : Describe(problem);
    }

    /// <summary>Why these settings cannot be used, or none. The save key is the save records' to judge.</summary>
    internal string? Problem() => SettingRules.First(
        GpuListProblem(nameof(iOSGpuList), iOSGpuList),
        GpuListProblem(nameof(androidGpuList), androidGpuList),
        SettingRules.Text(nameof(buildVersion), buildVersion, MaxLabelLength, required: false),
        SettingRules.Text(nameof(buildNumber), buildNumber, MaxLabelLength, required: false));

    private static string? GpuListProblem(string field, GpuData[]? list)
    {
        if (list is null)
        {
            return null;
        }

        if (SettingRules.Count(field, list.Length, 0, MaxGpuEntries) is { } tooMany)
        {
            return tooMany;
        }

        for (var i = 0; i < list.Length; i++)
        {
            var entry = list[i];
            var name = $"{field}[{i}]";
            var problem = SettingRules.First(
                entry.FirstUnknownMember is { } unknown ? $"{name} has an unknown field \"{unknown}\"; its fields are spec, gpuName and modelNumber" : null,
                Enum.IsDefined(entry.spec) ? null : $"{name}.spec is {(int)entry.spec}; it must be 0 (low), 1 (medium) or 2 (high)",
                SettingRules.Text(name + ".gpuName", entry.gpuName, 64, required: true) ?? PatternProblem(name + ".gpuName", entry.gpuName),
                SettingRules.Whole(name + ".modelNumber", entry.modelNumber, 0, 1_000_000));
            if (problem is not null)
            {
                return problem;
            }
        }

        return null;
    }

    private static string? PatternProblem(string field, string pattern)
    {
        try
        {
            _ = new System.Text.RegularExpressions.Regex(pattern);
            return null;
        }
        catch (ArgumentException)
        {
            return $"{field} is not a valid regular expression";
        }
    }

    private static string Describe(string problem) => $"The build configuration \"{ConfigName}\" cannot be used: {problem}.";

    /// <summary>Marks a world in which the refused configuration was reported.</summary>
    private sealed class RefusedBasicConfig;

    public GpuData[] IOSGpuList => iOSGpuList;

    public GpuData[] AndroidGpuList => androidGpuList;

    public bool IsProduction => isProduction;

    public bool IsSandBox => isSandBox;

    public bool IsDebugMode => isDebugMode && !IsReleaseBuild;

    public string? BuildVersion => buildVersion;

    /// <summary>The key text of the save records (a secret: never log it).</summary>
    public string? EncryptHashKey => encryptHashKey;

    public string BuildNumber => buildNumber;
}
