/*
 * Sets up a headless world for scene-change tests and logs what its controllers go through.
 * Loading "MainGame" runs a factory that adds a RecordingScene, numbers it and hands it the
 * fixture's event list, so successive controllers write into one log in the order of their calls.
 * Each entry also notes whether the fade overlay fully covered the screen at that moment. A test
 * starts a transition, steps frames with Run until its task ends, and then reads the log.
 */
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.Tests.Shell;

/// <summary>
/// A host with the fade template and the scenes "Boot" (no controller), "MainGame" (a recording controller) and
/// "MainGameUi" (a first object without a controller). Every controller writes what happens to it into <see cref="Events"/>.
/// </summary>
internal sealed class SceneFixture : IDisposable
{
    /// <summary>
    /// Counts the loads of "MainGame". The first controller gets id 1, and a reload gets the next
    /// number, which keeps the entries of old and new controllers apart.
    /// </summary>
    private int loads;

    public SceneFixture(float showSeconds = 0f)
    {
        Host = new HeadlessHost();
        try
        {
            TransitionManager.RegisterTemplate(World);
            World.Scenes.Register("Boot", _ => new SceneObject("BootObject"));
            World.Scenes.Register("MainGame", _ =>
            {
                var controller = new SceneObject("MainGameController").AddComponent<RecordingScene>();
                // Anything recorded before these two assignments would carry id 0 and end up in
                // the component's own list instead of the shared one.
                controller.Id = ++loads;
                controller.Events = Events;
                // With zero seconds the factory attaches no animator. Otherwise the show and hide
                // states both last the given time.
                if (showSeconds > 0f)
                {
                    var animator = controller.AddComponent<Animator>();
                    animator.Controller = new AnimatorController()
                        .AddState("Idle", 1f, loop: true)
                        .AddState(SceneBase.ShowStateName, showSeconds)
                        .AddState(SceneBase.HideStateName, showSeconds);
                    controller.Animator = animator;
                }
            });
            World.Scenes.Register("MainGameUi", _ => new SceneObject("NoController"));
            World.Scenes.LoadSceneNow("Boot");
        }
        catch
        {
            // A set-up that fails part way leaves no world behind.
            Host.Dispose();
            throw;
        }
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public List<string> Events { get; } = new();

    /// <summary>The fade overlay object, if it has been made.</summary>
    public SceneObject? Overlay
        => World.Scenes.PersistentScene.GetRootObjects().FirstOrDefault(o => o.Name == TransitionManager.TemplateName);

    /// <summary>
    /// Stricter than IsOverlayShown: in the middle of a fade the overlay is active but its alpha is
    /// below 1, so it is shown without covering.
    /// </summary>
    public bool IsCovered => Overlay is { ActiveInHierarchy: true } overlay && overlay.GetComponent<CanvasGroup>()!.Alpha >= 1f;

    public bool IsOverlayShown => Overlay is { ActiveInHierarchy: true };

    /// <summary>Steps until the task ends; returns the frames it took.</summary>
    public int Run(Task task, int maxFrames = 600) => Host.StepUntil(() => task.IsCompleted, maxFrames);

    public void Dispose() => Host.Dispose();
}

internal sealed class RecordingScene : SceneBase
{
    public int Id { get; set; }

    public List<string> Events { get; set; } = new();

    /// <summary>
    /// Lets a test lengthen loading or make it fail. When null, loading takes just the one frame.
    /// </summary>
    public Func<Task>? ResourcesStep { get; set; }

    public RecordingScene() => SceneName = Vessa.SceneName.MainGame;

    protected override void OnInitialized() => Record("initialised");

    protected override async Task LoadResources()
    {
        Record("load resources");
        await Frames.NextFrame();
        // The step is looked up only after the frame has passed, so a test can still set it once
        // loading has begun.
        if (ResourcesStep is not null)
        {
            await ResourcesStep();
        }
    }

    protected override void OnShowAnimationCompleted() => Record("set up");

    protected override Task ReleaseResources()
    {
        Record("release resources");
        return Task.CompletedTask;
    }

    private void Record(string what)
    {
        // The controller has no reference to the fixture, so it finds the overlay by itself. The
        // condition must stay the same as in IsCovered. A finished entry reads, for example, "2:
        // set up (covered)".
        var fade = World.Scenes.PersistentScene.GetRootObjects().FirstOrDefault(o => o.Name == TransitionManager.TemplateName);
        var covered = fade is { ActiveInHierarchy: true } && fade.GetComponent<CanvasGroup>()!.Alpha >= 1f;
        Events.Add($"{Id}: {what}{(covered ? " (covered)" : "")}");
    }
}
