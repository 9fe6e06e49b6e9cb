using System.Numerics;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// Builds the in-game camera: tagged "MainCamera", clearing to sky blue, field of view 50, placed in front of the log
/// and a little above it so that both sawyers (at x = ±<see cref="GameLayout.SawyerX"/>) and the log fill a portrait view;
/// it shakes a little with every vibration request (<see cref="CameraShake"/>); narrower windows move it back, and tall
/// ones turn it to a three-quarter view from higher up (<see cref="CameraFit"/>).
/// </summary>
public static class CameraBuilder
{
    public const float InGameFov = 50f;

    public static readonly Color SkyBlue = new(0.56f, 0.83f, 0.98f);

    /// <summary>
    /// Builds the camera rig under <paramref name="parent"/> (or as a root object) and returns its <see cref="CameraManager"/>;
    /// the drawing camera is its <see cref="CameraManager.ingameCamera"/>.
    /// </summary>
    public static CameraManager Build(Transform? parent = null)
    {
        var rig = ContentParts.Node("Cameras", parent);
        var cameraObject = ContentParts.Node("InGameCamera", rig.Transform, new Vector3(0f, 2.9f, -8.8f), new Vector3(12f, 0f, 0f));
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = InGameFov;
        camera.BackgroundColor = SkyBlue;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 200f;
        cameraObject.AddComponent<CameraShake>();
        rig.AddComponent(new CameraFit { camera = camera });
        return rig.AddComponent(new CameraManager { ingameCamera = camera, ingameNormalFov = InGameFov });
    }
}
