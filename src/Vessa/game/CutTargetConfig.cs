using System.Text.Json.Serialization;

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

    /// <summary>Why this entry cannot be played, or none when it is sound.</summary>
    internal string? Problem()
    {
        if (minMHP < 1)
        {
            return $"minMHP is {minMHP}; a log needs at least 1 hit point";
        }

        if (maxMHP < minMHP)
        {
            return $"maxMHP ({maxMHP}) is below minMHP ({minMHP})";
        }

        return stepMHP < 0 ? $"stepMHP is {stepMHP}; it cannot be negative" : null;
    }
}
