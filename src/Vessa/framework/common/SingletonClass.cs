using Vessa.Platform;

/// <summary>
/// A plain object that exists once: created with its parameterless constructor on the first read of
/// <see cref="Instance"/> and kept until the engine is torn down.
/// </summary>
public abstract class SingletonClass<T> where T : class, new()
{
    /// <summary>The instance, kept in the running world's registry, so a torn-down engine leaves none behind.</summary>
    public static T Instance => WorldRegistry.Current.Get<T>();
}
