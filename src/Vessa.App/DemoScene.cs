using Vessa.Platform;

namespace Vessa.App;

/// <summary>The scene the app opens until the game's own boot takes over.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        _ = new SceneObject("Demo");
    }
}
