namespace Vessa.Platform;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Distinguishes two loads of a scene with the same name.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    public int RootCount => roots.Count;

    public IReadOnlyList<SceneObject> GetRootObjects() => roots.ToArray();

    /// <summary>The first root object, or none in an empty scene.</summary>
    public SceneObject? FirstRoot => roots.Count > 0 ? roots[0] : null;

    internal IReadOnlyList<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject sceneObject)
    {
        if (!roots.Contains(sceneObject))
        {
            roots.Add(sceneObject);
        }
    }

    internal void RemoveRoot(SceneObject sceneObject) => roots.Remove(sceneObject);

    internal int RootIndexOf(SceneObject sceneObject) => roots.IndexOf(sceneObject);

    public override string ToString() => $"Scene \"{Name}\"";
}

public enum LoadSceneMode
{
    /// <summary>Unload every other scene (objects kept across loads survive), then load.</summary>
    Single,

    /// <summary>Load on top of the scenes already loaded.</summary>
    Additive,
}
