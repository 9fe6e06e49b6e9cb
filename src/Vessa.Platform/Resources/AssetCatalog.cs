namespace Vessa.Platform;

/// <summary>
/// The app's assets by address. An address names a file under the resources folder (without its extension, read as
/// the asked type by the resource store) or a scene-object template registered under that name. Loads complete at the
/// update of a later frame; every completed load takes one handle on its address, and the asset is unloaded (a
/// template's object destroyed, a file's cached copy dropped) once every handle has been released.
/// </summary>
public sealed class AssetCatalog
{
    private readonly World world;
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    internal AssetCatalog(World world)
    {
        this.world = world;
    }

    /// <summary>
    /// Loads the asset of type <typeparamref name="T"/> at <paramref name="address"/>, completing at the next frame's
    /// update. A missing or unreadable asset faults the task with an <see cref="AssetLoadException"/> naming the
    /// address; a cancelled load is cancelled. Neither takes a handle.
    /// </summary>
    public async Task<T> LoadAssetAsync<T>(string address, CancellationToken cancellationToken = default) where T : class
    {
        ArgumentNullException.ThrowIfNull(address);
        await Frames.NextFrame(cancellationToken);
        cancellationToken.ThrowIfCancellationRequested();
        T? asset;
        try
        {
            asset = address.Length > 0 ? world.Resources.Load<T>(address) : null;
        }
        catch (Exception exception) when (exception is ArgumentException or IOException or UnauthorizedAccessException)
        {
            throw new AssetLoadException(address, typeof(T), exception);
        }

        if (asset is null)
        {
            throw new AssetLoadException(address, typeof(T), null);
        }

        Take(address, asset);
        return asset;
    }

    /// <summary>
    /// Loads the scene-object template registered under <paramref name="address"/>: one inactive copy, kept across scene
    /// changes, that stands for the template until its handles are released. Completes at the next frame's update.
    /// </summary>
    public async Task<SceneObject> LoadTemplateAsync(string address, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        await Frames.NextFrame(cancellationToken);
        cancellationToken.ThrowIfCancellationRequested();
        if (entries.TryGetValue(address, out var loaded) && loaded.Asset is SceneObject { IsDestroyed: false } kept)
        {
            loaded.Handles++;
            return kept;
        }

        if (!world.Templates.Contains(address))
        {
            throw new AssetLoadException(address, typeof(SceneObject), null);
        }

        SceneObject made;
        try
        {
            made = world.Templates.Create(address);
        }
        catch (Exception exception)
        {
            throw new AssetLoadException(address, typeof(SceneObject), exception);
        }

        made.SetActive(false);
        made.DontDestroyOnLoad();
        Take(address, made);
        return made;
    }

    /// <summary>Handles held on <paramref name="address"/> (0 when it is not loaded).</summary>
    public int HandleCount(string address) => entries.TryGetValue(address, out var entry) ? entry.Handles : 0;

    /// <summary>Releases one handle on <paramref name="address"/>; the last one unloads the asset. An address without handles is left alone.</summary>
    public void Release(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!entries.TryGetValue(address, out var entry))
        {
            return;
        }

        entry.Handles--;
        if (entry.Handles > 0)
        {
            return;
        }

        entries.Remove(address);
        switch (entry.Asset)
        {
            case SceneObject sceneObject:
                SceneObject.Destroy(sceneObject);
                break;
            default:
                world.Resources.Unload(address);
                break;
        }
    }

    private void Take(string address, object asset)
    {
        if (entries.TryGetValue(address, out var entry))
        {
            entry.Handles++;
            entry.Asset ??= asset;
            return;
        }

        entries[address] = new Entry { Asset = asset, Handles = 1 };
    }

    private sealed class Entry
    {
        public object? Asset { get; set; }

        public int Handles { get; set; }
    }
}

/// <summary>No asset of the asked type could be loaded from an address.</summary>
public sealed class AssetLoadException(string address, Type assetType, Exception? innerException)
    : Exception($"No {assetType.Name} could be loaded from the address \"{address}\"" + (innerException is null ? "." : $": {innerException.Message}"), innerException)
{
    public string Address { get; } = address;

    public Type AssetType { get; } = assetType;
}
