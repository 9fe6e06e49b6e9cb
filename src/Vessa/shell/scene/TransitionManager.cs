using System.Numerics;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa;

/// <summary>
/// The persistent full-screen fade: "FadeOut" covers the screen, "FadeIn" uncovers it. The overlay object is
/// inactive between a fade-in and the next fade-out.
/// </summary>
public sealed class TransitionManager : Component
{
    public const string TemplateName = "TransitionManager";
    public const string FadeOutStateName = "FadeOut";
    public const string FadeInStateName = "FadeIn";

    /// <summary>Drawn above every other canvas.</summary>
    public const int OverlaySortOrder = 10_000;

    /// <summary>Seconds each fade takes.</summary>
    public const float FadeSeconds = 0.35f;

    private Animator? animator;

    /// <summary>The overlay, made from the "TransitionManager" template on first use.</summary>
    public static TransitionManager Instance => TemplateInstance.Get<TransitionManager>(TemplateName);

    /// <summary>The overlay's animator with the states "FadeOut" and "FadeIn".</summary>
    public Animator Animator
    {
        get => animator ?? throw new InvalidOperationException("The fade overlay has no animator.");
        set => animator = value;
    }

    /// <summary>Shows the overlay and plays "FadeOut"; completes at the first frame update at which it has played through.</summary>
    public static Task FadeOut()
    {
        var overlay = Instance;
        overlay.SceneObject.SetActive(true);
        return overlay.PlayAndWait(FadeOutStateName);
    }

    /// <summary>Plays "FadeIn", waits until it has played through, then hides the overlay. A hidden overlay has nothing to uncover.</summary>
    public static async Task FadeIn()
    {
        var overlay = Instance;
        if (!overlay.SceneObject.ActiveSelf)
        {
            return;
        }

        await overlay.PlayAndWait(FadeInStateName);
        overlay.SceneObject.SetActive(false);
    }

    /// <summary>Covers the screen, then loads <paramref name="sceneName"/> in single mode.</summary>
    public static async Task FadeOut(string sceneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        await FadeOut();
        await SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Single);
    }

    /// <summary>
    /// Registers the "TransitionManager" template: a top canvas with a black full-screen image whose canvas group
    /// follows the animator, from clear to black in "FadeOut" and back in "FadeIn". The overlay starts hidden.
    /// </summary>
    public static void RegisterTemplate(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Templates.Register(TemplateName, CreateOverlay);
    }

    private static SceneObject CreateOverlay()
    {
        var canvas = UiFactory.CreateCanvas(TemplateName, new Vector2(750f, 1334f), 0.5f, OverlaySortOrder);
        var sceneObject = canvas.SceneObject;
        sceneObject.SetActive(false);
        var group = sceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        UiFactory.CreateImage("Curtain", canvas, Color.Black);

        var controller = new AnimatorController()
            .AddState(FadeOutStateName, FadeSeconds, pose: (t, _) => group.Alpha = t)
            .AddState(FadeInStateName, FadeSeconds, pose: (t, _) => group.Alpha = 1f - t);
        var fadeAnimator = sceneObject.AddComponent<Animator>();
        fadeAnimator.Controller = controller;
        var manager = sceneObject.AddComponent<TransitionManager>();
        manager.Animator = fadeAnimator;
        return sceneObject;
    }

    // Waiting for the named state too: a play takes effect at the animator's next evaluation, and until then the
    // previous fade would already read as played through.
    private Task PlayAndWait(string stateName)
    {
        var fadeAnimator = Animator;
        fadeAnimator.Play(stateName);
        return Frames.Until(
            () =>
            {
                if (!fadeAnimator.IsInitialized || !fadeAnimator.IsActiveAndEnabled)
                {
                    return false;
                }

                var state = fadeAnimator.GetCurrentStateInfo(0);
                return state.IsName(stateName) && state.NormalizedTime >= 1f;
            },
            SceneObject.DestroyCancellationToken);
    }
}
