using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The state of one stage of play: the stage's state, who drives the saw and which way, the log's hit points, the stage
/// number and log, and how the last stage ended. One instance lives in each world (<c>Instance</c>, kept in the world's
/// registry); the main game scene initialises it again at every load.
/// </summary>
public sealed class MainGameModel : SingletonClass<MainGameModel>
{
    private readonly Random random;
    private bool isFirst = true;

    /// <summary>A model that draws from the running world's source of chance.</summary>
    public MainGameModel()
        : this(World.Require().Random)
    {
    }

    /// <summary>A model that draws the logs beyond the configured list from <paramref name="random"/>.</summary>
    public MainGameModel(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        this.random = random;
    }

    // The switches last as long as the world; a new world (a test's host) starts with them off.
    private static DeveloperSwitches Switches => WorldRegistry.Current.Get<DeveloperSwitches>();

    /// <summary>Developer switch for recording footage: no interstitial, no debug UI.</summary>
    public static bool IsHideAd
    {
        get => Switches.IsHideAd;
        set => Switches.IsHideAd = value;
    }

    /// <summary>Developer switch for recording footage: the in-game screen shows each press and release.</summary>
    public static bool IsShowTapImage
    {
        get => Switches.IsShowTapImage;
        set => Switches.IsShowTapImage = value;
    }

    public GameState State { get; private set; }

    public ActivePlayerType PlayerType { get; private set; }

    public MoveDirection MoveDirection { get; private set; }

    public int CutTargetMhp { get; private set; }

    /// <summary>The log's remaining hit points, always within 0..<see cref="CutTargetMhp"/>.</summary>
    public int CutTargetHp { get; private set; }

    /// <summary>The stage being played, counted from 1.</summary>
    public int StageNumber { get; private set; }

    /// <summary>Which configured log this stage uses.</summary>
    public int CutTargetIndex { get; private set; }

    /// <summary>How the last ended stage ended: true cleared, false failed.</summary>
    public bool IsClear { get; private set; }

    /// <summary>The next stage start repeats the failed stage with the same log.</summary>
    public bool IsRetry { get; private set; }

    public bool IsShowTutorial => StageNumber < 2;

    public bool IsInGame => State == GameState.InGame;

    public bool IsPlayer1Active => PlayerType == ActivePlayerType.Player1;

    public bool IsPlayer2Active => PlayerType == ActivePlayerType.Player2;

    /// <summary>Remaining over maximum hit points, 0..1; 0 before a stage has hit points.</summary>
    public float HpRate => CutTargetMhp > 0 ? Math.Clamp((float)CutTargetHp / CutTargetMhp, 0f, 1f) : 0f;

    /// <summary>Prepares the model for a new stage: state, stage number, log and full hit points.</summary>
    public void Initialize()
    {
        State = isFirst ? GameState.Title : GameState.InGame;
        isFirst = false;
        PlayerType = ActivePlayerType.None;
        MoveDirection = MoveDirection.None;

        var clearCount = GameManager.Instance.UserSaveData.ClearCount;
        // At the largest clear count the stage number stays at the largest number instead of wrapping round.
        StageNumber = clearCount == int.MaxValue ? int.MaxValue : clearCount + 1;
        var logs = GameConfig.Instance.CutTargets;
        if (!IsRetry)
        {
            CutTargetIndex = clearCount < logs.Length ? clearCount : random.Next(logs.Length);
        }

        CutTargetMhp = logs[CutTargetIndex].GetMaxHP(StageNumber, logs.Length);
        CutTargetHp = CutTargetMhp;
    }

    public void SetGameState(GameState state) => State = state;

    public void SetActivePlayerType(ActivePlayerType playerType) => PlayerType = playerType;

    public void SwitchActivePlayer()
    {
        PlayerType = PlayerType switch
        {
            ActivePlayerType.Player1 => ActivePlayerType.Player2,
            ActivePlayerType.Player2 => ActivePlayerType.Player1,
            _ => PlayerType,
        };
    }

    /// <summary>Takes <paramref name="damage"/> hit points; the result stays within 0..<see cref="CutTargetMhp"/>.</summary>
    public void DecreaseHp(int damage)
    {
        var left = (long)CutTargetHp - damage;
        CutTargetHp = (int)Math.Clamp(left, 0L, CutTargetMhp);
    }

    public void SetMoveDirection(MoveDirection md) => MoveDirection = md;

    /// <summary>Records the end of the stage; a clear raises and saves the progress at once.</summary>
    public void EndGame(bool isClear)
    {
        IsClear = isClear;
        if (isClear)
        {
            var record = GameManager.Instance.UserSaveData;
            // The count stops at its largest value instead of wrapping round to a negative one.
            record.SetClearCount(record.ClearCount == int.MaxValue ? int.MaxValue : record.ClearCount + 1);
            record.Save();
        }

        IsRetry = !isClear;
    }

    private sealed class DeveloperSwitches
    {
        public bool IsHideAd;
        public bool IsShowTapImage;
    }
}
