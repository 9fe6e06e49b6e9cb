using KQ;
using KQ.Network;
using Vessa.Platform;

namespace Vessa.App;

/// <summary>What the app registers with a new world before the first scene opens.</summary>
public static class GameStartup
{
    public const string FirstScene = nameof(SceneName.Boot);

    public static void Register(World world)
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
        GeneratedSounds.Register(world);
        // The network client starts itself once the first scene is there, whether or not a command is ever sent.
        world.Scenes.RunAfterFirstSceneLoad(NetworkManager.OnInitializeLoad);
    }
}
