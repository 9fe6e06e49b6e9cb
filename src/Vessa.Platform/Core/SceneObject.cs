namespace Vessa.Platform;

/// <summary>
/// An object of a scene: a name, an active flag, a layer, a transform and components.
/// New objects go into the world's current scene (the scene being built, else the active one).
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy = true;
    private CancellationTokenSource? destroyTokenSource;

    public SceneObject(string name = "Object")
        : this(World.Require(), name)
    {
    }

    public SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        Scene = world.Scenes.SceneForNewObjects;
        Scene.AddRoot(this);
    }

    public World World { get; }

    public string Name { get; set; }

    /// <summary>The template this object was made from, or none.</summary>
    public string? TemplateName { get; internal set; }

    public Transform Transform { get; }

    public Scene Scene { get; private set; }

    /// <summary>Layer number, 0..31; names live in <see cref="Layers"/>.</summary>
    public int Layer { get; set; }

    /// <summary>A free label; nothing in the engine reads it.</summary>
    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True once destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; private set; }

    internal bool IsDestroyPending { get; private set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Cancelled when the object is destroyed; streams tied to the object end with it.</summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            if (IsDestroyed)
            {
                return new CancellationToken(true);
            }

            destroyTokenSource ??= new CancellationTokenSource();
            return destroyTokenSource.Token;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        ThrowIfDestroyed();
        component.Attach(this);
        components.Add(component);
        World.RegisterComponent(component);
        component.RunCreated();
        component.RefreshLive();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public T GetRequiredComponent<T>() where T : class
        => GetComponent<T>() ?? throw new InvalidOperationException($"\"{Name}\" has no {typeof(T).Name}.");

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>The first matching component on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectComponents(result, includeInactive);
        return result;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Marks the object to be destroyed at the end of the current frame, with everything below it.</summary>
    public static void Destroy(SceneObject? sceneObject)
    {
        if (sceneObject is null || sceneObject.IsDestroyed || sceneObject.IsDestroyPending)
        {
            return;
        }

        sceneObject.IsDestroyPending = true;
        sceneObject.World.QueueDestroy(sceneObject);
    }

    /// <summary>Marks one component to be destroyed at the end of the current frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || component.IsDestroyPending)
        {
            return;
        }

        component.IsDestroyPending = true;
        component.World.QueueDestroy(component);
    }

    /// <summary>Keeps the object (its root, with everything below) when a scene is loaded in single mode.</summary>
    public void DontDestroyOnLoad()
    {
        var root = Transform.Root.SceneObject;
        root.MoveToScene(World.Scenes.PersistentScene);
    }

    /// <summary>Clones a registered template into the current scene.</summary>
    public static SceneObject Instantiate(string templateName, Transform? parent = null)
    {
        var world = World.Require();
        var created = world.Templates.Create(templateName);
        if (parent is not null)
        {
            created.Transform.SetParent(parent, false);
        }

        return created;
    }

    /// <summary>
    /// A copy of an object made from a template: the template built again, named and placed (in world space) like
    /// the original, under <paramref name="parent"/> or as a root object. What was changed on the original after it
    /// was made, other than its name and placement, is not copied.
    /// </summary>
    /// <exception cref="InvalidOperationException">The original was not made from a template.</exception>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.TemplateName is not { } templateName)
        {
            throw new InvalidOperationException($"{original} was not made from a template, so it cannot be copied.");
        }

        var created = original.World.Templates.Create(templateName);
        created.Name = original.Name;
        created.Transform.SetParent(parent, worldPositionStays: true);
        created.Transform.Position = original.Transform.Position;
        created.Transform.Rotation = original.Transform.Rotation;
        return created;
    }

    public override string ToString() => $"SceneObject \"{Name}\"";

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var nowActive = activeSelf && (parent is null || parent.SceneObject.activeInHierarchy);
        if (nowActive == activeInHierarchy)
        {
            return;
        }

        activeInHierarchy = nowActive;
        // Snapshot by index: a callback may add components.
        for (var i = 0; i < components.Count; i++)
        {
            components[i].RefreshLive();
        }

        // By index, not a copy: switching objects on and off happens during play and must not allocate.
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.RefreshActiveInHierarchy();
        }
    }

    internal void MoveToScene(Scene target)
    {
        if (Scene == target)
        {
            return;
        }

        if (Transform.Parent is null)
        {
            Scene.RemoveRoot(this);
            target.AddRoot(this);
        }

        Scene = target;
        foreach (var child in Transform.Children)
        {
            child.SceneObject.MoveToScene(target);
        }
    }

    /// <summary>Runs the callbacks of destruction for this object and everything below it; detaches it.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyPending = true;
        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.DestroyNow();
        }

        for (var i = 0; i < components.Count; i++)
        {
            components[i].RunDestroy();
        }

        IsDestroyed = true;
        activeInHierarchy = false;
        if (Transform.Parent is { } parent)
        {
            parent.DetachChild(Transform);
        }
        else
        {
            Scene.RemoveRoot(this);
        }

        if (destroyTokenSource is not null)
        {
            try
            {
                destroyTokenSource.Cancel();
            }
            catch (AggregateException exception)
            {
                EngineLog.Exception(exception, $"A stream tied to \"{Name}\" failed while ending");
            }

            destroyTokenSource.Dispose();
            destroyTokenSource = null;
        }
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    private void CollectComponents<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }

        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                result.Add(match);
            }
        }

        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectComponents(result, includeInactive);
        }
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"\"{Name}\" has been destroyed.");
        }
    }
}

/// <summary>Tests for "still there": not none and not destroyed.</summary>
public static class LifetimeExtensions
{
    public static bool IsAlive(this SceneObject? sceneObject) => sceneObject is not null && !sceneObject.IsDestroyed;

    public static bool IsAlive(this Component? component) => component is not null && !component.IsDestroyed;

    public static bool IsAlive(this Transform? transform) => transform is not null && !transform.SceneObject.IsDestroyed;
}
