/*
 * Checks the rules of a stage in MainGameModel: which log is chosen, how hit points are bounded,
 * what a clear or a retry does to the progress, and how the active player switches. A test
 * typically sets the stored clear count, calls Initialize to start a stage, ends it with EndGame
 * and calls Initialize again to see what carried over. Progress lives in GameManager's save data,
 * not in the model, so those tests need a GameHost. ScriptedRandom replaces chance with listed
 * draws and records how they were asked for.
 */
namespace Vessa.Tests.Game;

public sealed class MainGameModelTests
{
    [Fact]
    public void FirstStageOfTheProcessStartsAtTheTitleWithTheFirstLogAndLaterStagesStartInPlay()
    {
        using var game = new GameHost();
        var model = new MainGameModel(new ScriptedRandom());

        model.Initialize();

        Assert.Equal(GameState.Title, model.State);
        Assert.Equal(1, model.StageNumber);
        Assert.Equal(0, model.CutTargetIndex);
        Assert.True(model.IsShowTutorial);
        Assert.Equal((100, 100), (model.CutTargetMhp, model.CutTargetHp));
        Assert.Equal((ActivePlayerType.None, MoveDirection.None), (model.PlayerType, model.MoveDirection));

        // Player, direction and hit points are all moved off their starting values, so the checks
        // after the second Initialize prove a reset and not merely untouched state.
        model.SetActivePlayerType(ActivePlayerType.Player2);
        model.SetMoveDirection(MoveDirection.Minus);
        model.DecreaseHp(40);
        model.Initialize();

        Assert.Equal(GameState.InGame, model.State);
        Assert.Equal((ActivePlayerType.None, MoveDirection.None), (model.PlayerType, model.MoveDirection));
        Assert.Equal(100, model.CutTargetHp);
    }

    [Fact]
    public void BeyondTheListTheLogIsDrawnARetryKeepsItAndAClearDrawsAgain()
    {
        using var game = new GameHost();
        GameManager.Instance.UserSaveData.SetClearCount(5);
        // The first drawn stage gets log 2 and the next draw gives log 0. A draw too many would
        // fail on the empty queue.
        var random = new ScriptedRandom(2, 0);
        var model = new MainGameModel(random);

        model.Initialize();
        Assert.Equal(6, model.StageNumber);
        Assert.False(model.IsShowTutorial);
        Assert.Equal(2, model.CutTargetIndex);
        Assert.Equal([3], random.Bounds);
        // Stage 6 is three past the list of three, so the drawn log's 300 grows by three steps of
        // 20 to 360.
        Assert.Equal(300 + 3 * 20, model.CutTargetMhp);

        model.EndGame(false);
        Assert.True(model.IsRetry);
        Assert.False(model.IsClear);
        Assert.Equal(5, GameManager.Instance.UserSaveData.ClearCount);
        model.Initialize();
        Assert.Equal((6, 2), (model.StageNumber, model.CutTargetIndex));
        // Still one recorded bound: the retry reused the log without drawing.
        Assert.Single(random.Bounds);

        model.EndGame(true);
        Assert.False(model.IsRetry);
        Assert.True(model.IsClear);
        Assert.Equal(6, GameManager.Instance.UserSaveData.ClearCount);
        // Loading afresh shows that the clear was saved, not just counted in memory.
        Assert.Equal(6, UserSaveData.Load().ClearCount);
        model.Initialize();
        Assert.Equal((7, 0), (model.StageNumber, model.CutTargetIndex));
        Assert.Equal(100 + 4 * 20, model.CutTargetMhp);
    }

    [Fact]
    public void AClearWithinTheListMovesToTheNextLog()
    {
        using var game = new GameHost();
        // No draws are scripted, so a draw for a stage within the list would throw.
        var model = new MainGameModel(new ScriptedRandom());
        model.Initialize();

        model.EndGame(true);
        model.Initialize();

        Assert.Equal((2, 1, 200), (model.StageNumber, model.CutTargetIndex, model.CutTargetMhp));
        Assert.Equal(1, UserSaveData.Load().ClearCount);
    }

