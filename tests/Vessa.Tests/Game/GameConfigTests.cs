/*
 * Checks how the game configuration is loaded, validated and turned into a log's hit points.
 * GameHost starts a world with made-up configuration text, and the shipped test starts one with
 * the real resources. The configuration is then read through the shared GameConfig.Instance, so
 * the world has to be running before that property is touched. The hit-point test needs no world,
 * because the formula works on its own three numbers.
 */
using KQ;
using Vessa.Platform;

namespace Vessa.Tests.Game;

public sealed class GameConfigTests
{
    [Fact]
    public void TheConfigurationIsLoadedOnceAndKept()
    {
        using var game = new GameHost();
        var loads = 0;
        // Registered before the first read of Instance, so the counter sees that load; a second
        // load would make it 2.
        game.World.Resources.AddLoader(path =>
        {
            loads++;
            return JsonText.FromJson<GameConfig>(File.ReadAllText(path + ".json"));
        });

        var first = GameConfig.Instance;
        var second = GameConfig.Instance;

        Assert.Same(first, second);
        Assert.Equal(1, loads);
        Assert.Equal([100, 200, 300], first.CutTargets.Select(log => log.MinMHP));
        Assert.Equal((0.2f, 0.5f, 1f), (first.SlowMotion.Speed, first.SlowMotion.Duration, first.SlowMotion.BackDuration));
    }

    [Theory]
    [InlineData(null, "could not be loaded")]
    [InlineData("""{ "cutTargets": [] }""", "cutTargets lists no log")]
    [InlineData("""{ "cutTargets": [ { "minMHP": 0, "maxMHP": 10, "stepMHP": 1 } ] }""", "cutTargets[0].minMHP is 0")]
    [InlineData("""{ "cutTargets": [ { "minMHP": 50, "maxMHP": 10, "stepMHP": 1 } ] }""", "cutTargets[0].maxMHP is 10; it must be a whole number from 50")]
    [InlineData("""{ "cutTargets": [ { "minMHP": 5, "maxMHP": 10, "stepMHP": 1 } ], "slowMotion": { "speed": 0 } }""", "slowMotion.speed is 0")]
    [InlineData("""{ "cutTargets": [ { "minMHP": 5, "maxMHP": 10, "stepMHP": 1 } ], "slowMotion": { "speed": 0.2, "duration": 1e30 } }""", "slowMotion.duration is 1E+30")]
    [InlineData("""{ "cutTargets": [ """, "could not be loaded")]
    public void AConfigurationTheGameCannotPlayWithIsAClearErrorAndIsNotKept(string? json, string reason)
    {
        // An explicit null replaces the default text, so this host has no GameConfig asset at all.
        using var game = new GameHost(json);

        var error = Assert.Throws<InvalidOperationException>(() => new MainGameModel().Initialize());

        Assert.Contains(reason, error.Message);
        // The second read throws too, so the rejected configuration was not stored by the first
        // attempt.
        Assert.Throws<InvalidOperationException>(() => GameConfig.Instance);
    }

    [Fact]
    public void TheShippedConfigurationIsPlayable()
    {
        using var world = new TestWorldBuilder().WithShippedResources().Start();

        var config = GameConfig.Instance;

        Assert.True(config.CutTargets.Length >= 3);
        Assert.Equal(0.2f, config.SlowMotion.Speed);
        // Each configured log is tougher than the one before it.
        for (var i = 1; i < config.CutTargets.Length; i++)
        {
            Assert.True(config.CutTargets[i].MinMHP > config.CutTargets[i - 1].MinMHP);
        }
    }

    [Theory]
    [InlineData(1, 100)]
    [InlineData(3, 100)]
    [InlineData(4, 120)]
    [InlineData(5, 140)]
    [InlineData(20, 300)]
    [InlineData(int.MaxValue, 300)]
    public void MaxHpStaysAtItsMinimumWithinTheListThenGrowsByStepUpToTheLimit(int level, int expected)
    {
        // Growth starts past a list of 3: level 5 gives 100 + 2 * 20 = 140, while level 20 would
        // give 440 and is capped at 300. At int.MaxValue the growth no longer fits in 32 bits, and
        // the cap must still come out.
        Assert.Equal(expected, new CutTargetConfig(100, 300, 20).GetMaxHP(level, 3));
    }
}
