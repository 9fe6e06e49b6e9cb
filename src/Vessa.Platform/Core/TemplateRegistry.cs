/*
 * Keeps factories by name; Create runs the one registered earlier and stamps the result with that
 * name before handing it over.
 */
namespace Vessa.Platform;

/// <summary>Templates registered by name: a factory that builds a fresh copy each time one is instantiated.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Func<SceneObject>> factories = new(StringComparer.Ordinal);

    public void Register(string name, Func<SceneObject> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        // Registering a name again replaces its factory; names differing only in case are separate
        // entries.
        factories[name] = factory;
    }

    public bool Contains(string name) => factories.ContainsKey(name);

    public SceneObject Create(string name)
    {
        if (!factories.TryGetValue(name, out var factory))
        {
            throw new KeyNotFoundException($"No template named \"{name}\" is registered.");
        }

        var created = factory();
        created.TemplateName = name;
        return created;
    }
}
