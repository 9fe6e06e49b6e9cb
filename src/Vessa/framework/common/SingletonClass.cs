using Vessa.Platform;

/// <summary>
/// A plain object that exists once: created with its parameterless constructor on the first read of
/// <see cref="Instance"/> and kept until the engine is torn down.
/// </summary>
public abstract class SingletonClass<T> where T : class, new()
{
    private static T? instance;

    public static T Instance
    {
        get
        {
            if (instance is null)
            {
                instance = new T();
                // A torn-down engine leaves no instance behind for the next one.
                StaticResets.Register(static () => instance = null);
            }

            return instance;
        }
    }
}
