using System.Text.Json;
using KQ;
using Vessa.Platform;

namespace Vessa.Tests.Framework.Debug;

/// <summary>
/// A test world whose resources hold a "KQ.Basic.Config" asset; its folders outlive <see cref="Restart"/> so a new
/// host sees what the last one stored.
/// </summary>
public sealed class ConfiguredHost : IDisposable
{
    public const string TestKey = TestWorld.SaveKey;

    private readonly TestWorld world;

    public ConfiguredHost(bool isDebugMode = true, string? encryptHashKey = TestKey, bool withConfig = true)
    {
        var builder = new TestWorldBuilder();
        if (withConfig)
        {
            builder.WithAsset(BasicConfig.ConfigName, ConfigText(isDebugMode, encryptHashKey));
        }

        world = builder.Start();
    }

    public HeadlessHost Host => world.Host;

    public string DataFolder => world.DataFolder;

    public string ResourcesFolder => world.ResourcesFolder;

    public IEnumerable<string> Errors => world.Errors;

    /// <summary>Writes the asset; a host started afterwards reads it.</summary>
    public void WriteConfig(bool isDebugMode, string? encryptHashKey) => world.WriteAsset(BasicConfig.ConfigName, ConfigText(isDebugMode, encryptHashKey));

    /// <summary>Writes the text of any asset by its resource name; a host started afterwards reads it.</summary>
    public void WriteAsset(string name, string text) => world.WriteAsset(name, text);

    /// <summary>Tears the host down and starts a new one on the same folders, as a restart of the app does.</summary>
    public void Restart() => world.Restart();

    public void Dispose() => world.Dispose();

    private static string ConfigText(bool isDebugMode, string? encryptHashKey) => JsonSerializer.Serialize(new Dictionary<string, object?>
    {
        ["androidGpuList"] = new[] { new { spec = 2, gpuName = "Adreno", modelNumber = 600 } },
        ["isDebugMode"] = isDebugMode,
        ["buildVersion"] = "1.2.3",
        ["encryptHashKey"] = encryptHashKey,
        ["buildNumber"] = "77",
    });
}
