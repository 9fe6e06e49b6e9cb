using System.Numerics;
using Vessa.Platform;

namespace Vessa.Tests.Game;

public sealed class CameraFitTests
{
    /// <summary>
    /// What the play puts on screen, as boxes measured on the running game: each sawyer from his grip at the near stop
    /// to his back foot at the far one, the marker over his head, the log on its trestle, and the halves where they
    /// come to rest after the cut (the front one at −x, the back one at +x).
    /// </summary>
    private static readonly (Vector3 Min, Vector3 Max)[] Play =
    [
        (new(0.6f, 0f, -0.35f), new(2.3f, 1.85f, 0.35f)), (new(-2.3f, 0f, -0.35f), new(-0.6f, 1.85f, 0.35f)),
        (new(1.2f, 2.45f, 0f), new(2f, 2.45f, 0f)), (new(-2f, 2.45f, 0f), new(-1.2f, 2.45f, 0f)),
        (new(-0.4f, 0f, -0.92f), new(0.4f, 1.16f, 0.92f)),
        (new(-2.15f, 0f, -1.37f), new(-1.32f, 0.68f, -0.45f)), (new(1.32f, 0f, 0.45f), new(2.15f, 0.68f, 1.37f)),
    ];

    public static TheoryData<int, int> Shapes => new() { { 180, 900 }, { 320, 900 }, { 540, 960 }, { 640, 960 }, { 700, 960 }, { 760, 960 }, { 1000, 1000 }, { 1280, 720 }, { 1280, 400 } };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EverythingThePlayShowsStaysInViewAtEveryWindowShape(int width, int height)
    {
        var viewports = Fitted(width, height, camera => Play.SelectMany(box => Corners(box.Min, box.Max)).Select(corner => (corner, camera.WorldToViewportPoint(corner))).ToList());

        foreach (var (corner, viewport) in viewports)
        {
            Assert.True(viewport.Z > 0f && viewport.X is > 0f and < 1f && viewport.Y is > 0f and < 1f, $"{corner} is out of the {width}×{height} view at {viewport}");
            // Below the level plate and the developer strip, above the banner.
            Assert.InRange(viewport.Y, 0.05f, 0.82f);
        }
    }

    [Theory]
    [InlineData(540, 960, 1.3f)]
    [InlineData(320, 900, 1.3f)]
    [InlineData(180, 900, 1.3f)]
    [InlineData(640, 960, 1.3f)]
    [InlineData(760, 960, 1.1f)]
    public void TallWindowsFrameBothSawyersLargerThanTheStraightOnView(int width, int height, float atLeast)
    {
        var sides = new[] { GameLayout.SawyerX, -GameLayout.SawyerX };
        var straightOn = Fitted(width, height, camera => Array.ConvertAll(sides, x => ScreenHeight(camera, x)), StraightOn);
        var fitted = Fitted(width, height, camera => Array.ConvertAll(sides, x => ScreenHeight(camera, x)));

        for (var i = 0; i < sides.Length; i++)
        {
            var (x, before, after) = (sides[i], straightOn[i], fitted[i]);
            Assert.True(after >= before * atLeast, $"the sawyer at x {x} is {after:F0} px tall in the fitted {width}×{height} view, {before:F0} straight on");
        }
    }

    [Theory]
    [InlineData(900, 960)]
    [InlineData(1000, 1000)]
    [InlineData(1280, 720)]
    [InlineData(1280, 400)]
    public void WideAndSquareWindowsKeepTheStraightOnViewTheCameraWasBuiltWith(int width, int height)
    {
        using var world = new TestWorldBuilder().Start();
        var cameras = CameraBuilder.Build();
        var camera = cameras.ingameCamera;
        var (position, rotation) = (camera.Transform.Position, camera.Transform.Rotation);
        world.Host.World.Screen.Resize(width, height);
        world.Host.Step();

        Assert.Equal(position, camera.Transform.Position);
        Assert.Equal(rotation, camera.Transform.Rotation);
        Assert.Equal(CameraBuilder.InGameFov, camera.FieldOfView);
        Assert.Equal(0f, cameras.GetComponent<CameraFit>()!.ThreeQuarter);
    }

