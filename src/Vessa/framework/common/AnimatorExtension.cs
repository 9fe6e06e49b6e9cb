using R3;
using Vessa.Platform;

namespace KQ;

/// <summary>Playing animator states and waiting, frame by frame, until they have played through.</summary>
public static class AnimatorExtension
{
    /// <summary>Plays <paramref name="stateName"/> from its start, then waits as <see cref="EndAsObservable"/>.</summary>
    public static Observable<AnimatorStateInfo> PlayAsObservable(this Animator animator, string stateName, int layer = 0)
        => PlayFromEntry(animator, stateName, layer)
            .Where(info => !info.IsName(stateName) || info.NormalizedTime >= 1f)
            .Take(1);

    /// <summary>
    /// The current state of <paramref name="layer"/> once, when it has played through, then completes.
    /// With a name: waits for that state to be entered, then until it has played through or been left.
    /// Completes without a value once the animator is no longer active and enabled (after it was initialised),
    /// or when its object is destroyed.
    /// </summary>
    public static Observable<AnimatorStateInfo> EndAsObservable(this Animator animator, string? stateName = null, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(animator);
        var waiting = Ticks(animator)
            .SkipWhile(_ => !animator.IsInitialized)
            .TakeWhile(_ => animator.IsActiveAndEnabled)
            .Select(_ => animator.GetCurrentStateInfo(layer));

        if (string.IsNullOrEmpty(stateName))
        {
            return waiting.Where(static info => info.NormalizedTime >= 1f).Take(1);
        }

        ThrowIfUnknown(animator, stateName, layer);
        return waiting
            .SkipWhile(info => !info.IsName(stateName))
            .Where(info => !info.IsName(stateName) || info.NormalizedTime >= 1f)
            .Take(1);
    }

    /// <summary>Plays the state and reports its normalised time at every frame update while it plays (below 1).</summary>
    public static Observable<float> PlayProgressAsObservable(this Animator animator, string stateName, int layer = 0)
        => PlayFromEntry(animator, stateName, layer)
            .TakeWhile(info => info.IsName(stateName) && info.NormalizedTime < 1f)
            .Select(static info => info.NormalizedTime);

    /// <summary>Waits, without playing anything, until the named state has been entered and played through (or left).</summary>
    public static Observable<AnimatorStateInfo> WaitAsObservable(this Animator animator, string stateName, int layer = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(stateName);
        return animator.EndAsObservable(stateName, layer);
    }

    /// <summary>Destroys the animator's object once the state has played through.</summary>
    public static IDisposable DestroyWhenFinished(this Animator animator, string? stateName = null)
        => animator.EndAsObservable(stateName).Subscribe(animator, static (_, a) => SceneObject.Destroy(a.SceneObject));

    /// <summary>Calls <paramref name="onFinished"/> once the current state has played through.</summary>
    public static IDisposable WaitForAction(this Animator animator, Action onFinished)
        => animator.WaitForAction(null, onFinished);

    /// <summary>Calls <paramref name="onFinished"/> once the named state has played through (or been left).</summary>
    public static IDisposable WaitForAction(this Animator animator, string? stateName, Action onFinished)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        return animator.EndAsObservable(stateName).Subscribe(onFinished, static (_, action) => action());
    }

    private static Observable<Unit> Ticks(Animator animator) => animator.UpdateAsObservable();

    /// <summary>Plays the state from its start and reports the layer's current state every frame from the one it is entered.</summary>
    private static Observable<AnimatorStateInfo> PlayFromEntry(Animator animator, string stateName, int layer)
    {
        ArgumentNullException.ThrowIfNull(animator);
        ArgumentException.ThrowIfNullOrEmpty(stateName);
        ThrowIfUnknown(animator, stateName, layer);
        var before = CurrentOrNone(animator, layer);
        animator.Play(stateName, layer);
        return Ticks(animator)
            .SkipWhile(_ => !animator.IsInitialized)
            .TakeWhile(_ => animator.IsActiveAndEnabled)
            .SkipWhile(_ => IsReplayPending(animator, before, layer))
            .Select(_ => animator.GetCurrentStateInfo(layer))
            .SkipWhile(info => !info.IsName(stateName));
    }

    /// <summary>
    /// Replaying the state that is already current: until the animator applies the restart, its current
    /// state would read as already played through.
    /// </summary>
    private static bool IsReplayPending(Animator animator, AnimatorStateInfo? before, int layer)
    {
        if (before is not { NormalizedTime: >= 1f } previous)
        {
            return false;
        }

        var now = animator.GetCurrentStateInfo(layer);
        return now.IsName(previous.Name) && now.NormalizedTime >= previous.NormalizedTime;
    }

    private static AnimatorStateInfo? CurrentOrNone(Animator animator, int layer)
        => animator.IsInitialized ? animator.GetCurrentStateInfo(layer) : null;

    /// <summary>A name the animator can never enter would leave the wait hanging: refuse it up front.</summary>
    private static void ThrowIfUnknown(Animator animator, string stateName, int layer)
    {
        if (animator.Controller is null)
        {
            return;
        }

        if (layer < 0 || layer >= animator.LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"{animator} has {animator.LayerCount} layer(s).");
        }

        if (!animator.HasState(stateName, layer))
        {
            throw new ArgumentException($"{animator} has no state \"{stateName}\" on layer {layer}.", nameof(stateName));
        }
    }
}
