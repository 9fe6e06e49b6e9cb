namespace Vessa.Platform;

/// <summary>
/// The world's clocks. The host advances them once per frame with the frame's real delta;
/// game time is that delta scaled by <see cref="TimeScale"/>.
/// </summary>
public sealed class GameClock
{
    private float timeScale = 1f;

    /// <summary>Scaled delta of the current frame, in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real delta of the current frame, in seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time since the world started, in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Real time since the world started, in seconds.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames begun since the world started; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames per second the host aims at; -1 means as fast as the backend allows.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Factor from real to game time; 0 pauses game time.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a number of 0 or more.");
            }

            timeScale = value;
        }
    }

    internal void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(realDelta), realDelta, "A frame's delta must be a number of 0 or more.");
        }

        FrameCount++;
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * timeScale;
        UnscaledTime += realDelta;
        Time += DeltaTime;
    }
}
