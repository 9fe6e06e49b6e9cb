/*
 * Brings a stage to its end by a counter-stroke, a knock-out, a clean cut or a published break
 * message, then follows the game from Failed to Result. Time is the thread through it: the clock's
 * TimeScale drops to the configured speed, holds, climbs back to 1, and only then does the result
 * come. The tests step frame by frame, because hold and climb are measured in game time while the
 * session steps at a fixed frame rate. The last test breaks that sequence off with a scene change.
 */
using System.Numerics;
using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.Tests.Game.Flow;

/// <summary>A failed stage played through the whole app: the broken saw, the slow motion, the reason shown and the repeat.</summary>
public sealed class StageFailureTests
{
    /// <summary>The failed screen says in one line why: a press against the saw's momentum snapped it, or a sawyer fell.</summary>
    [Theory]
    [InlineData("counter-stroke", ResultScreenBuilder.SnappedReason)]
    [InlineData("knock-out", ResultScreenBuilder.LostBalanceReason)]
    [InlineData("cut", "")]
    public void TheResultSaysWhyTheStageFailed(string end, string reason)
    {
        using var session = new GameSession();
        session.StartPlay();
        switch (end)
        {
            case "counter-stroke":
                // Twenty frames of pressing set the saw moving, and a gap of only two frames
                // leaves it little time to slow before the second press drives it the other way.
                session.Press();
                session.Step(20);
                session.Release();
                session.Step(2);
                session.Press();
                break;
            case "knock-out":
                session.Players.Player2.ragdollCharaController.OnKnockOut();
                break;
            default:
                // The clean cut is the counter-example: the failed picture must stay hidden and
                // the reason must be empty.
                session.SawUntilCut();
                break;
        }

        var result = session.Ui.Result;
        session.Host.StepUntil(() => session.Model.State == GameState.Result, 2000);
        // The screen follows the state one frame later, so Result in the model is not yet the
        // result on screen.
        session.Step();
        Assert.Equal(end != "cut", result.FailedObject.ActiveSelf);
        Assert.Equal(reason, result.FailedReason.Content);
    }

    public static TheoryData<string> BreakRoutes => new() { "counter-stroke", "message" };