    /// <summary>
    /// Starting from 100 of 100 hit points, 25 leaves 75 and a rate of 0.75. Negative damage must
    /// not heal past the maximum; with int.MinValue a plain int subtraction would overflow, so that
    /// row also guards the order of the arithmetic.
    /// </summary>
    [Theory]
    [InlineData(25, 75, 0.75f)]
    [InlineData(150, 0, 0f)]
    [InlineData(-30, 100, 1f)]
    [InlineData(int.MinValue, 100, 1f)]
    public void DecreaseHpStaysWithinZeroAndTheMaximum(int damage, int expectedHp, float expectedRate)
    {
        using var game = new GameHost();
        var model = new MainGameModel(new ScriptedRandom());
        model.Initialize();

        model.DecreaseHp(damage);

        Assert.Equal(expectedHp, model.CutTargetHp);
        Assert.Equal(expectedRate, model.HpRate);
    }

    [Fact]
    public void AtTheLargestClearCountAClearKeepsTheCountAndTheStageNumberInsteadOfWrapping()
    {
        using var game = new GameHost();
        // Three draws, one for each Initialize below, as all three stages lie beyond the list and
        // none is a retry.
        var model = new MainGameModel(new ScriptedRandom(1, 1, 1));
        GameManager.Instance.UserSaveData.SetClearCount(int.MaxValue - 1);

        model.Initialize();
        Assert.Equal(int.MaxValue, model.StageNumber);
        model.EndGame(true);
        Assert.Equal(int.MaxValue, UserSaveData.Load().ClearCount);
        // The stage number is normally the clear count plus one, which would wrap to a negative
        // number here.
        model.Initialize();
        Assert.Equal(int.MaxValue, model.StageNumber);
        model.EndGame(true);
        model.Initialize();

        Assert.Equal(int.MaxValue, GameManager.Instance.UserSaveData.ClearCount);
        Assert.Equal(int.MaxValue, model.StageNumber);
        // Log 1 starts at 200, and its growth over so many stages must stop at its configured
        // maximum of 1000.
        Assert.Equal(1000, model.CutTargetMhp);
        Assert.Throws<ArgumentOutOfRangeException>(() => GameManager.Instance.UserSaveData.SetClearCount(-1));
    }

    [Fact]
    public void SwitchingTheActivePlayerSwapsTheTwoAndLeavesNoneAlone()
    {
        var model = new MainGameModel(new ScriptedRandom());

        model.SwitchActivePlayer();
        Assert.Equal(ActivePlayerType.None, model.PlayerType);

        model.SetActivePlayerType(ActivePlayerType.Player1);
        model.SwitchActivePlayer();
        Assert.True(model.IsPlayer2Active);
        model.SwitchActivePlayer();
        Assert.True(model.IsPlayer1Active);
    }

    [Fact]
    public void ARateBeforeAnyStageIsZeroNotANumberOutOfRange()
    {
        // No stage has set a maximum yet, so an unguarded float division of 0 by 0 would give NaN.
        Assert.Equal(0f, new MainGameModel(new Random(1)).HpRate);
    }

    /// <summary>Hands out the given draws in order and records the bound of each draw.</summary>
    private sealed class ScriptedRandom(params int[] draws) : Random
    {
        /// <summary>
        /// In this initializer the name means the constructor's parameter; inside Next it means
        /// this queue.
        /// </summary>
        private readonly Queue<int> draws = new(draws);

        public List<int> Bounds { get; } = new();

        public override int Next(int maxValue)
        {
            // The bound is recorded but not applied to the scripted value, so a test must script
            // draws that fit the list.
            Bounds.Add(maxValue);
            return draws.Dequeue();
        }
    }

    [Fact]
    public void TheDeveloperSwitchesDoNotOutliveTheirWorld()
    {
        // The switches are static, so they could leak between worlds; the first host is disposed
        // before the next one starts.
        using (new Vessa.Platform.HeadlessHost())
        {
            MainGameModel.IsHideAd = true;
            MainGameModel.IsShowTapImage = true;
        }

        using var next = new Vessa.Platform.HeadlessHost();
        Assert.False(MainGameModel.IsHideAd);
        Assert.False(MainGameModel.IsShowTapImage);
    }
}
