using Vessa.Platform;

namespace Vessa.Tests.Game;

/// <summary>
/// A headless host whose resources hold a build configuration (for the save key) and a game configuration, and whose
/// data folder is a temp folder; both are removed on dispose.
/// </summary>
internal sealed class GameHost : IDisposable
{
    /// <summary>Three logs of 100, 200 and 300 hit points, each growing by 20 per stage beyond the list up to 1000.</summary>
    public const string ThreeLogs = """
        {
          "cutTargets": [
            { "minMHP": 100, "maxMHP": 1000, "stepMHP": 20 },
            { "minMHP": 200, "maxMHP": 1000, "stepMHP": 20 },
            { "minMHP": 300, "maxMHP": 1000, "stepMHP": 20 }
          ],
          "slowMotion": { "speed": 0.2, "duration": 0.5, "backDuration": 1 }
        }
        """;

    private readonly TestWorld world;

    /// <param name="gameConfig">The text of "GameConfig.json", or none to ship no game configuration.</param>
    public GameHost(string? gameConfig = ThreeLogs, float fixedDelta = 1f / 60f)
    {
        var builder = new TestWorldBuilder().WithFrameSeconds(fixedDelta).WithBasicConfig();
        if (gameConfig is not null)
        {
            builder.WithAsset("GameConfig", gameConfig);
        }

        world = builder.Start();
    }

    public HeadlessHost Host => world.Host;

    public World World => Host.World;

    public MainGameModel Model => MainGameModel.Instance;

    /// <summary>Sets the stored progress, then starts a stage on the shared model.</summary>
    public MainGameModel StartStage(int clearCount = 0)
    {
        GameManager.Instance.UserSaveData.SetClearCount(clearCount);
        MainGameModel.Instance.Initialize();
        return MainGameModel.Instance;
    }

    public void Dispose() => world.Dispose();
}
