using System.Numerics;
using R3;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The desktop's stand-in for the phone's vibration motor: every vibration request shakes the camera it sits on for
/// the requested length of real time, a little, around its resting place.
/// </summary>
public sealed class VibrationCameraShake : Component
{
    /// <summary>How far the camera moves at most, in world units.</summary>
    public float amplitude = 0.035f;

    /// <summary>Shakes per second.</summary>
    public float frequency = 38f;

    private Vector3 restPosition;
    private float remaining;
    private float length;
    private float phase;

    /// <summary>Real seconds of shaking left.</summary>
    public float Remaining => remaining;

    protected override void OnStarted()
    {
        restPosition = Transform.LocalPosition;
        World.Broker.Receive<VibrationRequested>()
            .TakeUntilDestroy(this)
            .Subscribe(this, static (request, shake) => shake.Shake(request.Milliseconds / 1000f));
    }

    /// <summary>Starts (or lengthens) a shake of <paramref name="seconds"/> real seconds.</summary>
    public void Shake(float seconds)
    {
        if (!(seconds > 0f))
        {
            return;
        }

        if (seconds > remaining)
        {
            remaining = seconds;
            length = seconds;
        }
    }

    protected override void OnLateUpdate()
    {
        if (remaining <= 0f)
        {
            return;
        }

        var delta = World.Clock.UnscaledDeltaTime;
        remaining = MathF.Max(0f, remaining - delta);
        if (remaining == 0f)
        {
            Transform.LocalPosition = restPosition;
            return;
        }

        phase += delta * frequency * MathF.Tau;
        var strength = amplitude * remaining / length;
        Transform.LocalPosition = restPosition + new Vector3(MathF.Sin(phase) * strength, MathF.Cos(phase * 1.3f) * strength * 0.6f, 0f);
    }
}
