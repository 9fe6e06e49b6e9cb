using Vessa.Platform;

/// <summary>
/// A scene component that exists once: the first <typeparamref name="T"/> created registers itself as
/// <see cref="Instance"/> until it is destroyed. Later ones stay alive but unregistered.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : Component, new()
{
    /// <summary>The registered component, or none; reading it creates nothing.</summary>
    public static T? Instance => WorldRegistry.Current.Find<T>();

    /// <summary>Creates the instance on its own object that survives scene changes, unless one exists.</summary>
    public static void CreateInstance()
    {
        if (Instance is not null)
        {
            return;
        }

        var sceneObject = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
        var component = sceneObject.AddComponent<T>();
        Register(component);
        sceneObject.DontDestroyOnLoad();
    }

    /// <summary>Derived classes call the base first.</summary>
    protected override void OnCreated()
    {
        if (Instance is null && this is T self)
        {
            Register(self);
        }
    }

    protected override void OnDestroyed()
    {
        if (this is T self)
        {
            WorldRegistry.Current.RemoveIfSame(self);
        }
    }

    private static void Register(T component) => WorldRegistry.Current.Set(component);
}
