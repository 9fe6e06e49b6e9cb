using System.Numerics;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// Keeps both sawyers and the log in view at any window shape: in a window narrower than the portrait the scene was
/// framed for, it moves the camera rig straight back along the view until the width fits as well as the height. The
/// field of view itself stays as the scene sets it (the game-over widening and the cut's punch count from it).
/// </summary>
public sealed class CameraFit : Component
{
    /// <summary>Width over height of the view the camera is placed for; narrower windows move the camera back.</summary>
    public float framedAspect = 0.56f;

    /// <summary>The camera's distance to what it frames, along its view, in the framed shape.</summary>
    public float framedDistance = 9f;

    /// <summary>The camera whose view is kept; it sits under this object.</summary>
    public Camera camera = null!;

    private Vector3 restPosition;
    private float fittedAspect = float.NaN;

    /// <summary>How many times its framed distance the camera stands back now (1 in the framed shape and wider).</summary>
    public float DistanceFactor { get; private set; } = 1f;

    protected override void OnCreated() => restPosition = Transform.LocalPosition;

    protected override void OnLateUpdate()
    {
        var aspect = camera.Aspect;
        if (aspect == fittedAspect || !(aspect > 0f))
        {
            return;
        }

        fittedAspect = aspect;
        // The horizontal half-angle shrinks with the aspect (tan of it is tan(fov / 2) × aspect); moving back by the
        // same factor keeps the width in view.
        DistanceFactor = MathF.Max(1f, framedAspect / aspect);
        var back = -camera.Transform.Forward * (framedDistance * (DistanceFactor - 1f));
        Transform.LocalPosition = restPosition + back;
    }
}
