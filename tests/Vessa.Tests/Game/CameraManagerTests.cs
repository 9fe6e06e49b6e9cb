/*
 * Checks the camera effects that CameraManager runs over time (game-over widening, punch at the
 * cut) and the shake of a vibration. Tests of the bare timing take a manager and camera from
 * Build, which attaches no CameraFit; the tall-window and vibration tests use the rig of
 * CameraBuilder. An effect is started by one call, then advances only as the host steps, so the
 * fixed frame length decides what value a given number of steps must show.
 */
using System.Numerics;
using Vessa.Platform;

namespace Vessa.Tests.Game;

public sealed class CameraManagerTests
{
    [Fact]
    public void AKnockOutWidensTheViewLinearlyOverHalfASecondOfGameTimeEndingExactlyAtTheGameOverFov()
    {
        // 1/32 s frames add up to 0.25 and 0.5 s exactly.
        using var host = new HeadlessHost(fixedDelta: 1f / 32f);
        var (manager, camera) = Build(fov: 50f);

        manager.SetGameoverCamera();
        // Eight frames are 0.25 s, half the widening, so 50° has gone half of the 10° towards 60°.
        host.Step(8);
        Assert.Equal(55f, camera.FieldOfView, 4);

        // Fifteen of the sixteen frames give 50 + 10 × 15/16 = 59.375°, so the end is not reached
        // a frame early.
        host.Step(7);
        Assert.True(camera.FieldOfView is > 59f and < 60f);
        host.Step();
        Assert.Equal(60f, camera.FieldOfView);
    }

    [Fact]
    public void ThePunchAtTheCutNarrowsTheViewBrieflyAndEndsExactlyWhereItBegan()
    {
        using var host = new HeadlessHost(fixedDelta: 1f / 60f);
        var (manager, camera) = Build(fov: 50f);

        manager.Punch();
        // The low point falls inside the effect, so the smallest angle over 30 frames (half a
        // second) is kept and compared to one decimal, while the final angle must match exactly.
        var narrowest = 50f;
        for (var frame = 0; frame < 30; frame++)
        {
            host.Step();
            narrowest = MathF.Min(narrowest, camera.FieldOfView);
        }

        Assert.Equal(50f - manager.punchFov, narrowest, 1);
        Assert.Equal(50f, camera.FieldOfView);
    }

    [Fact]
    public void TheWideningRunsOnGameTimeSoItSlowsWithTheTimeScale()
    {
        using var host = new HeadlessHost(fixedDelta: 1f / 32f);
        var (manager, camera) = Build(fov: 50f);
        host.World.Clock.TimeScale = 0.5f;

        manager.SetGameoverCamera();
        // Sixteen frames of 1/32 s at half speed are only 0.25 s of game time, hence the halfway
        // 55° where full speed would already give 60°.
        host.Step(16);

        Assert.Equal(55f, camera.FieldOfView, 4);
    }

    [Fact]
    public void WithNoDurationTheViewJumpsToTheGameOverFovAtTheNextFrame()
    {
        using var host = new HeadlessHost();
        var (manager, camera) = Build(fov: 45f);
        manager.gameOverCameraDuration = 0f;

        manager.SetGameoverCamera();
        // The call itself leaves the lens alone; the change comes with the next step, even when
        // there is no duration to spread it over.
        Assert.Equal(45f, camera.FieldOfView);
        host.Step();

        Assert.Equal(60f, camera.FieldOfView);
    }

    [Fact]
    public void TheWideningStopsWhenTheCameraManagerIsDestroyed()
    {
        using var host = new HeadlessHost(fixedDelta: 1f / 32f);
        var (manager, camera) = Build(fov: 50f);
        manager.SetGameoverCamera();
        host.Step(8);

        SceneObject.Destroy(manager.SceneObject);
        host.Step();
        var whenDestroyed = camera.FieldOfView;
        host.Step(20);

        Assert.Equal(whenDestroyed, camera.FieldOfView);
        // The widening stood at 55° before the destruction, so a value below 57° rules out that
        // destroying the manager jumps to the final 60°.
        Assert.True(whenDestroyed < 57f);
    }

    [Fact]
    public void InATallWindowTheWideningAndThePunchScaleWithTheLongerLensTheFitChose()
    {
        using var host = new HeadlessHost(540, 960, fixedDelta: 1f / 60f);
        var manager = CameraBuilder.Build();
        var camera = manager.ingameCamera;
        // The fit picks its lens during a step, so the lens is read only after one; read earlier
        // it would be the built angle.
        host.Step();
        var lens = camera.FieldOfView;
        Assert.True(lens < manager.ingameNormalFov, $"the tall window's lens is {lens}°");

        manager.Punch();
        var narrowest = lens;
        for (var frame = 0; frame < 30; frame++)
        {
            host.Step();
            narrowest = MathF.Min(narrowest, camera.FieldOfView);
        }

        // Both effects shrink by lens / ingameNormalFov: if the lens were half the normal angle,
        // the punch would take off half of punchFov.
        Assert.Equal(lens - manager.punchFov * lens / manager.ingameNormalFov, narrowest, 1);
        manager.SetGameoverCamera();
        host.Step(40);
        Assert.Equal(manager.gameOverFov * lens / manager.ingameNormalFov, camera.FieldOfView, 3);
    }

    [Fact]
    public void AVibrationShakesTheBuiltCameraForItsLengthInRealTimeAndPutsItBackExactly()
    {
        using var host = new HeadlessHost(fixedDelta: 0.01f);
        var camera = CameraBuilder.Build().ingameCamera;
        host.Step();
        var rest = camera.Transform.LocalPosition;
        // At this scale eight frames pass only 0.016 s of game time, so a shake ending after five
        // frames (0.05 s) must be counting real time.
        host.World.Clock.TimeScale = 0.2f;

        UniVibration.Vibrate(VibrationType.Middle);
        var shaken = new List<bool>();
        for (var i = 0; i < 8; i++)
        {
            host.Step();
            shaken.Add(camera.ImageShift != Vector2.Zero);
            Assert.Equal(rest, camera.Transform.LocalPosition); // the picture moves, the view stays
        }

        Assert.Equal([true, true, true, true, true, false, false, false], shaken);
        Assert.Equal(Vector2.Zero, camera.ImageShift);
    }

    private static (CameraManager Manager, Camera Camera) Build(float fov)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = fov;
        var manager = new SceneObject("Cameras").AddComponent(new CameraManager { ingameCamera = camera });
        return (manager, camera);
    }
}
