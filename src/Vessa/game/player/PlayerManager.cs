using R3;
using Vessa.Platform;

namespace Vessa;

/// <summary>The two sawyers; their selection follows the model's active player.</summary>
public sealed class PlayerManager : Component
{
    // Set by the scene.
    public PlayerController player1 = null!;
    public PlayerController player2 = null!;

    public PlayerController Player1 => player1;

    public PlayerController Player2 => player2;

    /// <summary>Initialises both sawyers, puts them on their grips and starts following the active player.</summary>
    public void Initialize(Transform[] grips1, Transform[] grips2)
    {
        player1.Initialize();
        player2.Initialize();
        player1.SetIK(grips1);
        player2.SetIK(grips2);
        var model = MainGameModel.Instance;
        model.ObserveEveryValueChanged(static m => m.IsPlayer1Active, this)
            .Subscribe(this, static (isActive, manager) => manager.player1.SetSelected(isActive))
            .AddTo(this);
        model.ObserveEveryValueChanged(static m => m.IsPlayer2Active, this)
            .Subscribe(this, static (isActive, manager) => manager.player2.SetSelected(isActive))
            .AddTo(this);
    }

    /// <summary>Passes the log's hit-point rate to both sawyers.</summary>
    public void SetHpRate(float hpRate)
    {
        player1.SetHpRate(hpRate);
        player2.SetHpRate(hpRate);
    }
}