    [Fact]
    public void NarrowingTheWindowTurnsTheViewSmoothlyAndWideningItBringsTheCameraHome()
    {
        using var world = new TestWorldBuilder().Start();
        var host = world.Host;
        var cameras = CameraBuilder.Build();
        var camera = cameras.ingameCamera;
        var fit = cameras.GetComponent<CameraFit>()!;
        host.World.Screen.Resize(1000, 960);
        host.Step();
        var home = camera.Transform.Position;

        var (lastPosition, lastTurn, lastLens) = (home, 0f, camera.FieldOfView);
        for (var width = 990; width >= 500; width -= 10)
        {
            host.World.Screen.Resize(width, 960);
            host.Step();
            // Ten pixels of width never jump the view: the camera moves a little, the lens and the turn change a little.
            Assert.True(Vector3.Distance(camera.Transform.Position, lastPosition) < 1.5f, $"the camera jumped from {lastPosition} to {camera.Transform.Position} at width {width}");
            Assert.InRange(fit.ThreeQuarter - lastTurn, 0f, 0.1f);
            Assert.InRange(lastLens - camera.FieldOfView, 0f, 2.5f);
            (lastPosition, lastTurn, lastLens) = (camera.Transform.Position, fit.ThreeQuarter, camera.FieldOfView);
        }

        Assert.Equal(1f, fit.ThreeQuarter);
        Assert.True(camera.Transform.Position.Y > home.Y + 1f, $"the three-quarter view does not look from higher up: {camera.Transform.Position}");
        host.World.Screen.Resize(1000, 960);
        host.Step();
        Assert.Equal(home, camera.Transform.Position);
        Assert.Equal(CameraBuilder.InGameFov, camera.FieldOfView);
    }

    [Fact]
    public void TheThreeQuarterViewLooksAlongTheSawDiagonallyWithALongerLens()
    {
        var (forward, lens, across) = Fitted(540, 960, camera => (camera.Transform.Forward, camera.FieldOfView, Across(camera)));
        var straightOnAcross = Fitted(540, 960, Across, StraightOn);

        var yaw = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
        Assert.InRange(yaw, 40f, 70f);
        Assert.True(forward.Y < -0.2f, $"the view does not look down: {forward}");
        Assert.True(lens < CameraBuilder.InGameFov * 0.6f, $"the lens is {lens}°");
        // The saw's line from stop to stop, against the height of a sawyer at the log, is shorter across the screen than
        // straight on, by about cos(yaw).
        Assert.InRange(across / straightOnAcross, 0.3f, 0.7f);

        static float Across(Camera c)
            => MathF.Abs(c.WorldToScreenPoint(new Vector3(GameLayout.SawyerX, 1f, 0f)).X - c.WorldToScreenPoint(new Vector3(-GameLayout.SawyerX, 1f, 0f)).X) / ScreenHeight(c, 0f);
    }

    private static void StraightOn(CameraFit fit) => fit.threeQuarterFromAspect = 0f;

    /// <summary>Reads the camera after the fit has framed a <paramref name="width"/> × <paramref name="height"/> window.</summary>
    private static T Fitted<T>(int width, int height, Func<Camera, T> read, Action<CameraFit>? adjust = null)
    {
        using var host = new HeadlessHost(width, height);
        var cameras = CameraBuilder.Build();
        adjust?.Invoke(cameras.GetComponent<CameraFit>()!);
        host.Step();
        return read(cameras.ingameCamera);
    }

    private static float ScreenHeight(Camera camera, float x)
        => Vector3.Distance(camera.WorldToScreenPoint(new Vector3(x, 0f, 0f)) with { Z = 0f }, camera.WorldToScreenPoint(new Vector3(x, 1.85f, 0f)) with { Z = 0f });

    private static IEnumerable<Vector3> Corners(Vector3 min, Vector3 max)
    {
        for (var corner = 0; corner < 8; corner++)
        {
            yield return new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
        }
    }
}
