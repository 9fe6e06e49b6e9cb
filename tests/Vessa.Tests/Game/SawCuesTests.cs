using R3;
using Vessa.Platform;
using Vessa.Tests.Game.Flow;

namespace Vessa.Tests.Game;

/// <summary>The saw's cues tell the truth: the momentum cue is up exactly while a press would snap the saw, the strain follows the bend.</summary>
public sealed class SawCuesTests
{
    /// <summary>
    /// A stroke (the first 20-frame press from the middle, or a full 60-frame stroke from stop to stop), a wait of
    /// <paramref name="gap"/> frames, and the other sawyer's press. With the scene's tuning a press up to 5 frames after
    /// the half stroke snaps the saw, and up to 13 after a full one.
    /// </summary>
    [Theory]
    [InlineData(false, 1, true)]
    [InlineData(false, 3, true)]
    [InlineData(false, 5, true)]
    [InlineData(false, 6, false)]
    [InlineData(false, 8, false)]
    [InlineData(true, 12, true)]
    [InlineData(true, 13, true)]
    [InlineData(true, 14, false)]
    [InlineData(true, 18, false)]
    public void TheWaitSignalIsUpExactlyWhileAPressWouldSnapTheSawAndTheSteelReddensOnlyNearTheSnap(bool fullStroke, int gap, bool snaps)
    {
        using var session = new GameSession();
        session.StartPlay();
        var saw = session.Saw;
        var cues = saw.GetComponent<SawCues>()!;
        if (fullStroke)
        {
            session.Stroke(holdFrames: 60, coastFrames: 30);
            session.Press();
            session.Step(60);
        }
        else
        {
            session.Press();
            session.Step(20);
        }

        var marker = NextMarker(session);
        session.Release();
        // From the release the signal is one run: up while a press would snap, then down for good.
        var runs = 0;
        var wasUp = false;
        for (var frame = 0; frame < gap; frame++)
        {
            session.Step();
            var up = marker.ShowsWait;
            runs += up && !wasUp ? 1 : 0;
            wasUp = up;
            Assert.Equal(cues.PressIsUnsafe, up);
            Assert.Equal(up, marker.SceneObject.ActiveInHierarchy && cues.streak.SceneObject.ActiveSelf);
        }

        Assert.True(marker.SceneObject.ActiveInHierarchy, "the marker is not over the sawyer whose turn it is");
        var signalAtPress = marker.ShowsWait;

        session.Press();
        var strain = 0f;
        for (var frame = 0; frame < 20 && session.Model.State == GameState.InGame; frame++)
        {
            session.Step();
            strain = MathF.Max(strain, cues.Strain);
            // Red and shiver only as the bend nears the snap: a bend short of it shows nothing.
            if (MathF.Abs(saw.Bend) / saw.sawBreakThreshold < cues.strainOnset)
            {
                Assert.Equal(0f, cues.Strain);
            }
        }

        var snapped = session.Model.State != GameState.InGame;
        Assert.Equal(snaps, snapped);
        Assert.Equal(snapped, signalAtPress);
        Assert.True(runs <= 1, $"the signal came up {runs} times");
        Assert.False(marker.ShowsWait && !snapped, "the signal stays up while the sawyer drives");
        Assert.True(snapped ? strain == 1f : strain < 1f, $"strain {strain} after a gap of {gap}");
    }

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

    /// <summary>The marker of the sawyer whose turn comes with the next release.</summary>
    private static SawyerMarker NextMarker(GameSession session)
    {
        var player = session.Model.IsPlayer1Active ? session.Players.Player2 : session.Players.Player1;
        return player.marker.GetComponent<SawyerMarker>()!;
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
