using System.Text.Json;

namespace Vessa.Platform;

/// <summary>
/// The app's built-in resources, loaded by name. Configuration assets are JSON files
/// (<c>name.json</c>) in the resources folder read as typed records; assets made in code are registered
/// under a name; other kinds (textures, audio clips) come through loaders that their systems add.
/// A missing resource reads as none; a damaged one is reported and reads as none.
/// </summary>
public sealed class ResourceStore
{
    private static readonly JsonSerializerOptions DefaultJson = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Dictionary<(string Name, Type Type), object?> cache = new();
    private readonly Dictionary<string, object> registered = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Func<string, object?>> loaders = new();

    public ResourceStore(string rootFolder)
    {
        RootFolder = rootFolder;
    }

    /// <summary>The folder holding the resource files.</summary>
    public string RootFolder { get; }

    /// <summary>Reads a JSON text as a record of a type; replaceable so the app uses one JSON reader everywhere.</summary>
    public Func<string, Type, object?> JsonReader { get; set; } = static (json, type) => JsonSerializer.Deserialize(json, type, DefaultJson);

    /// <summary>Registers an asset made in code under a name (a generated clip, a texture, a record).</summary>
    public void Register(string name, object asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(asset);
        registered[name] = asset;
        cache.Clear();
    }

    /// <summary>Adds the loader of a kind of asset: it gets the path of the resource without extension.</summary>
    public void AddLoader<T>(Func<string, T?> loader) where T : class
    {
        ArgumentNullException.ThrowIfNull(loader);
        loaders[typeof(T)] = loader;
    }

    /// <summary>The resource <paramref name="name"/> as <typeparamref name="T"/>, or none when there is none.</summary>
    public T? Load<T>(string name) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (registered.TryGetValue(name, out var asset) && asset is T typed)
        {
            return typed;
        }

        var key = (name, typeof(T));
        if (cache.TryGetValue(key, out var cached))
        {
            return (T?)cached;
        }

        var loadedAsset = LoadUncached<T>(name);
        cache[key] = loadedAsset;
        return loadedAsset;
    }

    /// <summary>
    /// The resource <paramref name="name"/> as <typeparamref name="T"/> read afresh, neither from nor into the cache
    /// (an asset registered in code is returned as it is); none when there is none. For settings the contract has
    /// read anew at every access.
    /// </summary>
    public T? LoadAnew<T>(string name) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return registered.TryGetValue(name, out var asset) && asset is T typed ? typed : LoadUncached<T>(name);
    }

    /// <summary>Drops the cached copies of resource <paramref name="name"/>; the next load reads it again.</summary>
    public void Unload(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        List<(string, Type)>? stale = null;
        foreach (var key in cache.Keys)
        {
            if (key.Name == name)
            {
                (stale ??= new()).Add(key);
            }
        }

        if (stale is not null)
        {
            foreach (var key in stale)
            {
                cache.Remove(key);
            }
        }
    }

    /// <summary>
    /// Reads the JSON resource <c>name.json</c> afresh as <typeparamref name="T"/>, bypassing the cache; when it is
    /// missing or cannot be read, none, with <paramref name="problem"/> saying why (nothing is logged). For start-up checks.
    /// </summary>
    public T? ReadJson<T>(string name, out string? problem) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var jsonPath = PathOf(name) + ".json";
        if (!File.Exists(jsonPath))
        {
            problem = $"it is missing (no file {jsonPath})";
            return null;
        }

        try
        {
            var asset = (T?)JsonReader(File.ReadAllText(jsonPath), typeof(T));
            problem = asset is null ? "it holds no settings (the JSON literal null)" : null;
            return asset;
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            problem = $"it cannot be read ({exception.Message.ReplaceLineEndings(" ")})";
            return null;
        }
    }

    /// <summary>The text of <c>name.txt</c> (or <c>name.json</c>), or none.</summary>
    public string? LoadText(string name)
    {
        var path = PathOf(name);
        foreach (var extension in new[] { ".txt", ".json", "" })
        {
            if (File.Exists(path + extension))
            {
                return File.ReadAllText(path + extension);
            }
        }

        return registered.TryGetValue(name, out var asset) ? asset as string : null;
    }

    /// <summary>The full path of a resource without extension; names may use '/' folders but never leave the resources folder.</summary>
    public string PathOf(string name)
    {
        var full = Path.GetFullPath(Path.Combine(RootFolder, name.Replace('\\', '/')));
        var root = Path.GetFullPath(RootFolder);
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ArgumentException($"Resource name \"{name}\" points outside the resources folder.", nameof(name));
        }

        return full;
    }

    private T? LoadUncached<T>(string name) where T : class
    {
        var path = PathOf(name);
        if (loaders.TryGetValue(typeof(T), out var loader))
        {
            try
            {
                return (T?)loader(path);
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception, $"Resource \"{name}\" couldn't be loaded as {typeof(T).Name}");
                return null;
            }
        }

        if (typeof(T) == typeof(string))
        {
            return LoadText(name) as T;
        }

        var jsonPath = path + ".json";
        if (!File.Exists(jsonPath))
        {
            return null;
        }

        try
        {
            return (T?)JsonReader(File.ReadAllText(jsonPath), typeof(T));
        }
        catch (Exception exception)
        {
            EngineLog.Error($"Resource \"{name}\" couldn't be read as {typeof(T).Name}: {exception.Message}");
            return null;
        }
    }
}
