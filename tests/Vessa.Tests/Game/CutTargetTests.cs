/*
 * Checks how a log reacts to its hit-point rate: which damage stage shows, where the cut point
 * lies, and when sawdust and vibration start and stop. LogRig makes a log with the given stages
 * and exposes its parts; Initialize comes before SetHPRate or BreakWood. Timed tests use 10 ms
 * frames, so frame counts read directly as time. The last test covers CutTargetManager, which
 * picks one log out of several by index.
 */
using Vessa.Platform;

namespace Vessa.Tests.Game;

public sealed class CutTargetTests
{
    /// <summary>
    /// List order decides, not closeness. At 0.5 the stages 1 and 0.66 are too high, so 0.33 is
    /// shown; in the ascending list 0 already fits a rate of 1. If no stage is low enough, none is
    /// shown.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 0.66f, 0.33f, 0f }, 1f, "Stage1")]
    [InlineData(new[] { 1f, 0.66f, 0.33f, 0f }, 0.5f, "Stage0.33")]
    [InlineData(new[] { 1f, 0.66f, 0.33f, 0f }, 0f, "Stage0")]
    [InlineData(new[] { 0f, 0.33f, 0.66f, 1f }, 1f, "Stage0")]
    [InlineData(new[] { 1f, 0.66f }, 0.5f, "")]
    public void TheFirstStageAtOrBelowTheRateIsShownAndNoOther(float[] stages, float rate, string shown)
    {
        using var host = new HeadlessHost();
        var log = new LogRig(stages);
        log.Controller.Initialize();

        log.Controller.SetHPRate(rate);

        Assert.Equal(shown, log.Shown);
    }

    /// <summary>
    /// The height is 0.5 plus the rate, with the rate held between 0 and 1: 0.25 gives 0.75, and
    /// 1.7 gives the same 1.5 as a full log.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.5f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1.7f, 1.5f)]
    [InlineData(-1f, 0.5f)]
    public void TheCutPointSinksFromTheTopOfTheLogToItsBottom(float rate, float cutPointY)
    {
        using var host = new HeadlessHost();
        var log = new LogRig(1f);
        log.Controller.Initialize();

        log.Controller.SetHPRate(rate);

        Assert.Equal(cutPointY, log.Controller.CutPointY, 5);
    }

    [Fact]
    public void InitializeTakesTheRadiusFreezesTheHalvesAndSwitchesTheirCollidersOffAndBreakingReleasesThem()
    {
        using var host = new HeadlessHost();
        var log = new LogRig(1f, 0f);
        // The sawdust object must be inactive before Initialize runs, not just after it.
        Assert.False(log.Effect.SceneObject.ActiveSelf);

        log.Controller.Initialize();

        Assert.Equal(0.5f, log.Controller.Radius);
        Assert.Equal((1.5f, 0.5f), (log.Controller.TopY, log.Controller.BottomY));
        Assert.Equal(1.5f, log.Controller.CutPointY);
        Assert.Equal("Stage1", log.Shown);
        Assert.True(log.Body1.IsFrozen && log.Body2.IsFrozen);
        Assert.False(log.Collider1.Enabled || log.Collider2.Enabled);

        log.Controller.BreakWood();

        // Every constraint is lifted, so both halves can move and turn freely once broken.
        Assert.Equal((RigidbodyConstraints.None, RigidbodyConstraints.None), (log.Body1.Constraints, log.Body2.Constraints));
        Assert.True(log.Collider1.Enabled && log.Collider2.Enabled);
    }

    /// <summary>
    /// Effects belong to rates strictly between the two ends: even the change to 0 stays silent.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void AFullOrEmptyLogPlaysNoEffectAndNoVibration(float rate)
    {
        using var host = new HeadlessHost();
        var log = new LogRig(1f, 0f);
        log.Controller.Initialize();
        host.Step(10);

        log.Controller.SetHPRate(rate);

        Assert.False(log.Effect.IsPlaying || log.Effect.SceneObject.ActiveSelf);
        Assert.Empty(UniVibration.Requests);
    }

    /// <summary>
    /// Three frames are 30 ms, so the second cut falls within the pause and gives no request; six
    /// frames are 60 ms and give a second one.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(6, 2)]
    public void CuttingVibratesShortlyAtMostOnceEveryFiftyMilliseconds(int framesBetween, int vibrations)
    {
        using var host = new HeadlessHost(fixedDelta: 0.01f);
        var log = new LogRig(1f, 0f);
        log.Controller.Initialize();
        // Puts 100 ms behind the log before its first cut, so the spacing rule cannot swallow that
        // first request.
        host.Step(10);

        log.Controller.SetHPRate(0.9f);
        host.Step(framesBetween);
        log.Controller.SetHPRate(0.8f);

        Assert.Equal(vibrations, UniVibration.Requests.Count);
        Assert.All(UniVibration.Requests, request => Assert.Equal(VibrationType.Short, request.Type));
    }

    [Fact]
    public void TheSawdustRunsWhileTheHitPointsFallAndStopsAFifthOfASecondAfterTheLastChange()
    {
        using var host = new HeadlessHost(fixedDelta: 0.01f);
        var log = new LogRig(1f, 0f);
        log.Controller.Initialize();

        log.Controller.SetHPRate(0.9f);
        Assert.True(log.Effect.IsPlaying && log.Effect.SceneObject.ActiveSelf);
        host.Step(10);
        log.Controller.SetHPRate(0.8f);
        // This is 190 ms after the second change but 290 ms after the first, so each change must
        // restart the 200 ms wait. Two more frames make it 210 ms.
        host.Step(19);
        Assert.True(log.Effect.IsPlaying);

        host.Step(2);
        Assert.False(log.Effect.IsPlaying);
    }

    [Fact]
    public void TheManagerShowsOnlyTheStagesLogAndRefusesAnIndexItHasNoLogFor()
    {
        using var host = new HeadlessHost();
        var logs = new[] { new LogRig(1f), new LogRig(1f), new LogRig(1f) };
        var manager = new SceneObject("Logs").AddComponent(new CutTargetManager { cutTargetControllers = logs.Select(l => l.Controller).ToArray() });

        manager.Initialize(1);

        Assert.Same(logs[1].Controller, manager.CutTargetController);
        // The other logs are switched off as objects, so just the chosen one is active.
        Assert.Equal([false, true, false], logs.Select(l => l.Controller.SceneObject.ActiveSelf));
        Assert.Equal(0.5f, manager.CutTargetController.Radius);
        // With three logs the valid indexes are 0 to 2, so 3 is the first one refused.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => manager.Initialize(3));
        Assert.Contains("offers 3 logs", error.Message);
    }
}
