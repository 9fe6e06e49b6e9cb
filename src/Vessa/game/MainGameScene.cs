/*
 * Runs one stage as a state machine whose state lives in MainGameModel. LoadResources prepares the
 * model, the UI scene and the managers, then watches the state and hands changes to ChangeState.
 * That method starts the step for the new state, and the step's callback sets the next one: title,
 * play, failed or clear, result, then a reload of the scene. Bind must have supplied the
 * references before loading starts. During play, pointer input and messages steer the model, while
 * changes of its hit-point rate move the log, saw, sawyers and progress display.
 */
using KQ;
using R3;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The main game scene's controller: sets the stage up when the sequencer opens the scene and then drives the whole
/// stage from the model's state. Every state change first disposes what the previous state subscribed.
/// </summary>
public sealed class MainGameScene : SceneBase
{
    /// <summary>The hint of the first stage ends once the player has waited the danger out this many times.</summary>
    private const int TutorialWaitsToLearn = 2;
    private const float SawVolume = 0.5f;
    private const float SnapVolume = 0.6f;

    /// <summary>
    /// Subscriptions that must end with the current state; ChangeState empties it and OnDestroyed
    /// disposes it for good.
    /// </summary>
    private readonly CompositeDisposable stateDisposable = new();
    private Camera? mainCamera;
    private CameraManager? cameraManager;
    private FieldManager? fieldManager;
    private PlayerManager? playerManager;
    private CutTargetManager? cutTargetManager;
    private SawManager? sawManager;
    /// <summary>
    /// True from the start of the slow motion until EndSlowMotion, so OnDestroyed knows whether the
    /// time scale still has to be restored.
    /// </summary>
    private bool isSlowMotion;
    /// <summary>
    /// Kept in a field because the reason is known when play ends but shown only in the result
    /// state, after the slow motion.
    /// </summary>
    private string failedReason = "";

    public override SceneName SceneName { get; protected set; } = SceneName.MainGame;

    private static MainGameModel Model => MainGameModel.Instance;

    /// <summary>
    /// Usable only after CutTargetManager.Initialize has chosen the stage's log; until then the
    /// controller behind it is null.
    /// </summary>
    private CutTargetController Log => CutTargetManager.CutTargetController;

    /// <summary>
    /// Like the four accessors below, turns a forgotten Bind into an exception naming the unset
    /// field instead of a bare null reference.
    /// </summary>
    private CameraManager CameraManager => cameraManager ?? throw Unwired(nameof(cameraManager));

    private FieldManager FieldManager => fieldManager ?? throw Unwired(nameof(fieldManager));

    private PlayerManager PlayerManager => playerManager ?? throw Unwired(nameof(playerManager));

    private CutTargetManager CutTargetManager => cutTargetManager ?? throw Unwired(nameof(cutTargetManager));

    private SawManager SawManager => sawManager ?? throw Unwired(nameof(sawManager));

    /// <summary>Sets the scene's references (what an editor would wire).</summary>
    public void Bind(Camera camera, CameraManager cameras, FieldManager field, PlayerManager players, CutTargetManager logs, SawManager saw)
    {
        mainCamera = camera;
        cameraManager = cameras;
        fieldManager = field;
        playerManager = players;
        cutTargetManager = logs;
        sawManager = saw;
    }

    protected override async Task LoadResources()
    {
        // Must come first: it chooses the CutTargetIndex that picks the log below. The log in turn
        // must exist before the saw can take its radius and cut height.
        Model.Initialize();
        await SceneManager.LoadSceneAsync(nameof(SceneName.MainGameUi), LoadSceneMode.Additive);
        MainGameUiScene.Instance!.Initialize(mainCamera);
        CameraManager.Initialize();
        FieldManager.Initialize();
        PlayerManager.Initialize(SawManager.Grips1, SawManager.Grips2);
        CutTargetManager.Initialize(Model.CutTargetIndex);
        SawManager.Initialize(Log.Radius);
        SawManager.SetSawY(Log.CutPointY);

        // Comes last because ChangeState uses the UI and managers set up above. It stays out of
        // stateDisposable, which ChangeState clears: in there, the watch would end at the first
        // change.
        Model.ObserveEveryValueChanged(static m => m.State, this)
            .Subscribe(this, static (state, scene) => scene.ChangeState(state));
    }

    protected override void OnShowAnimationCompleted()
    {
    }

    protected override void OnDestroyed()
    {
        stateDisposable.Dispose();
        // A scene left during the slow motion (the developer reset) must not leave the game slowed down.
        if (isSlowMotion)
        {
            EndSlowMotion();
        }

        base.OnDestroyed();
    }

