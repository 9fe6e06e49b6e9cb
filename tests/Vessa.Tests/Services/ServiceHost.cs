using System.Numerics;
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

    private readonly TestWorld world;

    public ServiceHost(bool isDebugMode = true, float loadDelay = 0.5f, bool failLoads = false, bool failShows = false)
    {
        world = new TestWorldBuilder()
            .WithFrameSeconds(Delta)
            .WithBasicConfig(isDebugMode, encryptHashKey: null)
            .WithAsset("AdNetwork.Config", new
            {
                testAppKey = TestKey,
                appKey = ReleaseKey,
                standIn = new { loadDelay, failLoads, failShows, rewardAmount = 5, rewardName = "Coins" },
            })
            .Start();
    }

    public HeadlessHost Host => world.Host;

    public World World => Host.World;

    public string DataFolder => world.DataFolder;

    public double Time => World.Clock.Time;

    public IReadOnlyList<string> DebugLines => KQDebug.BasicLogObject.Logs;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A full press and release on the centre of a button, through the UI's pointer routing.</summary>
    public void Press(Button button)
    {
        var rect = button.GetComponent<Graphic>()!.RectTransform.ScreenRect;
        Host.Click(new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f));
    }

    public void Dispose() => world.Dispose();
}
