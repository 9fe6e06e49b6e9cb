using KQ;
using R3;
using Vessa.Platform;

namespace Vessa.Tests.Game;

/// <summary>
/// The built field, camera, logs and saw with the shipped tuning, wired as the main game scene wires them for play,
/// and a player who presses until the saw reaches its stop and releases.
/// </summary>
internal sealed class PlayRig : IDisposable
{
    public PlayRig(int clearCount = 0)
    {
        world = new TestWorldBuilder().WithShippedResources().Start();

        try
        {
            Field = FieldBuilder.Build();
            Cameras = CameraBuilder.Build();
            Logs = CutTargetBuilder.Build(null, GameConfig.Instance.CutTargets.Length);
            Saw = SawBuilder.Build();

            GameManager.Instance.UserSaveData.SetClearCount(clearCount);
            Model.Initialize();
            Logs.Initialize(Model.CutTargetIndex);
            Saw.Initialize(Log.Radius);
            Saw.SetSawY(Log.CutPointY);
            Model.ObserveEveryValueChanged(static model => model.HpRate, Saw)
                .Subscribe(this, static (rate, rig) =>
                {
                    rig.Log.SetHPRate(rate);
                    rig.Saw.SetSawY(rig.Log.CutPointY);
                })
                .AddTo(Saw);
            Host.World.Broker.Receive<BreakSawMessageBrokerData>().Subscribe(this, static (_, rig) => rig.BreakReports++).AddTo(Saw);
            Model.SetGameState(GameState.InGame);
            Model.SetActivePlayerType(ActivePlayerType.Player1);
        }
        catch
        {
            // A set-up that fails part way leaves no world or folder behind.
            Dispose();
            throw;
        }
    }

    private readonly TestWorld world;

    public HeadlessHost Host => world.Host;

    public FieldManager Field { get; }

    public CameraManager Cameras { get; }

    public CutTargetManager Logs { get; }

    public SawManager Saw { get; }

    public CutTargetController Log => Logs.CutTargetController;

    public MainGameModel Model => MainGameModel.Instance;

    public int BreakReports { get; private set; }

    /// <summary>
    /// The active sawyer presses until the saw reaches his own end stop (or the log is cut through), releases, and the
    /// other waits <paramref name="gapFrames"/> before his press.
    /// </summary>
    public void Stroke(int gapFrames)
    {
        var side = Model.IsPlayer1Active ? 1f : -1f;
        Model.SetMoveDirection(side > 0f ? MoveDirection.Plus : MoveDirection.Minus);
        for (var frame = 0; frame < 120 && Saw.sawTr.LocalPosition.X != side * Saw.xThreshold && Model.CutTargetHp > 0; frame++)
        {
            Host.Step();
        }

        Host.Step();
        Model.SwitchActivePlayer();
        Model.SetMoveDirection(MoveDirection.None);
        Host.Step(gapFrames);
    }

    public void Dispose() => world.Dispose();
}