    private void ChangeState(GameState state)
    {
        // Clear, not Dispose: a disposed composite would at once dispose whatever the new state
        // adds to it.
        stateDisposable.Clear();
        MainGameUiScene.Instance!.ChangeUI(state);
        switch (state)
        {
            case GameState.Title:
                PlayTitle(static () => Model.SetGameState(GameState.InGame));
                break;
            case GameState.InGame:
                PlayInGame(static isClear =>
                {
                    // The result is recorded before the state moves on, because the result screen
                    // reads Model.IsClear. EndGame also sets IsRetry, which makes the reloaded
                    // stage keep the same log after a failure.
                    Model.EndGame(isClear);
                    Model.SetGameState(isClear ? GameState.Clear : GameState.Failed);
                });
                break;
            case GameState.Failed:
                PlaySlowMotion(static () => Model.SetGameState(GameState.Result));
                break;
            case GameState.Clear:
                // A cleared stage has no slow motion, so it passes straight on to the result.
                Model.SetGameState(GameState.Result);
                break;
            case GameState.Result:
                PlayResult(static () => SequenceManager.Instance.ChangeScene(SceneName.MainGame, true).Forget("reloading the main game scene"));
                break;
        }
    }

    private void PlayTitle(Action onCompleted)
    {
        MainGameUiScene.Instance!.Title.NextAsObservable()
            .Subscribe(onCompleted, static (_, done) => done())
            .AddTo(stateDisposable);
    }

    private void PlayInGame(Action<bool> onCompleted)
    {
        var ui = MainGameUiScene.Instance!.Main;
        // May be null; the stage then plays without the "Nice!" and without the tutorial.
        var cues = SawManager.GetComponent<SawCues>();
        var ended = false;
        void Complete(bool isClear, string reason = "")
        {
            // Two ends reported within one frame: the first one decides the stage.
            if (ended)
            {
                return;
            }

            ended = true;
            failedReason = reason;
            onCompleted(isClear);
        }

        // Model.Initialize leaves the player type at None, which SwitchActivePlayer never changes,
        // so without this line the turn would never pass between the sawyers.
        Model.SetActivePlayerType(ActivePlayerType.Player1);

        ui.OnPointerDownAsObservable.TakeUntilDestroy(this)
            .Subscribe(static _ =>
            {
                // The turn changes on release, not on press: the first press drives Plus for
                // player 1, its release hands over, and the next press drives Minus for player 2.
                Model.SetMoveDirection(Model.IsPlayer1Active ? MoveDirection.Plus : MoveDirection.Minus);
                SoundManager.Instance?.PlaySE(SEName.Saw, false, SawVolume, 1f, false);
            })
            .AddTo(stateDisposable);

        ui.OnPointerUpAsObservable.TakeUntilDestroy(this)
            .Subscribe(static _ =>
            {
                Model.SwitchActivePlayer();
                Model.SetMoveDirection(MoveDirection.None);
            })
            .AddTo(stateDisposable);

        // With 50 of 200 hit points left the rate is 0.25 and the progress shown is 0.75.
        // DecreaseHp stops at 0, so the last stroke gives a rate of exactly 0 and clears the
        // stage.
        Model.ObserveEveryValueChanged(static m => m.HpRate, this)
            .Subscribe(rate =>
            {
                Log.SetHPRate(rate);
                SawManager.SetSawY(Log.CutPointY);
                PlayerManager.SetHpRate(rate);
                ui.SetCutProgress(1f - rate);
                if (rate <= 0f)
                {
                    Log.BreakWood();
                    CameraManager.Punch();
                    UniVibration.Vibrate(VibrationType.Middle);
                    Complete(true);
                }
            })
            .AddTo(stateDisposable);

        MessageBroker.Default.Receive<GameOverCameraMessageBrokerData>().TakeUntilDestroy(this)
            .Subscribe(_ =>
            {
                CameraManager.SetGameoverCamera();
                Complete(false, ResultScreenBuilder.LostBalanceReason);
            })
            .AddTo(stateDisposable);

        MessageBroker.Default.Receive<BreakSawMessageBrokerData>().TakeUntilDestroy(this)
            .Subscribe(data =>
            {
                // Stops the drive here because a finger still down would otherwise keep it going:
                // leaving the in-game state disposes the release handler above.
                Model.SetMoveDirection(MoveDirection.None);
                SawManager.BreakSaw(data.BrokenCenter);
                SoundManager.Instance?.PlaySE(SEName.Snap, false, SnapVolume, 1f, false);
                PlayerManager.Player1.Death();
                PlayerManager.Player2.Death();
                Complete(false, ResultScreenBuilder.SnappedReason);
            })
            .AddTo(stateDisposable);

        // A stroke begun just after the danger passed is the skill of the game: it earns a "Nice!".
        cues?.WellTimedPresses.TakeUntilDestroy(this)
            .Subscribe(ui, static (_, main) => main.ShowNice())
            .AddTo(stateDisposable);

        // The tap display takes the place of the tutorial, so both are never started together.
        // Stage number 1 lasts until the first clear, so a failed first stage shows the tutorial
        // again.
        if (MainGameModel.IsShowTapImage)
        {
            ui.ShowTapImage();
            ui.OnPointerDownAsObservable.TakeUntilDestroy(this).Subscribe(ui, static (_, main) => main.SetTapImage(true)).AddTo(stateDisposable);
            ui.OnPointerUpAsObservable.TakeUntilDestroy(this).Subscribe(ui, static (_, main) => main.SetTapImage(false)).AddTo(stateDisposable);
        }
        else if (Model.StageNumber <= 1 && cues is not null)
        {
            PlayTutorial(ui, cues);
        }
    }

