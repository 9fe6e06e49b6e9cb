using System.Numerics;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// Builds the main game scene: the controller on the first root object, then the field, the logs, the saw, the two
/// sawyers, the camera rig and the sun, wired as the controller expects.
/// </summary>
public static class MainGameSceneBuilder
{
    private static readonly Color SunColor = new(1f, 0.97f, 0.9f);

    public static void Build(Scene scene)
    {
        var root = new SceneObject(nameof(MainGameScene));
        var controller = root.AddComponent<MainGameScene>();

        var sun = new SceneObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = SunColor;
        light.Intensity = 1f;

        var field = FieldBuilder.Build();
        var logs = CutTargetBuilder.Build(null, GameConfig.Instance.CutTargets.Length);
        var saw = SawBuilder.Build();
        var players = SawyerBuilder.BuildPair(null);
        var cameras = CameraBuilder.Build();
        cameras.ingameCamera.AddComponent<VibrationCameraShake>();
        controller.Bind(cameras.ingameCamera, cameras, field, players, logs, saw);
    }
}
