namespace Vessa.Platform;

/// <summary>
/// State that would otherwise be process-wide — singleton instances, static services' fields, caches — lives here, one entry per type,
/// owned by the running world: an entry is made on first use and the whole registry is torn down with the world
/// (disposable entries are disposed), so worlds share nothing. State touched while no world runs lives in a
/// detached registry of the caller's thread and the tasks it started, renewed when a world starts there, so nothing of
/// it reaches the next world.
/// </summary>
/// <remarks>Thread-safe: services written to from worker threads (the debug log) read their entries here too.</remarks>
public sealed class WorldRegistry
{
    // Code that never ran beside a world shares the root; a host's flow gets a fresh one each time a world starts in it.
    private static readonly WorldRegistry Root = new();
    private static readonly AsyncLocal<WorldRegistry?> DetachedHere = new();

    private readonly object gate = new();
    private readonly Dictionary<Type, object> entries = new();

    /// <summary>The running world's registry, or the detached one between worlds.</summary>
    public static WorldRegistry Current => World.Current?.Registry ?? DetachedHere.Value ?? Root;

    /// <summary>The entry of type <typeparamref name="T"/>, made with its parameterless constructor on first use.</summary>
    public T Get<T>() where T : class, new() => GetOrCreate(static () => new T());

    /// <summary>The entry of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T GetOrCreate<T>(Func<T> create) where T : class
    {
        lock (gate)
        {
            if (entries.TryGetValue(typeof(T), out var entry))
            {
                return (T)entry;
            }
        }

        // Made outside the lock: a constructor may read other entries.
        var made = create() ?? throw new InvalidOperationException($"{typeof(T).Name}: the factory made no instance.");
        lock (gate)
        {
            // Another thread may have stored its instance meanwhile: that one is the entry, for both callers.
            if (entries.TryGetValue(typeof(T), out var raced))
            {
                return (T)raced;
            }

            entries[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>The entry of type <typeparamref name="T"/>, or none; makes nothing.</summary>
    public T? Find<T>() where T : class
    {
        lock (gate)
        {
            return entries.TryGetValue(typeof(T), out var entry) ? (T)entry : null;
        }
    }

    /// <summary>Sets the entry of type <typeparamref name="T"/>; none removes it.</summary>
    public void Set<T>(T? value) where T : class
    {
        lock (gate)
        {
            if (value is null)
            {
                entries.Remove(typeof(T));
            }
            else
            {
                entries[typeof(T)] = value;
            }
        }
    }

    /// <summary>Removes the entry of type <typeparamref name="T"/> if it is <paramref name="expected"/>.</summary>
    public bool RemoveIfSame<T>(T expected) where T : class
    {
        lock (gate)
        {
            if (entries.TryGetValue(typeof(T), out var entry) && ReferenceEquals(entry, expected))
            {
                entries.Remove(typeof(T));
                return true;
            }

            return false;
        }
    }

    /// <summary>Forgets every entry, disposing those that are disposable.</summary>
    internal void Clear()
    {
        object[] current;
        lock (gate)
        {
            current = entries.Values.ToArray();
            entries.Clear();
        }

        foreach (var entry in current)
        {
            try
            {
                (entry as IDisposable)?.Dispose();
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception, $"Disposing the world's {entry.GetType().Name} failed");
            }
        }
    }

    /// <summary>Clears the registry used between worlds in the caller's flow and gives it a fresh one, as a world starts.</summary>
    internal static void RenewDetached()
    {
        // The root stays: other flows may be using it; this flow no longer sees it.
        DetachedHere.Value?.Clear();
        DetachedHere.Value = new WorldRegistry();
    }
}
