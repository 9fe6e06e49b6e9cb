using Vessa.Platform;

namespace Vessa;

/// <summary>
/// Builds the main game scene: the controller on the first root object, then the field, the logs (only the stage's own
/// is built, once the stage has chosen it), the saw, the two sawyers and the camera rig, wired as the controller expects.
/// </summary>
public static class MainGameSceneBuilder
{
    public static void Build(Scene scene)
    {
        var root = new SceneObject(nameof(MainGameScene));
        var controller = root.AddComponent<MainGameScene>();

        var field = FieldBuilder.Build();
        var logs = CutTargetBuilder.BuildOnDemand(null);
        var saw = SawBuilder.Build();
        var players = SawyerBuilder.BuildPair(null);
        var cameras = CameraBuilder.Build();
        // The active sawyer's marker carries the saw's wait signal.
        saw.GetComponent<SawCues>()!.markers = [players.Player1.marker.GetComponent<SawyerMarker>()!, players.Player2.marker.GetComponent<SawyerMarker>()!];
        controller.Bind(cameras.ingameCamera, cameras, field, players, logs, saw);
    }
}
