using KQ;
using KQ.AssetBundle;
using KQ.Network;
using Vessa.App;
using Vessa.Tests.Support.Fuzzing;

namespace Vessa.Tests.Shell;

/// <summary>
/// Damaged settings assets: the start-up check answers with a line or none and never throws, and a framework
/// configuration that could be read at all says what is wrong with it without throwing (a read that fails is
/// contained by the resource store, whatever it throws).
/// </summary>
public sealed class SettingsFuzzTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "resources");
    private readonly string resources = Directory.CreateTempSubdirectory("vessa-settings-fuzz-").FullName;

    public SettingsFuzzTests()
    {
        foreach (var file in Directory.EnumerateFiles(Shipped, "*.json"))
        {
            File.Copy(file, Path.Combine(resources, Path.GetFileName(file)));
        }
    }

    public void Dispose() => Directory.Delete(resources, recursive: true);

    [Fact]
    public void DamagedSettingsAreReportedAndNeverThrow()
    {
        // Each layer damages one asset; sealing an input picks the check that reads it, just before it is decoded.
        Action<byte[]> check = static _ => { };
        var fuzz = new DecoderFuzz("settings", bytes => check(bytes), static _ => false);
        foreach (var name in new[] { "GameConfig", "KQ.Basic.Config", "AdNetwork.Config" })
        {
            var path = Path.Combine(resources, name + ".json");
            var shipped = File.ReadAllBytes(path);
            fuzz.Layer(name, [shipped], bytes =>
            {
                check = damaged => StartUpCheck(path, shipped, damaged);
                return bytes;
            });
        }

        AddConfig<NetworkConfig>(fuzz, NetworkConfig.ConfigName, static config => config.FindProblem(), value => check = value);
        AddConfig<AssetBundleConfig>(fuzz, AssetBundleConfig.ConfigName, static config => config.Problem(), value => check = value);
        fuzz.Run();
    }

    private void StartUpCheck(string path, byte[] shipped, byte[] damaged)
    {
        File.WriteAllBytes(path, damaged);
        try
        {
            var problem = SettingsCheck.FindProblem(resources);
            Assert.True(problem is null || (problem.Length > 0 && !problem.Contains('\n')), $"the check's answer is one line: {problem}");
        }
        finally
        {
            File.WriteAllBytes(path, shipped);
        }
    }

    private void AddConfig<T>(DecoderFuzz fuzz, string name, Func<T, string?> problem, Action<Action<byte[]>> select) where T : class
    {
        var shipped = File.ReadAllBytes(Path.Combine(resources, name + ".json"));
        fuzz.Layer(name, [shipped], bytes =>
        {
            select(damaged =>
            {
                T? config;
                try
                {
                    config = JsonText.FromJson<T>(System.Text.Encoding.UTF8.GetString(damaged));
                }
                catch (Exception exception) when (exception is not OutOfMemoryException)
                {
                    return;
                }

                if (config is not null)
                {
                    problem(config);
                }
            });
            return bytes;
        });
    }
}
