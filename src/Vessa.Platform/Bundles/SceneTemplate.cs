namespace Vessa.Platform;

/// <summary>
/// A template of scene objects carried by an archive: the archive names a template registered with the world, and
/// every instance made through it belongs to the archive (unloading the archive with its objects destroys them).
/// </summary>
public sealed class SceneTemplate
{
    private readonly List<SceneObject> instances = new();

    internal SceneTemplate(string name, string templateName)
    {
        Name = name;
        TemplateName = templateName;
    }

    /// <summary>The asset's name in its archive.</summary>
    public string Name { get; }

    /// <summary>The name of the registered template it makes.</summary>
    public string TemplateName { get; }

    /// <summary>Makes one instance of the template under <paramref name="parent"/> (or as a root object).</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var created = SceneObject.Instantiate(TemplateName, parent);
        instances.Add(created);
        return created;
    }

    internal void DestroyInstances()
    {
        foreach (var instance in instances)
        {
            SceneObject.Destroy(instance);
        }

        instances.Clear();
    }
}
