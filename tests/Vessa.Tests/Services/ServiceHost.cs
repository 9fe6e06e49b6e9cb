using System.Numerics;
using System.Text.Json;
using KQ;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.Tests.Services;

/// <summary>
/// A headless host stepping 0.25 s frames (exact in binary, so timed steps land on exact times) whose resources hold
/// a build configuration and the advert settings, and whose data folder is a fresh temp folder.
/// </summary>
internal sealed class ServiceHost : IDisposable
{
    public const string TestKey = "a3c6b8d0";
    public const string ReleaseKey = "5b0c7d9e6";
    public const float Delta = 0.25f;

    private readonly string root = Path.Combine(Path.GetTempPath(), $"vessa-services-{Guid.NewGuid():N}");

    public ServiceHost(bool isDebugMode = true, float loadDelay = 0.5f, bool failLoads = false, bool failShows = false)
    {
        var resources = Path.Combine(root, "resources");
        Directory.CreateDirectory(resources);
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(Path.Combine(resources, BasicConfig.ConfigName + ".json"), JsonSerializer.Serialize(new { isDebugMode }));
        File.WriteAllText(Path.Combine(resources, "AdNetwork.Config.json"), JsonSerializer.Serialize(new
        {
            testAppKey = TestKey,
            appKey = ReleaseKey,
            standIn = new { loadDelay, failLoads, failShows, rewardAmount = 5, rewardName = "Coins" },
        }));
        Host = new HeadlessHost(540, 960, Delta, DataFolder, resources);
        Host.World.Resources.JsonReader = JsonText.FromJson;
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public string DataFolder => Path.Combine(root, "data");

    public double Time => World.Clock.Time;

    public IReadOnlyList<string> DebugLines => KQDebug.BasicLogObject.Logs;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A full press and release on the centre of a button, through the UI's pointer routing.</summary>
    public void Press(Button button)
    {
        var rect = button.GetComponent<Graphic>()!.RectTransform.ScreenRect;
        Host.Click(new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f));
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
}
