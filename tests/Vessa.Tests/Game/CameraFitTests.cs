using System.Numerics;
using Vessa.Platform;

namespace Vessa.Tests.Game;

public sealed class CameraFitTests
{
    /// <summary>Both sawyers (head, hands and feet, a little to either side) and the log's ends and trestles.</summary>
    private static readonly Vector3[] MustShow =
    [
        new(GameLayout.SawyerX + 0.4f, 0f, 0f), new(GameLayout.SawyerX + 0.4f, 1.9f, 0f),
        new(-GameLayout.SawyerX - 0.4f, 0f, 0f), new(-GameLayout.SawyerX - 0.4f, 1.9f, 0f),
        new(0f, 0f, -GameLayout.LogLength / 2f), new(0f, GameLayout.TrestleHeight + 0.8f, GameLayout.LogLength / 2f),
    ];

    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(320, 900, 1.5749f)]
    [InlineData(180, 900, 2.8f)]
    [InlineData(1280, 720, 1f)]
    public void TheCameraKeepsBothSawyersAndTheLogInViewAtAnyWindowShape(int width, int height, float expectedFactor)
    {
        using var world = new TestWorldBuilder().Start();
        var host = world.Host;
        host.World.Screen.Resize(width, height);
        var cameras = CameraBuilder.Build();
        var fit = cameras.GetComponent<CameraFit>()!;
        host.Step();

        Assert.Equal(expectedFactor, fit.DistanceFactor, 3);
        Assert.Equal(CameraBuilder.InGameFov, cameras.ingameCamera.FieldOfView);
        foreach (var point in MustShow)
        {
            var viewport = cameras.ingameCamera.WorldToViewportPoint(point);
            Assert.True(viewport.X is > 0f and < 1f && viewport.Y is > 0f and < 1f, $"{point} is out of the {width}×{height} view at {viewport}");
        }
    }

    [Fact]
    public void AWindowMadeNarrowerWhilePlayingMovesTheCameraBackAndWiderAgainBringsItHome()
    {
        using var world = new TestWorldBuilder().Start();
        var host = world.Host;
        var cameras = CameraBuilder.Build();
        var home = cameras.ingameCamera.Transform.Position;
        host.Step();

        host.World.Screen.Resize(300, 960);
        host.Step();
        var back = cameras.ingameCamera.Transform.Position;
        host.World.Screen.Resize(540, 960);
        host.Step();

        Assert.True(back.Z < home.Z - 1f, $"the camera stayed at {back}");
        Assert.Equal(home, cameras.ingameCamera.Transform.Position);
    }
}
