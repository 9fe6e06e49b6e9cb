/*
 * Starts sessions on new or prepared save folders and checks what the player meets first: the
 * title, whose turn it is, the level text and the log that was built. The stored clear count
 * decides the stage, which is that count plus one. Progress must therefore be written to the
 * folder before the GameSession is created on it. Tests that prepare a folder delete it in a
 * finally block, with the session declared inside the try so that it is disposed first.
 */
using Vessa.Platform;
using Vessa.Tests.Shell.Save;

namespace Vessa.Tests.Game.Flow;

/// <summary>The app from its boot to the first frames of play: the title, the first sawyer and the level.</summary>
public sealed class StageStartTests
{
    [Fact]
    public void TheFirstStageAfterLaunchWaitsOnTheTitleAndNoPressMovesTheSawUntilNext()
    {
        using var session = new GameSession();
        var saw = session.Saw;
        // The resting position is the yardstick for both halves of the test: exactly the same
        // after the press on the title, and greater after the first press in play.
        var restX = saw.sawTr.LocalPosition.X;

        Assert.Equal(GameState.Title, session.Model.State);
        Assert.True(session.Ui.Title.SceneObject.ActiveInHierarchy);
        Assert.False(session.Ui.Main.SceneObject.ActiveInHierarchy);

        // A press on the play area does nothing (Space and Enter press the title's "next" instead).
        session.Press();
        session.StepSeconds(1f);
        session.Release();
        session.Step(10);

        Assert.Equal(GameState.Title, session.Model.State);
        Assert.Equal(MoveDirection.None, session.Model.MoveDirection);
        Assert.Equal(ActivePlayerType.None, session.Model.PlayerType);
        Assert.Equal(restX, saw.sawTr.LocalPosition.X);
        Assert.Equal(session.Model.CutTargetMhp, session.Model.CutTargetHp);

        session.StartPlay();
        // One frame more lets the screens, the active sawyer and his marker follow the change to
        // play before they are checked.
        session.Step();

        Assert.True(session.Ui.Main.SceneObject.ActiveInHierarchy);
        Assert.False(session.Ui.Title.SceneObject.ActiveInHierarchy);
        Assert.Equal(ActivePlayerType.Player1, session.Model.PlayerType);
        Assert.True(session.Players.Player1.marker.ActiveSelf);
        Assert.False(session.Players.Player2.marker.ActiveSelf);

        session.Press();
        session.Step(10);
        Assert.Equal(MoveDirection.Plus, session.Model.MoveDirection);
        Assert.True(saw.sawTr.LocalPosition.X > restX, "The first sawyer's press drives the saw towards his side (+x).");
    }

    [Fact]
    public void ClicksShorterThanAFrameStartPlayAndEachQuickTapHandsTheSawOver()
    {
        using var session = new GameSession();
        session.WaitUntilItTakesPresses(session.Ui.Title.NextButton);
        // Down and up arrive with no frame between them, so the click exists only as events and a
        // look at the pointer once a frame would miss it.
        session.Host.PointerDown(GameSession.Centre(session.Ui.Title.NextButton));
        session.Host.PointerUp();
        session.Step(3);
        Assert.Equal(GameState.InGame, session.Model.State);

        var handovers = new List<ActivePlayerType>();
        // Play begins with Player1, so the first tap hands over to Player2 and the turns alternate
        // from there. Five taps, an odd number, end on Player2.
        for (var tap = 0; tap < 5; tap++)
        {
            session.Press();
            session.Release();
            session.Step(4);
            handovers.Add(session.Model.PlayerType);
        }

        Assert.Equal([ActivePlayerType.Player2, ActivePlayerType.Player1, ActivePlayerType.Player2, ActivePlayerType.Player1, ActivePlayerType.Player2], handovers);
    }

    /// <summary>A restart reads the stored progress: the level follows it and no tutorial is shown after stage 1.</summary>
    [Theory]
    [InlineData(1, "LEVEL 2")]
    [InlineData(6, "LEVEL 7")]
    public void LaterStagesShowTheirLevelAndNoTutorial(int clearCount, string level)
    {
        var folder = GameSession.FolderWithProgress(clearCount);
        try
        {
            using var session = new GameSession(folder);
            Assert.Equal(GameState.Title, session.Model.State);
            session.StartPlay();
            Assert.Equal(clearCount + 1, session.Model.StageNumber);
            Assert.Equal(level, session.Ui.Main.Level.Content);

            var main = session.Ui.Main;
            // The tutorial and the tap picture are checked after each stroke, not just once at the
            // start, since a hint could also appear in the middle of play.
            for (var stroke = 0; stroke < 4; stroke++)
            {
                session.Stroke();
                Assert.Equal(0f, main.Tutorial.Alpha);
                Assert.Equal(0f, main.TapImageCanvasGroup.Alpha);
            }

            // Shows that the strokes really reached the log. With an idle saw the hidden tutorial
            // would say little.
            Assert.True(session.Model.CutTargetHp < session.Model.CutTargetMhp, "The strokes cut the log.");
        }
        finally
        {
            GameSession.DeleteFolder(folder);
        }
    }

