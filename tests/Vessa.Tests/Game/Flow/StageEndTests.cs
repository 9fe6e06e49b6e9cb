using System.Numerics;
using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.Tests.Game.Flow;

/// <summary>The clear of a stage played through the whole app: the cut, the save, the halves and the next stage.</summary>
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

        // Taking away the full hit points clears the stage without any sawing; Result must then
        // come within 10 frames.
        session.Model.DecreaseHp(session.Model.CutTargetMhp);
        session.Host.StepUntil(() => session.Model.State == GameState.Result, 10);
        session.Step();

        // A knock-out or a broken saw reported now belongs to no stage: nothing moves the camera or ends the stage again.
        session.World.Broker.Publish(new GameOverCameraMessageBrokerData());
        session.World.Broker.Publish(new BreakSawMessageBrokerData { BrokenCenter = 0f });
        session.StepSeconds(1f);

        // The field of view was read at the start of play and is compared exactly, so neither the
        // clear nor the late messages may have changed it. The time scale of 1 below shows that no
        // slow motion began, and the count of 1 that the clear was not saved twice.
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
}
