using Vessa.Platform;
using Vessa.Tests.Game.Flow;

namespace Vessa.Tests.Game;

/// <summary>The saw's cues tell the truth: the momentum cue is up exactly while a press would snap the saw, the strain follows the bend.</summary>
public sealed class SawCuesTests
{
    /// <summary>
    /// The first 20-frame press through the screen (from the middle to the first sawyer's stop), a wait of
    /// <paramref name="gap"/> frames, and the other sawyer's press. With the scene's tuning a press up to 5 frames after
    /// that half stroke snaps the saw.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    [InlineData(8, false)]
    public void TheMomentumCueIsUpExactlyWhileAPressWouldSnapTheSaw(int gap, bool snaps)
    {
        using var session = new GameSession();
        session.StartPlay();
        var cues = session.Saw.GetComponent<SawCues>()!;
        session.Press();
        session.Step(20);
        session.Release();
        session.Step(gap);
        var cueAtPress = cues.Momentum > 0f;
        var linesAtPress = cues.streak.SceneObject.ActiveSelf;

        session.Press();
        var strain = 0f;
        for (var frame = 0; frame < 20 && session.Model.State == GameState.InGame; frame++)
        {
            session.Step();
            strain = MathF.Max(strain, cues.Strain);
        }

        var snapped = session.Model.State != GameState.InGame;
        Assert.Equal(snaps, snapped);
        Assert.Equal(snapped, cueAtPress);
        Assert.Equal(cueAtPress, linesAtPress);
        // A press against the momentum strains the blade; the nearer the snap, the more.
        Assert.True(snapped ? strain == 1f : strain is > 0f and < 1f, $"strain {strain} after a gap of {gap}");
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
        session.Step(4);
        session.Press();
        session.Step(3);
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