    [Theory]
    [MemberData(nameof(BreakRoutes))]
    public void ABrokenSawThrowsBothSawyersOverAndTheStageFailsAfterTheSlowMotion(string route)
    {
        using var session = new GameSession();
        var config = GameConfig.Instance.SlowMotion;
        var players = session.Players;
        var saw = session.Saw;
        var spine1 = players.Player1.spineRigidbody!.Transform;
        var spine2 = players.Player2.spineRigidbody!.Transform;
        session.StartPlay();
        // Taken while both sawyers still stand. The lower of the two heights is kept, so at the
        // end each spine must lie more than 0.3 below even that one.
        var standingHeight = MathF.Min(spine1.Position.Y, spine2.Position.Y);

        if (route == "message")
        {
            // The message goes straight to the broker, so this route tests the reaction to a break
            // without any saw movement.
            session.World.Broker.Publish(new BreakSawMessageBrokerData { BrokenCenter = 0f });
        }
        else
        {
            // A full stroke from one stop to the other, then the other sawyer drives straight back against it.
            session.Stroke();
            session.Press();
            session.Step(30);
            session.Release();
            session.Step();
            session.Press();
            // The 60 frames bound the wait: a saw that survives the counter-stroke cannot stall
            // the test, and the Failed check below would catch it.
            session.Host.StepUntil(() => session.Model.State != GameState.InGame, maxFrames: 60);
            session.Release();
        }

        Assert.Equal(GameState.Failed, session.Model.State);
        Assert.False(session.Model.IsClear);
        Assert.Equal(0, GameManager.Instance.UserSaveData.ClearCount);
        Assert.Equal(MoveDirection.None, session.Model.MoveDirection);
        Assert.False(saw.solidRenderer.SceneObject.ActiveSelf);
        Assert.NotNull(saw.brokenSawTr1.SceneObject.GetComponent<Rigidbody>());
        Assert.NotNull(saw.brokenSawTr2.SceneObject.GetComponent<Rigidbody>());
        foreach (var player in new[] { players.Player1, players.Player2 })
        {
            Assert.False(player.ik.Enabled);
            Assert.False(player.anime.Enabled);
            Assert.Equal(PlayerController.DeathMuscleWeight, player.puppetMaster.MuscleWeight);
        }

        // The frame that handles Failed slows the game down; it then holds for Duration of game time.
        session.Step();
        // The hold is counted from the frame after this one. The loop leaves on the first frame
        // with another scale, which is not counted as part of the hold.
        Assert.Equal(config.Speed, session.World.Clock.TimeScale);
        var holdFrames = 0;
        while (true)
        {
            session.Step();
            if (session.World.Clock.TimeScale != config.Speed)
            {
                break;
            }

            holdFrames++;
            Assert.True(holdFrames < 1000, "The slow motion never ends.");
        }

        // Dividing game time by the speed gives real seconds, and the frame rate turns those into
        // frames. With a Duration of 0.5, a Speed of 0.25 and 60 frames a second, that would be 2
        // seconds or 120 frames.
        var expectedHoldFrames = (int)MathF.Round(config.Duration / config.Speed * GameSession.FramesPerSecond);
        Assert.Equal(expectedHoldFrames, holdFrames);

        // Then it climbs back to exactly 1 over BackDuration of game time (the first step's time included).
        var climbGameTime = session.World.Clock.DeltaTime;
        // The hold loop ended on a frame that had already changed the scale, so the climb starts
        // from that value. Each later scale must be strictly higher, which also stops the loop if
        // the climb stalls.
        var previous = session.World.Clock.TimeScale;
        while (session.World.Clock.TimeScale != 1f)
        {
            session.Step();
            var scale = session.World.Clock.TimeScale;
            Assert.True(scale > previous, $"The time scale went from {previous} to {scale}.");
            previous = scale;
            climbGameTime += session.World.Clock.DeltaTime;
        }

        Assert.Equal(1f, session.World.Clock.TimeScale);
        // The climb can only end on a frame boundary, so it may run over BackDuration by up to one
        // frame, but never fall short of it.
        Assert.InRange(climbGameTime, config.BackDuration, config.BackDuration + GameSession.FrameSeconds);
        Assert.True(spine1.Position.Y < standingHeight - 0.3f && spine2.Position.Y < standingHeight - 0.3f, "Both sawyers have fallen.");

        session.Step();
        Assert.Equal(GameState.Result, session.Model.State);
        var result = session.Ui.Result;
        Assert.True(result.SceneObject.ActiveInHierarchy);
        Assert.True(result.FailedObject.ActiveSelf);
        Assert.False(result.ClearObject.ActiveSelf);
        // Two more seconds show that nothing left over from the slow motion changes the scale
        // again once the result is up.
        session.StepSeconds(2f);
        Assert.Equal(1f, session.World.Clock.TimeScale);
    }

    [Fact]
    public void LeavingTheSceneDuringTheSlowMotionPutsTheTimeScaleBack()
    {
        using var session = new GameSession();
        session.StartPlay();
        session.World.Broker.Publish(new BreakSawMessageBrokerData { BrokenCenter = 0f });
        session.Host.StepUntil(() => session.Model.State == GameState.Failed);
        // Five frames into Failed the clock is already slowed, which the check below confirms.
        // Without that, the reload would prove nothing about putting the scale back.
        session.Step(5);
        Assert.True(session.World.Clock.TimeScale < 1f);

        // The developer panel's reset reloads the scene in the middle of the slow motion.
        SequenceManager.Instance.ChangeScene(SceneName.MainGame, true).Forget();
        session.WaitForReload();

        Assert.Equal(1f, session.World.Clock.TimeScale);
        Assert.Equal(GameState.InGame, session.Model.State);
    }
}
