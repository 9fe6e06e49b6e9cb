/*
 * Serves asset requests from built-in resources, with no archive, download or manifest behind
 * them. Both Load overloads build a path and pass it to LoadResources, which starts a request,
 * polls it through EveryFrame and, on a miss, calls itself with the path from NextVariantPath
 * until an asset is found or the variants run out. Requests share one in-flight counter held by
 * the current WorldRegistry. Scenes skip this path and are loaded and unloaded by name alone.
 */
using Vessa.Platform;

namespace KQ.AssetBundle;

/// <summary>
/// No archives: assets come straight from the built-in resources by path ("archive/asset"), and a missing one is
/// tried again under the name variants of <see cref="AssetLoader.Variants"/>. The facade's loader for
/// <see cref="LoadType.ResourcesLoad"/>.
/// </summary>
public sealed class AssetLoaderFromResources : AssetLoaderBase
{
    public static AssetLoaderFromResources? Instance => LoaderInstances.Find<AssetLoaderFromResources>();

    /// <summary>Resource loads in flight.</summary>
    public static int LoadingCount => WorldRegistry.Current.Get<Counter>().Value;

    public override bool IsLoading => LoadingCount > 0;

    public static AssetLoaderFromResources CreateInstance() => LoaderInstances.Create<AssetLoaderFromResources>();

    public override void Initialize(Action? completedEvent, Action<AssetBundleException>? errorEvent) => completedEvent?.Invoke();

    /// <summary>
    /// The name is the whole resource path here. isAutoUnload and retryHandlingEvent have no
    /// effect, since no archive is held and the only retries are the variant ones.
    /// </summary>
    public override void Load<T>(string assetBundleName, bool isAutoUnload, Action<T> completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent)
        => LoadResources(assetBundleName, completedEvent, errorEvent, 0);

    public override void Load<T>(string assetBundleName, string assetName, bool isAutoUnload, Action<T> completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent)
        => LoadResources(string.Concat(assetBundleName, "/", assetName), completedEvent, errorEvent, 0);

    public override void LoadScene(string assetBundleName, string sceneName, LoadSceneMode sceneMode, Action<Scene?>? completedEvent, Action<AssetBundleException>? errorEvent)
        => LoadSceneWhenReady(sceneName, sceneMode, completedEvent);

    public override void UnloadScene(string assetBundleName, string sceneName, bool isUnloadScene, Action? completedEvent)
    {
        if (!isUnloadScene)
        {
            return;
        }

        var operation = SceneManager.UnloadSceneAsync(sceneName);
        EveryFrame(() =>
        {
            if (!operation.IsDone)
            {
                return true;
            }

            completedEvent?.Invoke();
            return false;
        });
    }

    /// <summary>
    /// Completes inside the call, before it returns; the null result means there is no cache entry
    /// to track.
    /// </summary>
    public override CachedAssetBundleData? Download(string assetBundleName, Action? completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent)
    {
        completedEvent?.Invoke();
        return null;
    }

    public override float DownloadProgress(string assetBundleName) => 1f;

    public override bool IsAlreadyDownloaded(string assetBundleName, bool isDependencies) => false;

    public override void Release() => LoaderInstances.Destroy(this);

    /// <summary>
    /// Neither callback is invoked, here or in the two overrides below; the Load overrides go to
    /// LoadResources instead.
    /// </summary>
    protected override void LoadManifest(string url, Action<AssetArchive> completedEvent, Action<AssetBundleException> errorEvent)
    {
    }

    protected override void LoadCustomManifest(string url, Action<CustomAssetBundleManifest?> completedEvent, Action<AssetBundleException> errorEvent)
    {
    }

    protected override void LoadBundle(CachedAssetBundleData cachedAssetData, Action<AssetArchive> completedEvent, Action<AssetBundleException> errorEvent)
    {
    }

    /// <summary>
    /// The next path to try after <paramref name="resourcePath"/> failed: the variant suffix moves from the first
    /// segment to the last, with the plain path between the variants. Returns the path and the variant index to go on with.
    /// </summary>
    public static (string Path, int VariantIndex) NextVariantPath(string resourcePath, string variant, int variantIndex)
    {
        // With variant "hd" at index 0, "a/b" gives "a.hd/b", then "a/b.hd", both keeping index 0,
        // then plain "a/b" with index 1.
        var segments = resourcePath.Split('/');
        for (var i = 0; i < segments.Length; i++)
        {
            var dot = segments[i].IndexOf('.');
            if (dot >= 0)
            {
                // Cutting at the first dot removes the suffix, so a dot in a segment counts as the
                // start of a variant. The loop goes on so that the next segment can take the
                // suffix.
                segments[i] = segments[i][..dot];
                continue;
            }

            var laterHasVariant = false;
            for (var j = i + 1; j < segments.Length; j++)
            {
                if (segments[j].Contains('.'))
                {
                    laterHasVariant = true;
                    break;
                }
            }

            // When a later segment holds the suffix, this one already had its turn and stays
            // plain; otherwise the suffix would return to the front and the sequence would never
            // end.
            if (!laterHasVariant)
            {
                segments[i] = string.Concat(segments[i], ".", variant);
                break;
            }
        }

        var joined = string.Join('/', segments);
        return (joined, joined.Contains('.') ? variantIndex : variantIndex + 1);
    }

    private void LoadResources<T>(string resourcePath, Action<T> completed, Action<AssetBundleException>? error, int variantIndex)
        where T : class
    {
        // The closure keeps this counter object, so the decrement reaches the one that was
        // incremented even if the current registry changes meanwhile.
        var counter = WorldRegistry.Current.Get<Counter>();
        counter.Value++;
        var request = ResourceRequest.Load<T>(resourcePath);
        EveryFrame(() =>
        {
            if (!request.IsDone)
            {
                return true;
            }

            // Lowered before the callbacks, so they don't see this finished request in
            // LoadingCount; a retry counts itself again.
            counter.Value--;
            // An asset of another type than T is treated like a missing one.
            if (request.Asset is T asset)
            {
                completed(asset);
                AssetBundleLog.Succeeded(resourcePath, null, false);
                return false;
            }

            var variants = AssetLoader.Variants;
            // With the single variant "hd", "a/b" is loaded four times at most: plain, "a.hd/b",
            // "a/b.hd" and plain again with index 1, which ends the search in the error below.
            if (variants is not null && variantIndex < variants.Length)
            {
                var (next, nextIndex) = NextVariantPath(resourcePath, variants[variantIndex], variantIndex);
                LoadResources(next, completed, error, nextIndex);
                return false;
            }

            AssetBundleLog.Error("Null", resourcePath, null);
            error?.Invoke(new AssetBundleException(ErrorType.Null));
            return false;
        });
    }

    private sealed class Counter
    {
        public int Value { get; set; }
    }
}
