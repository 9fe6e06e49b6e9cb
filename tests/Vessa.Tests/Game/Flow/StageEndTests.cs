using System.Numerics;
using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.Tests.Game.Flow;

/// <summary>The ends of a stage played through the whole app: the clear, the broken saw, the result and the reload.</summary>
public sealed class StageEndTests
{
    [Fact]
    public void CuttingTheLogThroughClearsTheStageSavesItAndNextPlaysLevel2()
    {
        var folder = GameSession.NewDataFolder();
        try
        {
            using (var session = new GameSession(folder))
            {
                var breaks = 0;
                using var breakWatch = session.World.Broker.Receive<BreakSawMessageBrokerData>().Subscribe(_ => breaks++);
                var log = session.Log;
                var halfHeight = log.woodRigidbody1.Transform.Position.Y;
                session.StartPlay();

                session.SawUntilCut();
                Assert.NotEqual(MoveDirection.None, session.Model.MoveDirection);
                if (session.Model.State == GameState.InGame)
                {
                    session.Step();
                }

                // The frame the log ran out: it broke, the phone buzzed, the clear was counted and saved.
                Assert.Equal(GameState.Clear, session.Model.State);
                Assert.Equal(0, breaks);
                // Free to move, and to roll about the log's axis only.
                const RigidbodyConstraints rolling = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
                Assert.Equal(rolling, log.woodRigidbody1.Constraints);
                Assert.Equal(rolling, log.woodRigidbody2.Constraints);
                Assert.Equal(VibrationType.Middle, UniVibration.Requests[^1].Type);
                Assert.True(session.Model.IsClear);
                Assert.Equal(1, GameManager.Instance.UserSaveData.ClearCount);

                // Clear has no screen of its own: one frame with none, then the result with the cleared picture.
                session.Step();
                Assert.Equal(GameState.Result, session.Model.State);
                Assert.False(session.Ui.Main.SceneObject.ActiveInHierarchy);
                Assert.False(session.Ui.Result.SceneObject.ActiveInHierarchy);
                session.Step();
                var result = session.Ui.Result;
                Assert.True(result.SceneObject.ActiveInHierarchy);
                Assert.True(result.ClearObject.ActiveSelf);
                Assert.False(result.FailedObject.ActiveSelf);

                session.Release();
                session.StepSeconds(1f);
                Assert.True(log.woodRigidbody1.Transform.Position.Y < halfHeight - 0.1f, "The halves fall.");

                session.ClickWhenShown(result.NextButton);
                session.WaitForReload();
                Assert.Equal(GameState.InGame, session.Model.State);
                Assert.Equal(2, session.Model.StageNumber);
                Assert.Equal(1, session.Model.CutTargetIndex);
                Assert.Equal("LEVEL 2", session.Ui.Main.Level.Content);
                Assert.Equal(session.Model.CutTargetMhp, session.Model.CutTargetHp);

                session.Step();
                session.Stroke();
                Assert.True(session.Model.CutTargetHp < session.Model.CutTargetMhp, "Stage 2 is played straight away.");
            }

            // A restart keeps the level.
            using (var restarted = new GameSession(folder))
            {
                Assert.Equal(GameState.Title, restarted.Model.State);
                Assert.Equal(2, restarted.Model.StageNumber);
                Assert.Equal("LEVEL 2", restarted.Ui.Main.Level.Content);
            }
        }
        finally
        {
            GameSession.DeleteFolder(folder);
        }
    }

    [Fact]
    public void WhatPlaySubscribedIsGoneOnceTheStageIsOver()
    {
        using var session = new GameSession();
        session.StartPlay();
        var camera = session.Find<CameraManager>().ingameCamera;
        var fieldOfView = camera.FieldOfView;

        session.Model.DecreaseHp(session.Model.CutTargetMhp);
        session.Host.StepUntil(() => session.Model.State == GameState.Result, 10);
        session.Step();

        // A knock-out or a broken saw reported now belongs to no stage: nothing moves the camera or ends the stage again.
        session.World.Broker.Publish(new GameOverCameraMessageBrokerData());
        session.World.Broker.Publish(new BreakSawMessageBrokerData { BrokenCenter = 0f });
        session.StepSeconds(1f);

        Assert.Equal(fieldOfView, camera.FieldOfView);
        Assert.Equal(GameState.Result, session.Model.State);
        Assert.True(session.Model.IsClear);
        Assert.Equal(1f, session.World.Clock.TimeScale);
        Assert.Equal(1, GameManager.Instance.UserSaveData.ClearCount);
    }

