using System.Globalization;
using KQ;
using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>The developer panel of the in-game screen (debug builds only): clear the stage, reload it, break the saw, see the log's hit points.</summary>
public sealed class DebugUi : Component
{
    /// <summary>After an accepted click of "reset" or "break saw", clicks are dropped for this many frames.</summary>
    public const int FrameClickSpacing = 30;

    /// <summary>After an accepted click of "clear", clicks are dropped for this many seconds of game time.</summary>
    public const float ClearClickSpacing = 0.5f;

    private Button? clearButton;
    private Button? resetButton;
    private Button? breakSawButton;
    private Text? hp;

    public Button ClearButton => clearButton ?? throw Unwired(nameof(ClearButton));

    public Button ResetButton => resetButton ?? throw Unwired(nameof(ResetButton));

    public Button BreakSawButton => breakSawButton ?? throw Unwired(nameof(BreakSawButton));

    /// <summary>Shows the log's hit points as "{0}/{1}".</summary>
    public Text Hp => hp ?? throw Unwired(nameof(Hp));

    public void Bind(Button clear, Button reset, Button breakSaw, Text hitPoints)
    {
        clearButton = clear ?? throw new ArgumentNullException(nameof(clear));
        resetButton = reset ?? throw new ArgumentNullException(nameof(reset));
        breakSawButton = breakSaw ?? throw new ArgumentNullException(nameof(breakSaw));
        hp = hitPoints ?? throw new ArgumentNullException(nameof(hitPoints));
    }

    /// <summary>Wires the buttons and the hit-point label; everything ends with this object.</summary>
    public void Initialize()
    {
        ResetButton.OnClickAsObservableWithFrame(FrameClickSpacing)
            .Subscribe(static _ => SequenceManager.Instance.ChangeScene(SceneName.MainGame, true).Forget("reloading the main game from the debug panel"))
            .AddTo(this);

        BreakSawButton.OnClickAsObservableWithFrame(FrameClickSpacing)
            .Subscribe(this, static (_, self) => self.World.Broker.Publish(new BreakSawMessageBrokerData { BrokenCenter = 0f }))
            .AddTo(this);

        ClearButton.OnClickAsObservableWithTime(ClearClickSpacing)
            .Subscribe(static _ =>
            {
                var model = MainGameModel.Instance;
                model.DecreaseHp(model.CutTargetMhp);
            })
            .AddTo(this);

        MainGameModel.Instance.ObserveEveryValueChanged(static m => m.CutTargetHp, this)
            .Subscribe(this, static (current, self) =>
                self.Hp.Content = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", current, MainGameModel.Instance.CutTargetMhp))
            .AddTo(this);
    }

    private InvalidOperationException Unwired(string part) => new($"{nameof(DebugUi)} on \"{Name}\" has no {part}: bind its parts first.");
}
