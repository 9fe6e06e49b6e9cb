using System.Text.Json;
using KQ;
using Vessa.Platform;

namespace Vessa.Tests.Framework.Debug;

/// <summary>
/// A headless host whose resources folder holds a "KQ.Basic.Config" asset and whose data folder is a temp folder;
/// both folders outlive <see cref="Restart"/> so a new host sees what the last one stored.
/// </summary>
public sealed class ConfiguredHost : IDisposable
{
    public const string TestKey = "0123456789abcdefTAIL-NOT-USED-XX";

    private readonly string root = Path.Combine(Path.GetTempPath(), $"vessa-config-{Guid.NewGuid():N}");

    public ConfiguredHost(bool isDebugMode = true, string? encryptHashKey = TestKey, bool withConfig = true)
    {
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(ResourcesFolder);
        if (withConfig)
        {
            WriteConfig(isDebugMode, encryptHashKey);
        }

        Host = Start();
    }

    public HeadlessHost Host { get; private set; }

    public string DataFolder => Path.Combine(root, "data");

    public string ResourcesFolder => Path.Combine(root, "resources");

    public IEnumerable<string> Errors => Host.Log.Where(entry => entry.Level == LogLevel.Error).Select(entry => entry.Message);

    /// <summary>Writes the asset; a host started afterwards reads it.</summary>
    public void WriteConfig(bool isDebugMode, string? encryptHashKey)
    {
        var config = new Dictionary<string, object?>
        {
            ["androidGpuList"] = new[] { new { spec = 2, gpuName = "Adreno", modelNumber = 600 } },
            ["isDebugMode"] = isDebugMode,
            ["buildVersion"] = "1.2.3",
            ["encryptHashKey"] = encryptHashKey,
            ["buildNumber"] = "77",
        };
        File.WriteAllText(Path.Combine(ResourcesFolder, BasicConfig.ConfigName + ".json"), JsonSerializer.Serialize(config));
    }

    /// <summary>Tears the host down and starts a new one on the same folders, as a restart of the app does.</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = Start();
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // Left in the temp folder; harmless.
        }
    }

    private HeadlessHost Start()
    {
        var host = new HeadlessHost(dataFolder: DataFolder, resourcesFolder: ResourcesFolder);
        host.World.Resources.JsonReader = JsonText.FromJson;
        return host;
    }
}