    /// <summary>
    /// At the cut the halves hop off the trestles and roll apart, the front one to the left, the back one to the right,
    /// and come to rest lying on the ground (their axis along the log's), in view and clear of the sawyers, who stand on.
    /// </summary>
    [Fact]
    public void TheHalvesRollApartLeftAndRightAndComeToRestLyingDown()
    {
        using var session = new GameSession();
        session.StartPlay();
        var log = session.Log;
        var (front, back) = (log.woodRigidbody1, log.woodRigidbody2);
        Assert.True(front.Transform.Position.Z < back.Transform.Position.Z, "the first half is the one towards the camera");
        session.Model.DecreaseHp(session.Model.CutTargetMhp);

        session.StepSeconds(0.5f);
        Assert.True(front.Transform.Position.X < -0.4f && back.Transform.Position.X > 0.4f, $"the halves are at {front.Transform.Position} and {back.Transform.Position} after half a second");

        session.StepSeconds(3f);
        var camera = session.Find<CameraManager>().ingameCamera;
        foreach (var (half, side) in new[] { (front, -1f), (back, 1f) })
        {
            var position = half.Transform.Position;
            var axis = Vector3.Transform(Vector3.UnitZ, half.Transform.Rotation);
            Assert.True(position.X * side > 1f, $"{half.Name} rests at {position}");
            Assert.True(MathF.Abs(axis.Z) > 0.98f, $"{half.Name} does not lie along the log's axis: {axis}");
            Assert.InRange(position.Y, log.Radius * 0.8f, log.Radius * 1.2f);
            Assert.True(half.Velocity.Length() < 0.1f, $"{half.Name} still moves at {half.Velocity}");
            var viewport = camera.WorldToViewportPoint(position);
            Assert.True(viewport.X is > 0f and < 1f && viewport.Y is > 0f and < 1f, $"{half.Name} is out of view at {viewport}");
        }

        Assert.True(front.Transform.Position.Z < 0f && back.Transform.Position.Z > 0f);
        Assert.True(session.Players.Player1.anime.Enabled && session.Players.Player2.anime.Enabled, "a half knocked a sawyer over");
    }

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
                session.SawUntilCut();
                break;
        }

        var result = session.Ui.Result;
        session.Host.StepUntil(() => session.Model.State == GameState.Result, 2000);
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
        var standingHeight = MathF.Min(spine1.Position.Y, spine2.Position.Y);

        if (route == "message")
        {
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

        var expectedHoldFrames = (int)MathF.Round(config.Duration / config.Speed * GameSession.FramesPerSecond);
        Assert.Equal(expectedHoldFrames, holdFrames);

        // Then it climbs back to exactly 1 over BackDuration of game time (the first step's time included).
        var climbGameTime = session.World.Clock.DeltaTime;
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
        Assert.InRange(climbGameTime, config.BackDuration, config.BackDuration + GameSession.FrameSeconds);
        Assert.True(spine1.Position.Y < standingHeight - 0.3f && spine2.Position.Y < standingHeight - 0.3f, "Both sawyers have fallen.");

        session.Step();
        Assert.Equal(GameState.Result, session.Model.State);
        var result = session.Ui.Result;
        Assert.True(result.SceneObject.ActiveInHierarchy);
        Assert.True(result.FailedObject.ActiveSelf);
        Assert.False(result.ClearObject.ActiveSelf);
        session.StepSeconds(2f);
        Assert.Equal(1f, session.World.Clock.TimeScale);
    }

    /// <summary>Beyond the configured logs the log is drawn at random; a failed stage keeps it however it is repeated.</summary>
    [Theory]
    [InlineData("next")]
    [InlineData("retry")]
    public void AfterAFailureNextAndRetryBothRepeatTheStageWithTheSameLog(string button)
    {
        var folder = GameSession.FolderWithProgress(5);
        try
        {
            using var session = new GameSession(folder);
            session.StartPlay();
            var stage = session.Model.StageNumber;
            var logIndex = session.Model.CutTargetIndex;
            var hitPoints = session.Model.CutTargetMhp;
            Assert.Equal(6, stage);

            for (var attempt = 0; attempt < 3; attempt++)
            {
                session.Step();
                session.Stroke();
                session.World.Broker.Publish(new BreakSawMessageBrokerData { BrokenCenter = 0f });
                session.Host.StepUntil(() => session.Model.State == GameState.Result && session.Ui.Result.SceneObject.ActiveInHierarchy);
                var result = session.Ui.Result;
                session.ClickWhenShown(button == "next" ? result.NextButton : result.RetryButton);
                session.WaitForReload();

                Assert.Equal(GameState.InGame, session.Model.State);
                Assert.Equal(stage, session.Model.StageNumber);
                Assert.Equal(logIndex, session.Model.CutTargetIndex);
                Assert.Equal(hitPoints, session.Model.CutTargetHp);
                Assert.True(session.Log.SceneObject.ActiveInHierarchy);
                Assert.Equal(5, GameManager.Instance.UserSaveData.ClearCount);
            }
        }
        finally
        {
            GameSession.DeleteFolder(folder);
        }
    }

    /// <summary>
    /// The player saws the log through and keeps on pressing in the same quick rhythm (Space, or the mouse right where
    /// "next" comes up) until the buttons have been up for almost half a second: the result stays; a fresh press then goes on.
    /// </summary>
    [Theory]
    [InlineData("key")]
    [InlineData("mouse")]
    public void PressesThatRunOnPastTheCutDoNotSkipTheResultAndAFreshOneGoesOn(string input)
    {
        using var session = new GameSession();
        var result = session.Ui.Result;
        var next = result.NextButton;
        var nextCentre = Vector2.Zero;
        session.StartPlay();
        session.SawUntilCut();
        session.Release();
        var scene = session.Scene;

        var shownFor = 0;
        for (var frame = 0; shownFor < 28; frame++)
        {
            var down = frame % 6 < 3;
            if (input == "key")
            {
                session.Host.SetKey(Key.Space, down);
            }
            else
            {
                // Where "next" comes up; during play the press lands on the tap area there.
                nextCentre = GameSession.Centre(next);
                session.Host.World.Input.SetContact(0, down, nextCentre == Vector2.Zero ? session.PlayPoint : nextCentre);
            }

            session.Step();
            shownFor = next.SceneObject.ActiveInHierarchy ? shownFor + 1 : 0;
        }

        session.Host.SetKey(Key.Space, false);
        session.Release();
        session.Step(10);
        Assert.Equal(GameState.Result, session.Model.State);
        Assert.Same(scene, session.Scene);
        Assert.False(scene.IsDestroyed);

        if (input == "key")
        {
            session.Host.SetKey(Key.Space, true);
            session.Step();
            session.Host.SetKey(Key.Space, false);
        }
        else
        {
            session.Click(next);
        }

        session.WaitForReload();
        Assert.Equal(2, session.Model.StageNumber);
    }

    [Fact]
    public void TwoClicksOnNextWithinHalfASecondStartOneSceneChange()
    {
        using var session = new GameSession();
        var builds = 0;
        session.World.Scenes.Register(nameof(SceneName.MainGame), scene =>
        {
            builds++;
            MainGameSceneBuilder.Build(scene);
        });
        session.StartPlay();
        session.World.Broker.Publish(new BreakSawMessageBrokerData { BrokenCenter = 0f });
        var next = session.Ui.Result.NextButton;
        session.WaitUntilItTakesPresses(next);
        var clicks = 0;
        using var clickWatch = next.OnClick.Subscribe(_ => clicks++);

        session.Click(next);
        session.Step(10);
        // The fade covers the screen by now; a second finger's click still reaches the button itself.
        session.Click(next);
        next.OnPointerDown(new PointerEventData(1));
        next.OnPointerClick(new PointerEventData(1));
        Assert.True(clicks >= 2, $"{clicks} click(s) reached the button.");

        session.WaitForReload();
        session.StepSeconds(2f);
        Assert.Equal(1, builds);
        Assert.Single(session.World.Scenes.ActiveScene.GetRootObjects(), root => root.GetComponent<MainGameScene>() is not null);
        Assert.True(session.IsUncovered);
    }

    [Fact]
    public void NextAndRetryClickedTogetherStartOneReload()
    {
        using var session = new GameSession();
        var builds = 0;
        session.World.Scenes.Register(nameof(SceneName.MainGame), scene =>
        {
            builds++;
            MainGameSceneBuilder.Build(scene);
        });
        session.StartPlay();
        session.World.Broker.Publish(new BreakSawMessageBrokerData { BrokenCenter = 0f });
        session.WaitUntilItTakesPresses(session.Ui.Result.RetryButton);

        // Two fingers, one on each button, let go in the same frame.
        session.Ui.Result.NextButton.OnPointerDown(new PointerEventData(0));
        session.Ui.Result.RetryButton.OnPointerDown(new PointerEventData(1));
        session.Ui.Result.NextButton.OnPointerClick(new PointerEventData(0));
        session.Ui.Result.RetryButton.OnPointerClick(new PointerEventData(1));
        session.WaitForReload();
        session.StepSeconds(2f);

        Assert.Equal(1, builds);
    }

    [Fact]
    public void LeavingTheSceneDuringTheSlowMotionPutsTheTimeScaleBack()
    {
        using var session = new GameSession();
        session.StartPlay();
        session.World.Broker.Publish(new BreakSawMessageBrokerData { BrokenCenter = 0f });
        session.Host.StepUntil(() => session.Model.State == GameState.Failed);
        session.Step(5);
        Assert.True(session.World.Clock.TimeScale < 1f);

        // The developer panel's reset reloads the scene in the middle of the slow motion.
        SequenceManager.Instance.ChangeScene(SceneName.MainGame, true).Forget();
        session.WaitForReload();

        Assert.Equal(1f, session.World.Clock.TimeScale);
        Assert.Equal(GameState.InGame, session.Model.State);
    }
}
