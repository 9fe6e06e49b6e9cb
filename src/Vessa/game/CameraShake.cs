using System.Numerics;
using R3;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// Shakes the picture of its camera a little for as long as each vibration request lasts: on a desktop, which has no
/// vibration motor, the cut and the break are felt through the picture instead. Runs on real time, so it is not slowed
/// by slow motion. The picture moves as a whole (<see cref="Camera.ImageShift"/>), the view stays: what stands still
/// stays drawn as it is.
/// </summary>
public sealed class CameraShake : Component
{
    /// <summary>How far the picture moves, at most, while shaking, as a share of the screen's height.</summary>
    public float amplitude = 0.003f;

    private float remaining;
    private bool isShaking;
    private Camera? camera;

    protected override void OnStarted()
    {
        World.Broker.Receive<VibrationRequested>()
            .Subscribe(this, static (request, shake) => shake.Shake(request.Milliseconds / 1000f))
            .AddTo(this);
    }

    /// <summary>Shakes for <paramref name="seconds"/> of real time, or longer if a shake is already running longer.</summary>
    public void Shake(float seconds)
    {
        if (!(seconds > 0f))
        {
            return;
        }

        isShaking = true;
        remaining = MathF.Max(remaining, seconds);
    }

    protected override void OnLateUpdate()
    {
        // The camera is looked up once, on the first frame of shaking, not on every frame of it.
        if (!isShaking || (camera ??= GetComponent<Camera>()) is not { } shaken)
        {
            return;
        }

        if (remaining <= 0f)
        {
            shaken.ImageShift = Vector2.Zero;
            isShaking = false;
            return;
        }

        remaining -= World.Clock.UnscaledDeltaTime;
        // A cheap hash of the frame number: a different direction every frame, no random source to carry.
        var frame = (uint)World.Clock.FrameCount * 2654435761u;
        var x = ((frame & 0xFFFF) / 32767.5f) - 1f;
        var y = (((frame >> 16) & 0xFFFF) / 32767.5f) - 1f;
        shaken.ImageShift = new Vector2(x, y) * (amplitude * World.Screen.Height);
    }
}
