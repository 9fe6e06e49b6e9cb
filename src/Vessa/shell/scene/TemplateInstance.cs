using Vessa.Platform;

namespace Vessa;

/// <summary>
/// The one instance of a manager that comes from a scene-object template and survives scene changes: made from the
/// template on first use (and again after it was destroyed), and kept in the world's registry.
/// </summary>
internal static class TemplateInstance
{
    /// <summary>
    /// The live instance of <typeparamref name="T"/>, or a new one made from <paramref name="templateName"/>.
    /// <paramref name="registerBuiltIn"/>, when given, registers the built-in template if the app registered none.
    /// </summary>
    public static T Get<T>(string templateName, Action<World>? registerBuiltIn = null) where T : Component
    {
        var instance = WorldRegistry.Current.Find<T>();
        if (instance.IsAlive())
        {
            return instance!;
        }

        var world = World.Require();
        if (registerBuiltIn is not null && !world.Templates.Contains(templateName))
        {
            registerBuiltIn(world);
        }

        var sceneObject = SceneObject.Instantiate(templateName);
        var created = sceneObject.GetComponent<T>()
            ?? throw new InvalidOperationException($"The template \"{templateName}\" carries no {typeof(T).Name}.");
        sceneObject.DontDestroyOnLoad();
        WorldRegistry.Current.Set(created);
        return created;
    }
}
