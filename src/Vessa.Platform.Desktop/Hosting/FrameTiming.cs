namespace Vessa.Platform.Desktop;

/// <summary>Turns measured frame times into the deltas the world steps with.</summary>
public static class FrameTiming
{
    /// <summary>The longest delta one frame may step; a stall (window drag, debugger) does not leap the game forward.</summary>
    public const float MaxDelta = 0.1f;

    /// <summary>The interval of a target frame rate; a rate of 0 or less (as fast as possible) counts as 60 fps.</summary>
    public static float TargetInterval(int targetFrameRate) => targetFrameRate > 0 ? 1f / targetFrameRate : 1f / 60f;

    /// <summary>The delta for <paramref name="elapsedSeconds"/> of real time, kept between 0 and <see cref="MaxDelta"/>.</summary>
    public static float Clamp(double elapsedSeconds)
    {
        if (double.IsNaN(elapsedSeconds) || elapsedSeconds <= 0)
        {
            return 0f;
        }

        return elapsedSeconds >= MaxDelta ? MaxDelta : (float)elapsedSeconds;
    }

    /// <summary>How long to wait so a frame that began at <paramref name="frameStart"/> lasts the target interval.</summary>
    public static double WaitBeforeNextFrame(double frameStart, double now, int targetFrameRate)
    {
        if (targetFrameRate <= 0)
        {
            return 0;
        }

        var remaining = 1.0 / targetFrameRate - (now - frameStart);
        return remaining > 0 ? remaining : 0;
    }
}
