/*
 * Keeps loaders in a dictionary keyed by exact type and held by the current world's registry;
 * Create reuses or replaces an entry, Find only reads it, Destroy removes it.
 */
using Vessa.Platform;

namespace KQ.AssetBundle;

/// <summary>The one live loader of each variant, kept in the world's registry.</summary>
internal static class LoaderInstances
{
    public static T Create<T>() where T : AssetLoaderBase, new()
    {
        var instances = WorldRegistry.Current.Get<Instances>().ByType;
        // An entry whose component or scene object has been destroyed fails this test and is
        // overwritten below.
        if (instances.TryGetValue(typeof(T), out var existing) && existing is T live && !live.IsDestroyed && !live.SceneObject.IsDestroyed)
        {
            return live;
        }

        var sceneObject = new SceneObject(typeof(T).FullName!);
        var loader = sceneObject.AddComponent<T>();
        sceneObject.DontDestroyOnLoad();
        instances[typeof(T)] = loader;
        return loader;
    }

    /// <summary>
    /// Gives the entry as it stands, without Create's liveness test, or null when the type has
    /// none.
    /// </summary>
    public static T? Find<T>() where T : AssetLoaderBase
        => WorldRegistry.Current.Get<Instances>().ByType.TryGetValue(typeof(T), out var existing) ? existing as T : null;

    /// <summary>Forgets the loader and destroys its object.</summary>
    public static void Destroy(AssetLoaderBase loader)
    {
        var instances = WorldRegistry.Current.Get<Instances>().ByType;
        // A loader that Create has since replaced must not evict its successor, though its own
        // object is still destroyed below.
        if (instances.TryGetValue(loader.GetType(), out var existing) && ReferenceEquals(existing, loader))
        {
            instances.Remove(loader.GetType());
        }

        SceneObject.Destroy(loader.SceneObject);
    }

    private sealed class Instances
    {
        public Dictionary<Type, AssetLoaderBase> ByType { get; } = new();
    }
}
