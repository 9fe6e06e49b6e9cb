using System.Text.Json.Serialization;
using KQ;

namespace Vessa;

/// <summary>The slow motion of a failed stage.</summary>
public sealed class SlowMotionConfig
{
    [JsonInclude] private float speed = 0.2f;
    [JsonInclude] private float duration = 0.5f;
    [JsonInclude] private float backDuration = 1f;

    public SlowMotionConfig()
    {
    }

    public SlowMotionConfig(float speed, float duration, float backDuration)
    {
        this.speed = speed;
        this.duration = duration;
        this.backDuration = backDuration;
    }

    /// <summary>The time scale during the slow motion (1 is normal speed).</summary>
    public float Speed => speed;

    /// <summary>Seconds of game time at <see cref="Speed"/> before the return to normal speed begins.</summary>
    public float Duration => duration;

    /// <summary>Seconds of game time over which the time scale returns to 1.</summary>
    public float BackDuration => backDuration;

    /// <summary>The slowest time scale: slower, a failed stage would take minutes to reach its result.</summary>
    public const float MinSpeed = 0.05f;

    /// <summary>The longest slow motion and return to normal speed, in seconds of game time each.</summary>
    public const float MaxSeconds = 5f;

    /// <summary>Why these settings cannot be played, or none. A speed of 0 would stop game time, and with it the slow motion's own timer.</summary>
    internal string? Problem() => SettingRules.First(
        SettingRules.Number("slowMotion.speed", speed, MinSpeed, 1f),
        SettingRules.Number("slowMotion.duration", duration, 0f, MaxSeconds),
        SettingRules.Number("slowMotion.backDuration", backDuration, 0f, MaxSeconds));
}
