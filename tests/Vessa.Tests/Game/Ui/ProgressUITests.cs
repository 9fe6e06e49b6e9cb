/*
 * Checks the stage progress bar of the in-game screen: its fill is 0.1 plus 0.9 times current /
 * all, its labels show the stage and the one after it, and a whole of zero is refused. Each test
 * gets the bar from a new UiSceneFixture through the Progress helper.
 */
namespace Vessa.Tests.Game.Ui;

public sealed class ProgressUITests
{
    /// <summary>
    /// For 3 of 10 the fill is 0.1 + 0.9 * 0.3 = 0.37, and for 1.5 of 3 it is 0.1 + 0.9 * 0.5 =
    /// 0.55.
    /// </summary>
    [Theory]
    [InlineData(3f, 10f, 0.37f)]
    [InlineData(0f, 10f, 0.1f)]
    [InlineData(10f, 10f, 1f)]
    [InlineData(1.5f, 3f, 0.55f)]
    public void TheBarAlwaysShowsATenthAndProgressFillsTheRest(float current, float all, float expected)
    {
        using var fixture = new UiSceneFixture();
        var progress = Progress(fixture);

        progress.SetBarValue(current, all);

        Assert.Equal(expected, progress.BarImage.FillAmount, 1e-6f);
    }

    [Fact]
    public void WholeNumbersDivideInFloatingPoint()
    {
        using var fixture = new UiSceneFixture();
        var progress = Progress(fixture);

        // Integer division would make 3 / 10 zero and leave the bar at 0.1.
        progress.SetBarValue(3, 10);

        Assert.Equal(0.37f, progress.BarImage.FillAmount, 1e-6f);
    }

    [Fact]
    public void InitializeShowsTheBarWithThisStageAndTheNext()
    {
        using var fixture = new UiSceneFixture();
        var progress = Progress(fixture);
        Assert.False(progress.SceneObject.ActiveSelf);

        progress.Initialize(9);

        Assert.True(progress.SceneObject.ActiveSelf);
        Assert.Equal(("9", "10"), (progress.CurrentStageText.Content, progress.NextStageText.Content));
    }

    [Fact]
    public void AnEmptyWholeIsRefusedAndLeavesTheBarAsItWas()
    {
        using var fixture = new UiSceneFixture();
        var progress = Progress(fixture);
        // Half gives 0.55, a value that differs from both an empty and a full bar, so a change
        // made before the exception would be seen.
        progress.SetBarValue(5, 10);

        Assert.Throws<ArgumentOutOfRangeException>(() => progress.SetBarValue(0, 0));
        Assert.Equal(0.55f, progress.BarImage.FillAmount, 1e-6f);
    }

    /// <summary>
    /// The bar and its screen start inactive, so a search without inactive objects would find
    /// nothing.
    /// </summary>
    private static ProgressUI Progress(UiSceneFixture fixture)
        => fixture.Main.SceneObject.GetComponentInChildren<ProgressUI>(includeInactive: true)!;
}
