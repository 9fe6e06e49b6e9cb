using KQ;
using R3;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// Base of a scene's controller: the sequencer sets the scene up through <see cref="Initialize"/> after loading it
/// and tears it down through <see cref="Finalize"/> before the next load.
/// </summary>
public abstract class SceneBase : Component
{
    public const string ShowStateName = "Show";
    public const string HideStateName = "Hide";

    private Animator? animator;

    /// <summary>Plays "Show" when the scene is set up and "Hide" when it is torn down; none plays nothing.</summary>
    public Animator? Animator
    {
        get => animator;
        set => animator = value;
    }

    public virtual SceneName SceneName { get; protected set; } = SceneName.None;

    public string SceneNameString => SceneName.ToString();

    /// <summary>Loads the resources, then plays "Show". Fails when the animator stops before "Show" has played.</summary>
    public async Task Initialize()
    {
        OnInitialized();
        await LoadResources();
        if (animator is not null)
        {
            await PlayAndWait(animator, ShowStateName);
        }

        OnShowAnimationCompleted();
    }

    /// <summary>Plays "Hide", then releases the resources. Fails when the animator stops before "Hide" has played.</summary>
    public async Task Finalize()
    {
        if (animator is not null)
        {
            await PlayAndWait(animator, HideStateName);
        }

        await ReleaseResources();
    }

    /// <summary>The set-up has begun (before the resources).</summary>
    protected virtual void OnInitialized()
    {
    }

    /// <summary>The set-up is complete (after "Show").</summary>
    protected virtual void OnShowAnimationCompleted()
    {
    }

    protected virtual Task LoadResources() => Task.CompletedTask;

    protected virtual Task ReleaseResources() => Task.CompletedTask;

    private static async Task PlayAndWait(Animator animator, string stateName)
    {
        var played = await animator.PlayAsObservable(stateName)
            .Select(static _ => true)
            .FirstOrDefaultAsync(false);
        if (!played)
        {
            throw new InvalidOperationException($"{animator} stopped before \"{stateName}\" had played through.");
        }
    }
}
