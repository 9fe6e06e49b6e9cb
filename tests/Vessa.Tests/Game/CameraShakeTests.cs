/*
 * Checks CameraShake on a hand-made camera, without CameraBuilder: a vibration request offsets
 * ImageShift for a stretch of real time while the transform stays at its place. The camera stands
 * away from the origin, so a reset to zero would show.
 */
using System.Numerics;
using Vessa.Platform;

namespace Vessa.Tests.Game;

public sealed class CameraShakeTests
{
    [Fact]
    public void AVibrationShakesTheCameraForItsLengthInRealTimeAndPutsItBack()
    {
        using var host = new HeadlessHost(fixedDelta: 0.01f);
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        camera.SceneObject.AddComponent<CameraShake>();
        host.Step();

        // The middle strength asks for 50 ms; slow motion does not stretch it. The picture moves, the view does not.
        host.World.Clock.TimeScale = 0.2f;
        UniVibration.Vibrate(VibrationType.Middle);
        host.Step(2);
        var shift = camera.ImageShift;
        // The shift may reach 0.3 % of the screen height on either axis, 2.88 pixels at a height
        // of 960.
        Assert.True(shift != Vector2.Zero && MathF.Abs(shift.X) <= host.World.Screen.Height * 0.003f && MathF.Abs(shift.Y) <= host.World.Screen.Height * 0.003f, $"shifted by {shift}");
        Assert.Equal(new Vector3(1f, 2f, 3f), camera.Transform.LocalPosition);
        // Seven frames make 70 ms of real time, past the 50 ms, but just 14 ms of game time.
        host.Step(5);
        Assert.Equal(Vector2.Zero, camera.ImageShift);
    }
}