    /// <summary>
    /// Shows the tutorial: how to saw until the first hand-over, then the rule of the wait signal, until the player
    /// has twice waited the danger out before pressing; then it fades.
    /// </summary>
    private void PlayTutorial(MainUI ui, SawCues cues)
    {
        ui.SetHint(InGameScreenBuilder.TutorialText);
        ui.ShowTutorial();
        // Only the first release swaps the hint; later hand-overs leave the text alone.
        ui.OnPointerUpAsObservable.TakeUntilDestroy(this)
            .Take(1)
            .Subscribe(ui, static (_, main) => main.SetHint(InGameScreenBuilder.WaitHintText))
            .AddTo(stateDisposable);

        // Skipping 2 - 1 = 1 value and taking one hides the tutorial on the second such press.
        // Presses that met no danger since the last release are not reported and do not count.
        cues.WaitedOutPresses.TakeUntilDestroy(this)
            .Skip(TutorialWaitsToLearn - 1)
            .Take(1)
            .Subscribe(ui, static (_, main) => main.HideTutorial())
            .AddTo(stateDisposable);
    }

    private void PlaySlowMotion(Action onCompleted)
    {
        var config = GameConfig.Instance.SlowMotion;
        isSlowMotion = true;
        Time.TimeScale = config.Speed;
        this.DelayTime(config.Duration)
            .Subscribe(_ => ReturnToNormalSpeed(config.BackDuration, onCompleted))
            .AddTo(stateDisposable);
    }

    /// <summary>Raises the time scale back to exactly 1 over <paramref name="backDuration"/> seconds of game time.</summary>
    private void ReturnToNormalSpeed(float backDuration, Action onCompleted)
    {
        // Starts from the scale in force and blends to 1: from 0.2, t = 0.5 gives 0.2 + 0.8 * 0.5
        // = 0.6.
        var from = Time.TimeScale;
        // Without a return time the speed jumps back at once and the stage moves on in the same
        // call.
        if (backDuration <= 0f)
        {
            EndSlowMotion();
            onCompleted();
            return;
        }

        // Not part of the state's subscriptions: it ends by completing or with the scene object.
        this.CountupAsObservable(backDuration)
            .Subscribe(
                t => Time.TimeScale = from + (1f - from) * t,
                _ =>
                {
                    // Restores the speed before the callback, so the result state begins at a
                    // scale of exactly 1, whatever the last step left.
                    EndSlowMotion();
                    onCompleted();
                });
    }

    /// <summary>
    /// Shared by the normal ending and OnDestroyed. The time scale is static and outlives this
    /// scene, so it has to be put back explicitly.
    /// </summary>
    private void EndSlowMotion()
    {
        isSlowMotion = false;
        Time.TimeScale = 1f;
    }

    private void PlayResult(Action onCompleted)
    {
        var result = MainGameUiScene.Instance!.Result;
        // The reason is blanked after a clear and set before Show, so the screen opens with the
        // text that fits this stage.
        result.SetFailedReason(Model.IsClear ? "" : failedReason);
        result.Show(Model.IsClear);
        // Both buttons reload the scene; whichever is clicked first starts the one reload.
        result.NextAsObservable().Merge(result.RetryAsObservable())
            .Take(1)
            .Subscribe(onCompleted, static (_, done) => done())
            .AddTo(stateDisposable);
    }

    private static InvalidOperationException Unwired(string field)
        => new($"The main game scene's {field} is not set.");
}
