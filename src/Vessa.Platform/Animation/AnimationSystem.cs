namespace Vessa.Platform;

/// <summary>Evaluates every active and enabled animator once per frame, after the updates and per-frame streams.</summary>
public sealed class AnimationSystem : IWorldSystem<AnimationSystem>
{
    private readonly List<Animator> animators = new();

    /// <summary>Animators known to the system, live or not.</summary>
    public int Count => animators.Count;

    static AnimationSystem IWorldSystem<AnimationSystem>.Create(World world) => new();

    public void OnFrame(FramePhase phase)
    {
        if (phase != FramePhase.AfterUpdate)
        {
            return;
        }

        // A pose callback may create animators; those are evaluated from the next frame.
        var count = animators.Count;
        for (var i = 0; i < count && i < animators.Count; i++)
        {
            var animator = animators[i];
            if (animator.IsActiveAndEnabled)
            {
                animator.Evaluate();
            }
        }
    }

    internal void Register(Animator animator) => animators.Add(animator);

    internal void Unregister(Animator animator) => animators.Remove(animator);
}
