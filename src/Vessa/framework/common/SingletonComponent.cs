using Vessa.Platform;

/// <summary>
/// A scene component that exists once: the first <typeparamref name="T"/> created registers itself as
/// <see cref="Instance"/> until it is destroyed. Later ones stay alive but unregistered.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : Component, new()
{
    private static T? instance;
    private static bool resetRegistered;

    /// <summary>The registered component, or none; reading it creates nothing.</summary>
    public static T? Instance => instance;

    /// <summary>Creates the instance on its own object that survives scene changes, unless one exists.</summary>
    public static void CreateInstance()
    {
        if (instance is not null)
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
        if (instance is null && this is T self)
        {
            Register(self);
        }
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private static void Register(T component)
    {
        instance = component;
        if (!resetRegistered)
        {
            resetRegistered = true;
            StaticResets.Register(static () =>
            {
                instance = null;
                resetRegistered = false;
            });
        }
    }
}
