using Vessa.Platform;

namespace KQ;

/// <summary>
/// Runs the particle emitters on its object and below it on real time while enabled, so an effect keeps its speed
/// whatever the time scale (during the slow motion, say). Disabling it gives each emitter back its own setting.
/// </summary>
public sealed class ParticleTimeUnscaler : Component
{
    private readonly List<(ParticleEmitter Emitter, bool WasUnscaled)> driven = new();

    protected override void OnEnabled()
    {
        foreach (var emitter in SceneObject.GetComponentsInChildren<ParticleEmitter>(includeInactive: true))
        {
            driven.Add((emitter, emitter.UseUnscaledTime));
            emitter.UseUnscaledTime = true;
        }
    }

    protected override void OnDisabled()
    {
        foreach (var (emitter, wasUnscaled) in driven)
        {
            if (LifetimeExtensions.IsAlive(emitter))
            {
                emitter.UseUnscaledTime = wasUnscaled;
            }
        }

        driven.Clear();
    }
}
