using R3;
using Vessa.Platform;

namespace Vessa;

/// <summary>Reports that a character's ragdoll has lost its balance: the character dies and the game-over camera starts.</summary>
public sealed class RagdollCharaController : Component
{
    private readonly Subject<Unit> knockOutSubject = new();

    /// <summary>One notification per knock-out.</summary>
    public Observable<Unit> KnockOutAsObservable() => knockOutSubject;

    /// <summary>The ragdoll lost its balance; the puppet's lose-balance event calls this.</summary>
    public void OnKnockOut()
    {
        knockOutSubject.OnNext(Unit.Default);
        EngineLog.Info("OnLoseBalance");
        World.Broker.Publish(new GameOverCameraMessageBrokerData());
    }

    protected override void OnDestroyed() => knockOutSubject.Dispose();
}
