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

    private static readonly object loadGate = new();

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

            lock (loadGate)
            {
                var instance = registry.Find<BasicConfig>();
                if (instance is null)
                {
                    instance = World.Current?.Resources.Load<BasicConfig>(ConfigName);
                    if (instance is not null)
                    {
                        registry.Set(instance);
                    }
                }

                return instance;
            }
        }
    }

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
