/*
 * Plays a stage, breaks the saw, and leaves the result screen by one of its two buttons, three
 * times in a row within one session. Stage number, log and hit points are noted before the first
 * failure and compared after each reload, so a log drawn anew would have to match by chance three
 * times to go unnoticed.
 */
namespace Vessa.Tests.Game.Flow;

/// <summary>A failed stage repeated through the result's buttons, again and again.</summary>
public sealed class FailedStageRepeatTests
{
    /// <summary>Beyond the configured logs the log is drawn at random; a failed stage keeps it however it is repeated.</summary>
    [Theory]
    [InlineData("next")]
    [InlineData("retry")]
    public void AfterAFailureNextAndRetryBothRepeatTheStageWithTheSameLog(string button)
    {
        // Five cleared stages put the session on stage 6.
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
                // The failure is published directly as the saw's break message, so it doesn't
                // depend on how the strokes bend the blade.
                session.World.Broker.Publish(new BreakSawMessageBrokerData { BrokenCenter = 0f });
                session.Host.StepUntil(() => session.Model.State == GameState.Result && session.Ui.Result.SceneObject.ActiveInHierarchy);
                var result = session.Ui.Result;
                session.ClickWhenShown(button == "next" ? result.NextButton : result.RetryButton);
                session.WaitForReload();

                Assert.Equal(GameState.InGame, session.Model.State);
                Assert.Equal(stage, session.Model.StageNumber);
                Assert.Equal(logIndex, session.Model.CutTargetIndex);
                // Current hit points are compared with the full value noted at the start, so
                // damage from the stroke must not carry over.
                Assert.Equal(hitPoints, session.Model.CutTargetHp);
                Assert.True(session.Log.SceneObject.ActiveInHierarchy);
                Assert.Equal(5, GameManager.Instance.UserSaveData.ClearCount);
            }
        }
        finally
        {
            // The session was handed this folder and doesn't remove it itself; it is already
            // disposed when this runs.
            GameSession.DeleteFolder(folder);
        }
    }
}
