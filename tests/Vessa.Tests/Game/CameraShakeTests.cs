using System.Numerics;
using Vessa.Platform;

namespace Vessa.Tests.Game;

public sealed class CameraShakeTests
{
    [Fact]
    public void AVibrationShakesTheCameraForItsLengthInRealTimeAndPutsItBack()
    {
        using var host = new HeadlessHost(fixedDelta: 0.01f);
        var camera = new SceneObject("camera");
        camera.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        camera.AddComponent<CameraShake>();
        host.Step();

        // The middle strength asks for 50 ms; slow motion does not stretch it.
        host.World.Clock.TimeScale = 0.2f;
        UniVibration.Vibrate(VibrationType.Middle);
        host.Step(2);
        Assert.NotEqual(new Vector3(1f, 2f, 3f), camera.Transform.LocalPosition);
        host.Step(5);
        Assert.Equal(new Vector3(1f, 2f, 3f), camera.Transform.LocalPosition);
    }
}
