using R3;
using Vessa.Platform;
using Vessa.Tests.Game.Flow;

namespace Vessa.Tests.Game;

/// <summary>The saw's cues tell the truth: a well-timed press is praised, the strain follows the bend, a tap barely moves the saw.</summary>
public sealed class SawCuesTests
{
    /// <summary>
    /// A press begun within a quarter of a second after the signal turns safe earns a "Nice!"; one that waits longer, one
    /// that snaps the saw and the first press of play earn none.
    /// </summary>
    [Theory]
    [InlineData(14, true)]
    [InlineData(26, true)]
    [InlineData(32, false)]
    [InlineData(12, false)]
    public void APressJustAfterTheSignalTurnsSafeEarnsANice(int gap, bool nice)
    {
        using var session = new GameSession();
        session.StartPlay();
        var cues = session.Saw.GetComponent<SawCues>()!;
        var (waited, timed) = (0, 0);
        using var waitWatch = cues.WaitedOutPresses.Subscribe(_ => waited++);
        using var timedWatch = cues.WellTimedPresses.Subscribe(_ => timed++);
        session.Stroke(holdFrames: 60, coastFrames: 30);
        Assert.False(session.Ui.Main.Nice.IsShowing);

        session.Press();
        session.Step(60);
        (waited, timed) = (0, 0);
        session.Release();
        session.Step(gap);
        session.Press();
        session.Step();

        Assert.Equal(nice ? 1 : 0, timed);
        Assert.Equal(gap >= 14 ? 1 : 0, waited);
        Assert.Equal(nice, session.Ui.Main.Nice.IsShowing);
    }

    [Fact]
    public void TheBladeMaterialCarriesTheStrainAndAPressFromRestStrainsNothing()
    {
        using var session = new GameSession();
        session.StartPlay();
        var cues = session.Saw.GetComponent<SawCues>()!;
        var material = session.Saw.solidRenderer.Material;

        session.Press();
        session.Step(20);
        Assert.Equal(0f, cues.Strain);
        Assert.Equal(0f, cues.Momentum);

        session.Release();
        session.Step(2);
        session.Press();
        session.Step(2);
        Assert.True(cues.Strain > 0.5f, $"strain {cues.Strain}");
        Assert.Equal(cues.Strain, material.GetFloat(BendableBladeShader.StrainProperty));
    }

    /// <summary>
    /// With the saw at rest at the first sawyer's stop, the second sawyer presses for <paramref name="holdFrames"/> and
    /// lets the saw coast out. Its travel is a share of the saw's whole way from stop to stop.
    /// </summary>
    [Theory]
    [InlineData(5, 0f, 0.05f, false)]
    [InlineData(10, 0f, 0.2f, false)]
    [InlineData(25, 1f, 1f, true)]
    public void ATapBarelyMovesTheSawAndCutsNothingWhileAStrokeCrossesCutsAndRaisesSawdust(int holdFrames, float leastTravel, float mostTravel, bool bites)
    {
        using var session = new GameSession();
        session.StartPlay();
        var saw = session.Saw;
        var sawdust = session.Log.cutEffect!;
        session.Stroke(holdFrames: 30, coastFrames: 90);
        var startX = saw.sawTr.LocalPosition.X;
        var hp = session.Model.CutTargetHp;
        Assert.Equal(saw.xThreshold, startX);

        session.Press();
        var sawdustSeen = 0;
        for (var frame = 0; frame < holdFrames + 60; frame++)
        {
            if (frame == holdFrames)
            {
                session.Release();
            }

            session.Step();
            sawdustSeen = Math.Max(sawdustSeen, sawdust.ParticleCount);
        }

        var travel = MathF.Abs(saw.sawTr.LocalPosition.X - startX) / (2f * saw.xThreshold);
        Assert.Equal(0f, saw.Inertia);
        Assert.InRange(travel, leastTravel, mostTravel);
        Assert.Equal(bites, session.Model.CutTargetHp < hp);
        Assert.Equal(bites, sawdustSeen > 0);
    }
}
