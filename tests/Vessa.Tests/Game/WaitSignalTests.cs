using Vessa.Tests.Game.Flow;

namespace Vessa.Tests.Game;

/// <summary>The momentum cue is up exactly while a press would snap the saw, and the steel reddens only near the snap.</summary>
public sealed class WaitSignalTests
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

    /// <summary>The marker of the sawyer whose turn comes with the next release.</summary>
    private static SawyerMarker NextMarker(GameSession session)
    {
        var player = session.Model.IsPlayer1Active ? session.Players.Player2 : session.Players.Player1;
        return player.marker.GetComponent<SawyerMarker>()!;
    }
}
