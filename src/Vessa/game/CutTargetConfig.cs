using System.Text.Json.Serialization;
using KQ;

namespace Vessa;

/// <summary>One log of the game configuration: its maximum hit points and how they grow beyond the configured list.</summary>
public sealed class CutTargetConfig
{
    [JsonInclude] private int minMHP;
    [JsonInclude] private int maxMHP;
    [JsonInclude] private int stepMHP;

    public CutTargetConfig()
    {
    }

    public CutTargetConfig(int minMHP, int maxMHP, int stepMHP)
    {
        this.minMHP = minMHP;
        this.maxMHP = maxMHP;
        this.stepMHP = stepMHP;
    }

    /// <summary>Maximum hit points at the log's first stage.</summary>
    public int MinMHP => minMHP;

    /// <summary>Upper limit of the maximum hit points.</summary>
    public int MaxMHP => maxMHP;

    /// <summary>Maximum hit points added per stage beyond the configured list.</summary>
    public int StepMHP => stepMHP;

    /// <summary>
    /// The maximum hit points at stage <paramref name="level"/> when <paramref name="targetCount"/> logs are configured:
    /// <see cref="MinMHP"/> while the stage is within the list, then <see cref="StepMHP"/> more per stage, up to <see cref="MaxMHP"/>.
    /// </summary>
    public int GetMaxHP(int level, int targetCount)
    {
        // Summed in 64 bits so that a very late stage stays at the limit instead of wrapping round.
        var grown = minMHP + Math.Max(0L, (long)level - targetCount) * stepMHP;
        return (int)Math.Min(maxMHP, grown);
    }

    /// <summary>The largest hit points a log may have: a stage stays a matter of minutes.</summary>
    public const int MaxHitPoints = 1_000_000;

    /// <summary>Why this entry cannot be played, or none when it is sound; <paramref name="field"/> names it.</summary>
    internal string? Problem(string field = "")
    {
        var prefix = field.Length == 0 ? "" : field + ".";
        return SettingRules.First(
            SettingRules.Whole(prefix + nameof(minMHP), minMHP, 1, MaxHitPoints),
            SettingRules.Whole(prefix + nameof(maxMHP), maxMHP, Math.Max(1, minMHP), MaxHitPoints),
            SettingRules.Whole(prefix + nameof(stepMHP), stepMHP, 0, MaxHitPoints));
    }
}
