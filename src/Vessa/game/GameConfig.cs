using System.Text.Json.Serialization;
using KQ;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The game's tuning, shipped as the resource "GameConfig" (<c>resources/GameConfig.json</c>): the logs in the order
/// the stages use them and the slow motion of a failed stage. Loaded once and read-only afterwards.
/// </summary>
public sealed class GameConfig
{
    private const string ConfigName = "GameConfig";

    [JsonInclude] private CutTargetConfig[] cutTargets = [];
    [JsonInclude] private SlowMotionConfig slowMotion = new();

    public GameConfig()
    {
    }

    public GameConfig(CutTargetConfig[] cutTargets, SlowMotionConfig slowMotion)
    {
        this.cutTargets = cutTargets;
        this.slowMotion = slowMotion;
    }

    /// <summary>The configuration, loaded by name on first use and kept until the engine is torn down.</summary>
    /// <exception cref="InvalidOperationException">The resource is missing, unreadable or holds values the game cannot play with.</exception>
    public static GameConfig Instance
    {
        get
        {
            var instance = WorldRegistry.Current.Find<GameConfig>();
            if (instance is not null)
            {
                return instance;
            }

            var world = World.Require();
            var loaded = world.Resources.Load<GameConfig>(ConfigName)
                ?? throw new InvalidOperationException($"The game configuration \"{ConfigName}\" could not be loaded from the resources.");
            if (loaded.Problem() is { } problem)
            {
                throw new InvalidOperationException(Describe(problem));
            }

            WorldRegistry.Current.Set(loaded);
            return loaded;
        }
    }

    /// <summary>The logs, in the order in which stages use them; at least one.</summary>
    public CutTargetConfig[] CutTargets => cutTargets;

    public SlowMotionConfig SlowMotion => slowMotion;

    /// <summary>The most logs the list may hold.</summary>
    public const int MaxCutTargets = 100;

    /// <summary>Why the game cannot be played with this configuration, or none when it is sound.</summary>
    internal string? Problem()
    {
        if (cutTargets is null || cutTargets.Length == 0)
        {
            return "cutTargets lists no log; at least one is needed";
        }

        if (SettingRules.Count(nameof(cutTargets), cutTargets.Length, 1, MaxCutTargets) is { } tooMany)
        {
            return tooMany;
        }

        for (var i = 0; i < cutTargets.Length; i++)
        {
            if (cutTargets[i] is null)
            {
                return $"cutTargets[{i}] is empty";
            }

            if (cutTargets[i].Problem($"cutTargets[{i}]") is { } problem)
            {
                return problem;
            }
        }

        return slowMotion is null ? "slowMotion is missing" : slowMotion.Problem();
    }

    /// <summary>Why the asset "GameConfig" in <paramref name="resources"/> cannot be used, or none (a check before start-up).</summary>
    public static string? Check(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var config = resources.ReadJson<GameConfig>(ConfigName, out var unreadable);
        var problem = unreadable ?? config!.Problem();
        return problem is null ? null : Describe(problem);
    }

    private static string Describe(string problem) => $"The game configuration \"{ConfigName}\" cannot be used: {problem}.";
}
