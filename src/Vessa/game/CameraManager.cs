using KQ;
using R3;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The in-game camera; it widens its view when a sawyer is knocked out and punches it at the cut. Both are set for the
/// scene's normal field of view; where the window's fit (<see cref="CameraFit"/>) gave the camera another lens, they
/// scale with it.
/// </summary>
public sealed class CameraManager : Component
{
    // Set by the scene.

    /// <summary>The camera that frames the play.</summary>
    public Camera ingameCamera = null!;

    /// <summary>The field of view the scene starts with (the camera's own value is the one used).</summary>
    public float ingameNormalFov = 50f;

    /// <summary>Field of view, in degrees, after a knock-out.</summary>
    public float gameOverFov = 60f;

    /// <summary>Seconds of game time for the change of field of view.</summary>
    public float gameOverCameraDuration = 0.5f;

    /// <summary>Degrees the view narrows by at the peak of a punch (the moment of the cut).</summary>
    public float punchFov = 4f;

    /// <summary>Seconds of game time a punch lasts, in and out again.</summary>
    public float punchDuration = 0.3f;

    public void Initialize()
    {
    }

    /// <summary>A short punch of the view: it narrows quickly by <see cref="punchFov"/> and eases back to where it was.</summary>
    public void Punch()
    {
        var camera = ingameCamera ?? throw new InvalidOperationException($"The camera manager on \"{Name}\" has no ingameCamera; the scene must set it.");
        var rest = camera.FieldOfView;
        this.CountupAsObservable(punchDuration)
            .Subscribe(
                (Camera: camera, Resting: rest, Depth: punchFov * LensScale),
                static (t, s) => s.Camera.FieldOfView = s.Resting - s.Depth * PunchCurve(t),
                static (_, s) => s.Camera.FieldOfView = s.Resting)
            .AddTo(this);
    }

    // The fitted lens against the scene's normal one (1 without a fit).
    private float LensScale => GetComponent<CameraFit>() is { } fit && ingameNormalFov > 0f ? fit.Lens / ingameNormalFov : 1f;

    // In within the first fifth, out over the rest.
    private static float PunchCurve(float t) => t < 0.2f ? t / 0.2f : 1f - (t - 0.2f) / 0.8f * ((t - 0.2f) / 0.8f);

    /// <summary>Widens the camera from its current field of view to <see cref="gameOverFov"/> (scaled with the fitted lens) over <see cref="gameOverCameraDuration"/>.</summary>
    public void SetGameoverCamera()
    {
        var camera = ingameCamera ?? throw new InvalidOperationException($"The camera manager on \"{Name}\" has no ingameCamera; the scene must set it.");
        var target = gameOverFov * LensScale;
        this.NumberCountAsObservable(camera.FieldOfView, target, gameOverCameraDuration)
            .Subscribe(
                camera,
                static (fov, c) => c.FieldOfView = fov,
                (result, c) =>
                {
                    // The count also ends when this object is destroyed; then the view is left where it was.
                    if (result.IsSuccess && !SceneObject.IsDestroyed && !DestroyCancellationToken.IsCancellationRequested)
                    {
                        c.FieldOfView = target;
                    }
                })
            .AddTo(this);
    }
}
