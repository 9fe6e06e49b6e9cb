using KQ;
using KQ.Network;
using Vessa.Platform;

namespace Vessa.App;

/// <summary>What the app registers with a new world before the first scene opens.</summary>
public static class GameStartup
{
    public const string FirstScene = nameof(SceneName.Boot);

    public static void Register(World world) => Register(world, null);

    /// <summary>
    /// Registers as <see cref="Register(World)"/> does, taking the sounds from <paramref name="sounds"/> when the app
    /// started their synthesis ahead (<see cref="GeneratedSounds.Synthesise"/>, while the window opens).
    /// </summary>
    public static void Register(World world, Task<IReadOnlyList<KeyValuePair<string, AudioClip>>>? sounds)
    {
        world.Resources.JsonReader = JsonText.FromJson;
        world.Scenes.Register(nameof(SceneName.Boot), static _ => new SceneObject(nameof(BootScene)).AddComponent<BootScene>());
        world.Scenes.Register(nameof(SceneName.MainGame), MainGameSceneBuilder.Build);
        world.Scenes.Register(nameof(SceneName.MainGameUi), MainGameUiSceneBuilder.Build);
        TransitionManager.RegisterTemplate(world);
        PopupTemplates.Register(world);
        MasterDataManager.RegisterTemplate(world);
        DebugMenuTemplate.Register(world);
        world.Scenes.RunAfterFirstSceneLoad(DebugConsoleSupporter.OnAppStarted);
        GeneratedSounds.Register(world, sounds?.GetAwaiter().GetResult() ?? GeneratedSounds.Synthesise());
        // The network client starts itself once the first scene is there, whether or not a command is ever sent.
        world.Scenes.RunAfterFirstSceneLoad(NetworkManager.OnInitializeLoad);
    }
}
