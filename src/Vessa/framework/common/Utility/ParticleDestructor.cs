using Vessa.Platform;

namespace KQ;

/// <summary>
/// Destroys a finished effect: from its start it watches the particle emitter on its object every frame and, at the
/// first frame the emitter is neither emitting nor showing particles, destroys <see cref="DestructorTarget"/> (its own
/// object when none is set). An object without an emitter has nothing playing and goes at the first frame.
/// </summary>
public sealed class ParticleDestructor : Component
{
    private ParticleEmitter? emitter;
    private bool done;

    /// <summary>The object to destroy; none means this component's own object.</summary>
    public SceneObject? DestructorTarget { get; set; }

    protected override void OnStarted() => emitter = GetComponent<ParticleEmitter>();

    protected override void OnUpdate()
    {
        if (done || (LifetimeExtensions.IsAlive(emitter) && emitter!.IsAlive))
        {
            return;
        }

        done = true;
        SceneObject.Destroy(DestructorTarget ?? SceneObject);
    }
}
