using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The one way scenes change: cover the screen, let the old scene finish, load the new one, let it set itself up,
/// uncover the screen — each step awaited before the next.
/// </summary>
public sealed class SequenceManager : SingletonClass<SequenceManager>
{
    private SceneBase? currentScene;

    /// <summary>The scene that was active when the last change began; <see cref="SceneName.None"/> when it has no enumerator.</summary>
    public SceneName PrevSceneName { get; private set; } = SceneName.None;

    public bool IsPrevSceneNone => PrevSceneName == SceneName.None;

    /// <summary>
    /// Changes to <paramref name="sceneName"/>, with the fade when <paramref name="showLoading"/>. A failing step ends
    /// the change there and faults the task; the screen then stays covered.
    /// </summary>
    public async Task ChangeScene(SceneName sceneName, bool showLoading)
    {
        PrevSceneName = SceneNames.Parse(SceneManager.GetActiveScene().Name);
        if (showLoading)
        {
            await TransitionManager.FadeOut();
        }

        if (currentScene.IsAlive())
        {
            await currentScene!.Finalize();
        }

        var loaded = await SceneManager.LoadSceneAsync(sceneName.ToString(), LoadSceneMode.Single);
        var newScene = GetSceneBase(loaded);
        await newScene.Initialize();
        currentScene = newScene;
        if (showLoading)
        {
            await TransitionManager.FadeIn();
        }
    }

    private static SceneBase GetSceneBase(Scene scene)
    {
        var root = scene.FirstRoot
            ?? throw new InvalidOperationException($"{scene} has no objects, so no scene controller to set up.");
        return root.GetComponent<SceneBase>()
            ?? throw new InvalidOperationException($"The first object \"{root.Name}\" of {scene} carries no SceneBase.");
    }
}
