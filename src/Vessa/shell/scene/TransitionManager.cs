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

    /// <summary>Seconds each fade takes: long enough to read as a fade, short enough not to keep the title waiting.</summary>
    public const float FadeSeconds = 0.2f;

    /// <summary>The loading picture's colours: the sky at the top, the meadow at the bottom.</summary>
    public static readonly Color SkyColor = new(0.56f, 0.83f, 0.98f);
    public static readonly Color MeadowColor = new(0.42f, 0.7f, 0.3f);

    private Animator? animator;
    private CanvasGroup? group;
    private bool fadingIn;

    /// <summary>The overlay, made from the "TransitionManager" template on first use.</summary>
    public static TransitionManager Instance => TemplateInstance.Get<TransitionManager>(TemplateName);

    /// <summary>The overlay's animator with the states "FadeOut" and "FadeIn".</summary>
    public Animator Animator
    {
        get => animator ?? throw new InvalidOperationException("The fade overlay has no animator.");
        set => animator = value;
    }

    /// <summary>True while the overlay covers the whole screen (after a fade-out, and from the start of the app).</summary>
    public bool IsCovering => SceneObject.ActiveSelf && group is { Alpha: >= 1f } && !fadingIn;

    /// <summary>
    /// Shows the overlay and plays "FadeOut"; completes at the first frame update at which it has played through. A
    /// screen already covered stays covered: the fade does not start again from clear.
    /// </summary>
    public static Task FadeOut()
    {
        var overlay = Instance;
        if (overlay.IsCovering)
        {
            return Task.CompletedTask;
        }

        overlay.SceneObject.SetActive(true);
        return overlay.PlayAndWait(FadeOutStateName);
    }

    /// <summary>
    /// Covers the screen at once with the loading picture, as at the app's start: the first frame the window shows is
    /// the game's own picture rather than black, and the first scene change fades in from it.
    /// </summary>
    public static void Cover()
    {
        var overlay = Instance;
        overlay.SceneObject.SetActive(true);
        overlay.group!.Alpha = 1f;
        // Played through already: the animator holds the covered pose instead of starting the fade from clear.
        overlay.Animator.Play(FadeOutStateName, 0, 1f);
    }

    /// <summary>Plays "FadeIn", waits until it has played through, then hides the overlay. A hidden overlay has nothing to uncover.</summary>
    public static async Task FadeIn()
    {
        var overlay = Instance;
        if (!overlay.SceneObject.ActiveSelf)
        {
            return;
        }

        overlay.fadingIn = true;
        try
        {
            await overlay.PlayAndWait(FadeInStateName);
        }
        finally
        {
            overlay.fadingIn = false;
        }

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
    /// Registers the "TransitionManager" template: a top canvas with the game's loading picture (the sky fading into
    /// the meadow) over the whole screen, whose canvas group follows the animator, from clear to covered in "FadeOut"
    /// and back in "FadeIn". The overlay starts hidden.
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
        UiFactory.CreateImage("Curtain", canvas, Color.White).Texture = LoadingPicture();

        var controller = new AnimatorController()
            .AddState(FadeOutStateName, FadeSeconds, pose: (t, _) => group.Alpha = t)
            .AddState(FadeInStateName, FadeSeconds, pose: (t, _) => group.Alpha = 1f - t);
        var fadeAnimator = sceneObject.AddComponent<Animator>();
        fadeAnimator.Controller = controller;
        var manager = sceneObject.AddComponent<TransitionManager>();
        manager.Animator = fadeAnimator;
        manager.group = group;
        return sceneObject;
    }

    /// <summary>A tall, narrow vertical ramp from the sky to the meadow, stretched over the screen.</summary>
    private static Texture LoadingPicture()
    {
        const int rows = 64;
        var picture = new Texture(1, rows) { Name = "Loading picture", FilterMode = FilterMode.Bilinear };
        for (var row = 0; row < rows; row++)
        {
            // Texture rows run from the bottom: the meadow below, the sky above, the horizon a little under the middle.
            var t = Math.Clamp((row / (rows - 1f) - 0.35f) / 0.3f, 0f, 1f);
            picture.SetPixel(0, row, Color.Lerp(MeadowColor, SkyColor, t));
        }

        return picture;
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
