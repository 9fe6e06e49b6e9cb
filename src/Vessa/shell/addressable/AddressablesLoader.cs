using System.Text;
using Vessa.Platform;

namespace Vessa;

/// <summary>
/// A reference-counted loader over the asset catalog: the first asset loaded under each address is kept in a table,
/// every completed load counts one reference, and the asset is released once its count falls to 0 (or at once when
/// forced). For component types the loaded scene-object template is what is kept, and its component is returned.
/// </summary>
/// <remarks>
/// Every load takes its own catalog handle; releasing an address gives back every handle its loads took, so the
/// catalog unloads the asset exactly when this loader lets it go.
/// </remarks>
public sealed class AddressablesLoader : SingletonClass<AddressablesLoader>
{
    private readonly Dictionary<string, object> loadedDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> referenceCounterDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> catalogHandles = new(StringComparer.Ordinal);

    /// <summary>The recorded asset of each loaded address.</summary>
    public IReadOnlyDictionary<string, object> LoadedAssets => loadedDict;

    /// <summary>Completed loads minus releases, per address ever loaded.</summary>
    public IReadOnlyDictionary<string, int> ReferenceCounts => referenceCounterDict;

    /// <summary>Loads the asset at <paramref name="resourceName"/>; cancelled when <paramref name="lifeObj"/> is destroyed.</summary>
    public Task<T> LoadAsset<T>(SceneObject lifeObj, string resourceName) where T : class
    {
        ArgumentNullException.ThrowIfNull(lifeObj);
        return LoadAsset<T>(resourceName, lifeObj.DestroyCancellationToken);
    }

    /// <summary>
    /// Loads the asset at <paramref name="resourceName"/> on a later frame and counts one reference. A failed or
    /// cancelled load ends the task with its error and records nothing.
    /// </summary>
    public async Task<T> LoadAsset<T>(string resourceName, CancellationToken token) where T : class
    {
        ArgumentNullException.ThrowIfNull(resourceName);
        var catalog = World.Require().Assets;
        object recorded;
        T result;
        if (typeof(Component).IsAssignableFrom(typeof(T)))
        {
            var template = await catalog.LoadTemplateAsync(resourceName, token);
            var component = template.GetComponent<T>();
            if (component is null)
            {
                catalog.Release(resourceName);
                throw new AssetLoadException(resourceName, typeof(T), new InvalidOperationException($"The template carries no {typeof(T).Name}."));
            }

            (recorded, result) = (template, component);
        }
        else
        {
            result = await catalog.LoadAssetAsync<T>(resourceName, token);
            recorded = result;
        }

        catalogHandles[resourceName] = catalogHandles.GetValueOrDefault(resourceName) + 1;
        loadedDict.TryAdd(resourceName, recorded);
        IncrementReferenceCount(resourceName);
        return result;
    }

    /// <summary>Drops one reference to <paramref name="resourceName"/>, releasing the asset when none is left; forced, releases it at once.</summary>
    public void Release(string resourceName, bool isForceRelease = false)
    {
        ArgumentNullException.ThrowIfNull(resourceName);
        if (!isForceRelease)
        {
            if (!referenceCounterDict.TryGetValue(resourceName, out var count))
            {
                return;
            }

            referenceCounterDict[resourceName] = --count;
            if (count > 0)
            {
                return;
            }
        }

        if (loadedDict.Remove(resourceName))
        {
            ReleaseFromCatalog(resourceName);
        }
    }

    /// <summary>Releases everything and forgets every count.</summary>
    public void ReleaseAll()
    {
        foreach (var resourceName in loadedDict.Keys)
        {
            ReleaseFromCatalog(resourceName);
        }

        loadedDict.Clear();
        referenceCounterDict.Clear();
    }

    /// <summary>Both tables as text: the loaded addresses, then each address's count.</summary>
    public string GetDebugLogs()
    {
        var text = new StringBuilder("[LoadedData]\n");
        foreach (var resourceName in loadedDict.Keys)
        {
            text.Append(resourceName).Append('\n');
        }

        text.Append('\n').Append("[ReferenceCount]\n");
        foreach (var (resourceName, count) in referenceCounterDict)
        {
            text.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, "{0} : {1}\n", resourceName, count);
        }

        return text.ToString();
    }

    private void IncrementReferenceCount(string resourceName)
        => referenceCounterDict[resourceName] = referenceCounterDict.GetValueOrDefault(resourceName) + 1;

    private void ReleaseFromCatalog(string resourceName)
    {
        if (!catalogHandles.Remove(resourceName, out var handles) || World.Current is not { } world)
        {
            return;
        }

        for (var i = 0; i < handles; i++)
        {
            world.Assets.Release(resourceName);
        }
    }
}
