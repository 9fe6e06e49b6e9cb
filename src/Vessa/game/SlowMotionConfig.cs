using System.Text.Json.Serialization;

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

    internal string? Problem()
    {
        // A time scale of 0 would stop game time, and with it the timer that ends the slow motion.
        if (!(speed > 0f) || !float.IsFinite(speed))
        {
            return $"slowMotion.speed is {speed}; it must be a number above 0";
        }

        if (!(duration >= 0f) || !float.IsFinite(duration))
        {
            return $"slowMotion.duration is {duration}; it must be a number of 0 or more";
        }

        return float.IsNaN(backDuration) || float.IsInfinity(backDuration) ? $"slowMotion.backDuration is {backDuration}; it must be a finite number" : null;
    }
}
