using Vessa.Platform;
using Vessa.Tests.Shell.Save;

namespace Vessa.Tests.Game.Flow;

/// <summary>The first stage's teaching: the hint and its wait rule, the marker over the active sawyer, the cut-progress bar.</summary>
public sealed class TutorialTests
{
    /// <summary>
    /// Stage 1's hint teaches the hold first, then after the first hand-over the rule of the wait signal, and fades once
    /// the player has twice waited the danger out (each press 20 frames after a full stroke's release).
    /// </summary>
    [Fact]
    public void TheTutorialGoesOnToTheWaitRuleAfterTheFirstHandOverAndEndsOnceItWasWaitedOutTwice()
    {
        using var session = new GameSession();
        session.StartPlay();
        var main = session.Ui.Main;
        Assert.Equal(1f, main.Tutorial.Alpha);
        Assert.Equal(InGameScreenBuilder.TutorialText, main.Hint.Content);

        session.Press();
        session.Step(40);
        Assert.Equal(InGameScreenBuilder.TutorialText, main.Hint.Content);
        session.Release();
        session.Step();
        Assert.Equal(InGameScreenBuilder.WaitHintText, main.Hint.Content);

        var cues = session.Saw.GetComponent<SawCues>()!;
        var signalSeen = false;
        for (var wait = 1; wait <= 2; wait++)
        {
            for (var frame = 0; frame < 20; frame++)
            {
                signalSeen |= cues.PressIsUnsafe;
                session.Step();
            }

            session.Press();
            session.Step(40);
            Assert.True(signalSeen, "the release left no danger to wait out");
            if (wait == 1)
            {
                Assert.Equal(1f, main.Tutorial.Alpha);
            }
            else
            {
                // Fading over a second since the second waited press, 40 frames ago.
                Assert.InRange(main.Tutorial.Alpha, 0.2f, 0.5f);
            }

            session.Release();
            signalSeen = false;
        }

        session.StepSeconds(1f);
        Assert.Equal(0f, main.Tutorial.Alpha);
        Assert.Equal(GameState.InGame, session.Model.State);
    }

    /// <summary>
    /// The marker is over the sawyer's head from the first frame it shows, also when the selection comes late in the
    /// frame (after the marker's own late update, as it can in the window).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheMarkerIsOverTheHeadOnTheFirstFrameItShows(bool selectedLate)
    {
        using var session = new GameSession();
        session.StartPlay();
        var second = session.Players.Player2;
        var marker = second.marker.GetComponent<SawyerMarker>()!;
        if (selectedLate)
        {
            new SceneObject("Late selection").AddComponent<LateAction>().Action = () => second.SetSelected(true);
            session.Step();
        }
        else
        {
            session.Press();
            session.Step(30);
            session.Release();
            session.Host.StepUntil(() => second.marker.ActiveInHierarchy, 10);
        }

        Assert.True(second.marker.ActiveInHierarchy);
        var head = marker.follow!.Position;
        var drawn = marker.SceneObject.GetComponentInChildren<MeshRenderer>()!.Bounds.Center;
        Assert.InRange(drawn.Y - head.Y, 0.1f, marker.height + 0.5f);
        Assert.Equal(head.X, drawn.X, 1);
    }

    private sealed class LateAction : Component
    {
        public Action? Action;

        protected override void OnLateUpdate() => Action?.Invoke();
    }

    /// <summary>The slim bar under the level fills with the share of the log cut through, in both builds.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCutProgressBarFollowsTheCutInEveryBuild(bool releaseBuild)
    {
        using var session = new GameSession(releaseBuild: releaseBuild);
        session.StartPlay();
        var bar = session.Ui.Main.CutBar;
        Assert.True(bar.SceneObject.ActiveInHierarchy);
        Assert.Equal(0f, bar.FillAmount);

        session.Stroke();
        session.Stroke();
        var model = session.Model;
        Assert.InRange(bar.FillAmount, 0.05f, 0.95f);
        Assert.Equal(1f - (float)model.CutTargetHp / model.CutTargetMhp, bar.FillAmount, 3);
    }
}