    [Fact]
    public void AStageBuildsOnlyTheLogItPlays()
    {
        // One clear stored means stage 2, so the second log must be the only child, and the
        // session's log must be that same object.
        var folder = GameSession.FolderWithProgress(1);
        try
        {
            using var session = new GameSession(folder);

            var logs = session.Find<CutTargetManager>().Transform;
            Assert.Equal(1, logs.ChildCount);
            Assert.Equal("Log2_Oak", logs.GetChild(0).SceneObject.Name);
            Assert.Same(session.Log, logs.GetChild(0).SceneObject.GetComponent<CutTargetController>());
        }
        finally
        {
            GameSession.DeleteFolder(folder);
        }
    }

    /// <summary>
    /// Stored values that must not count as progress. The byte pattern is computed, so it is the
    /// same on each run; the cast to byte wraps, as at i = 7, where 270 becomes 14. The last two
    /// decrypt properly but carry negative counts: -2 would mean stage -1, and the other is the
    /// lowest int.
    /// </summary>
    public static TheoryData<string> DamagedEntries => new()
    {
        "this is no record at all",
        "AAAA",
        Convert.ToBase64String(Enumerable.Range(0, 48).Select(i => (byte)(i * 37 + 11)).ToArray()),
        // Sound records under the shipped key whose count no stage can be built from.
        SaveEntry.Encrypt("{\"ClearCount\":-2}"u8.ToArray(), GameSession.ShippedSaveKey),
        SaveEntry.Encrypt("{\"ClearCount\":-2147483648}"u8.ToArray(), GameSession.ShippedSaveKey),
    };

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void ADamagedProgressEntryStartsTheGameAtLevel1WithALoadError(string storedValue)
    {
        var folder = GameSession.NewDataFolder();
        try
        {
            // The entry has to be in place before the session starts, because progress is read
            // during the boot.
            GameSession.WriteProgressEntry(folder, storedValue);
            // The block ends this session before the folder's files are examined and a second
            // session is started on it.
            using (var session = new GameSession(folder))
            {
                var errors = session.Host.Log.Where(static entry => entry.Level >= LogLevel.Error).ToList();
                var loadError = Assert.Single(errors);
                Assert.StartsWith("Load Error: Vessa.UserSaveData: ", loadError.Message);
                // The log names the entry that failed but must not repeat its contents.
                Assert.DoesNotContain(storedValue, loadError.Message);

                Assert.Equal(GameState.Title, session.Model.State);
                Assert.Equal(1, session.Model.StageNumber);
                Assert.Equal("LEVEL 1", session.Ui.Main.Level.Content);
                session.StartPlay();
                session.Stroke();
                Assert.True(session.Model.CutTargetHp < session.Model.CutTargetMhp, "The game plays on.");
                // Checked again after a stroke: playing on must add no second error to the one
                // from loading.
                Assert.Single(session.Host.Log, static entry => entry.Level >= LogLevel.Error);
            }

            // What was removed is kept aside, where a person or a build with the right key can bring it back.
            var keptAside = File.ReadAllLines(Path.Combine(folder, PreferencesStore.DefaultFileName + PreferencesStore.DiscardedFileSuffix));
            // Exactly one line may have been set aside, a JSON object whose "value" holds the
            // rejected text unchanged, so nothing of the entry is lost.
            using var line = System.Text.Json.JsonDocument.Parse(Assert.Single(keptAside));
            Assert.Equal(storedValue, line.RootElement.GetProperty("value").GetString());

            // The damaged entry was replaced by a fresh record, which the next start reads without complaint.
            using var restarted = new GameSession(folder);
            Assert.DoesNotContain(restarted.Host.Log, static entry => entry.Level >= LogLevel.Error);
            Assert.Equal(1, restarted.Model.StageNumber);
        }
        finally
        {
            GameSession.DeleteFolder(folder);
        }
    }
}
