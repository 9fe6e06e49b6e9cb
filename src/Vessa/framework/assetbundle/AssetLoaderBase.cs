using Vessa.Platform;

namespace KQ.AssetBundle;

/// <summary>
/// The heart of the delivery: fetches the custom manifest, turns every request for an archive into a shared cache
/// entry with entries for everything it needs, loads entries one at a time in request order (dependencies first),
/// hands finished archives to the waiting callbacks, asks a retry handler when a load fails, and releases archives
/// by reference count. How an archive or the manifest is fetched is the variants' part.
/// </summary>
/// <remarks>A component on an object of its own that survives scene changes; all work runs in its per-frame callback.</remarks>
public abstract class AssetLoaderBase : Component
{
    protected CustomAssetBundleManifest? assetBundleManifest;
    protected readonly LinkedList<CachedAssetBundleData> cachedAssetList = new();
    protected CachedAssetBundleData? loadingAsset;
    protected CachedAssetBundleData? previousAsset;

    private readonly List<Func<bool>> frameSteps = new();
    private readonly List<IDisposable> inFlight = new();
    private readonly HashSet<string> requesting = new(StringComparer.OrdinalIgnoreCase);
    private bool loopsRunning;

    /// <summary>True while deferred starts wait or any cached archive is not loaded.</summary>
    public virtual bool IsLoading
    {
        get
        {
            if (Deferred.Count > 0)
            {
                return true;
            }

            foreach (var entry in cachedAssetList)
            {
                if (!entry.IsLoadCompleted)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The failure whose retry decision is pending; loading waits while it is set.</summary>
    public virtual AssetBundleException? Exception { get; protected set; }

    /// <summary>The cache entries in cache order.</summary>
    public IEnumerable<CachedAssetBundleData> CachedAssetList => cachedAssetList;

    /// <summary>The loaded custom manifest, or none before <see cref="Initialize"/> has finished and after release.</summary>
    public CustomAssetBundleManifest? Manifest => assetBundleManifest;

    /// <summary>The queue of deferred load starts, shared by every loader of the world.</summary>
    private static List<ManifestLoadedDelegate> Deferred => WorldRegistry.Current.Get<DeferredStarts>().Queue;

    public abstract void Load<T>(string assetBundleName, string assetName, bool isAutoUnload, Action<T> completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent)
        where T : class;

    public abstract void Load<T>(string assetBundleName, bool isAutoUnload, Action<T> completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent)
        where T : class;

    public abstract void LoadScene(string assetBundleName, string sceneName, LoadSceneMode sceneMode, Action<Scene?>? completedEvent, Action<AssetBundleException>? errorEvent);

    /// <summary>Fetches the bytes at <paramref name="url"/> and builds the custom manifest from them.</summary>
    protected abstract void LoadCustomManifest(string url, Action<CustomAssetBundleManifest?> completedEvent, Action<AssetBundleException> errorEvent);

    /// <summary>Fetches and opens the archive of <paramref name="cachedAssetData"/>, writing its progress every frame; ends with one callback.</summary>
    protected abstract void LoadBundle(CachedAssetBundleData cachedAssetData, Action<AssetArchive> completedEvent, Action<AssetBundleException> errorEvent);

    /// <summary>Fetches a build's own manifest archive (see <see cref="LoadBuildManifest"/>).</summary>
    protected abstract void LoadManifest(string url, Action<AssetArchive> completedEvent, Action<AssetBundleException> errorEvent);

    /// <summary>Fetches the custom manifest (once) and starts loading; requests made before wait for it.</summary>
    public virtual void Initialize(Action? completedEvent, Action<AssetBundleException>? errorEvent)
    {
        if (assetBundleManifest is not null)
        {
            completedEvent?.Invoke();
            return;
        }

        var fileName = string.Concat("Custom", AssetBundleUtil.PlatformFolderForAssetBundles, "Manifest", AssetBundleConfig.Instance is null ? "" : AssetBundleConfig.CustomManifestExtension);
        var url = AssetBundleUtil.PlatformBaseUrl.UrlCombine(fileName);
        AssetBundleLog.Format("LoadManifest: {0}", url);
        LoadCustomManifest(
            url,
            manifest =>
            {
                if (manifest is null)
                {
                    errorEvent?.Invoke(new AssetBundleException(ErrorType.Null));
                    return;
                }

                assetBundleManifest ??= manifest;
                StartRequest();
                completedEvent?.Invoke();
            },
            exception => errorEvent?.Invoke(exception));
    }

    /// <summary>
    /// Fetches the build's own manifest archive, published beside the archives under the platform folder's name
    /// (with the archives' file-name ending); it holds <c>manifest.json</c>, every archive with its hash and
    /// dependencies as the build wrote them. The resources variant fetches nothing and never calls back.
    /// </summary>
    public void LoadBuildManifest(Action<AssetArchive> completedEvent, Action<AssetBundleException>? errorEvent)
    {
        ArgumentNullException.ThrowIfNull(completedEvent);
        var fileName = AssetBundleUtil.PlatformFolderForAssetBundles + (AssetBundleConfig.Instance is null ? "" : AssetBundleConfig.FilenameExtension);
        var url = AssetBundleUtil.PlatformBaseUrl.UrlCombine(fileName);
        AssetBundleLog.Format("LoadManifest: {0}", url);
        LoadManifest(url, completedEvent, exception => errorEvent?.Invoke(exception));
    }

    public virtual void UnloadScene(string assetBundleName, string sceneName, bool isUnloadScene, Action? completedEvent)
    {
        if (!isUnloadScene)
        {
            Unload(assetBundleName, false, false);
            return;
        }

        var operation = SceneManager.UnloadSceneAsync(sceneName);
        EveryFrame(() =>
        {
            if (!operation.IsDone)
            {
                return true;
            }

            Unload(assetBundleName, false, false);
            completedEvent?.Invoke();
            return false;
        });
    }

    /// <summary>Fetches an archive (keeping it in the download cache where the variant has one) and lets it go at once.</summary>
    /// <exception cref="InvalidOperationException">No manifest is loaded yet: call <see cref="Initialize"/> first.</exception>
    public virtual CachedAssetBundleData? Download(string assetBundleName, Action? completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent)
    {
        if (assetBundleManifest is null)
        {
            throw new InvalidOperationException("Downloading needs the manifest: initialise the loader first.");
        }

        return Request(
            assetBundleName,
            _ =>
            {
                Unload(assetBundleName, false, false);
                completedEvent?.Invoke();
            },
            errorEvent,
            retryHandlingEvent);
    }

    /// <summary>1 in the frame the loader moved on to another archive, otherwise the progress of the one loading, or 0.</summary>
    public virtual float DownloadProgress()
    {
        if (!ReferenceEquals(loadingAsset, previousAsset))
        {
            return 1f;
        }

        return loadingAsset is not null ? DownloadProgress(loadingAsset.AssetBundleName) : 0f;
    }

    public virtual float DownloadProgress(string assetBundleName) => Find(assetBundleName)?.TotalProgress ?? 0f;

    /// <summary>
    /// Whether the archive (and, with <paramref name="isDependencies"/>, everything it needs) is in the download cache
    /// in the manifest's version. The cache is asked for the download URL itself, file-name extension included.
    /// </summary>
    public virtual bool IsAlreadyDownloaded(string assetBundleName, bool isDependencies)
    {
        if (assetBundleManifest is null)
        {
            return false;
        }

        if (!IsCached(GetAssetBundleDownloadUrl(assetBundleName), assetBundleManifest.GetAssetBundleHash(assetBundleName)))
        {
            return false;
        }

        if (!isDependencies)
        {
            return true;
        }

        foreach (var dependency in GetDependenciesBundleName(assetBundleName))
        {
            if (!IsCached(GetAssetBundleDownloadUrl(dependency), assetBundleManifest.GetAssetBundleHash(dependency)))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Releases every cached archive by one count, forgets the cache and the manifest, and drops deferred starts.</summary>
    public virtual void Release()
    {
        foreach (var entry in cachedAssetList.ToArray())
        {
            entry.Release(true, false);
        }

        cachedAssetList.Clear();
        assetBundleManifest = null;
        Deferred.Clear();
    }

    /// <summary>Releases one holder of the archive; the archives finished with leave the cache.</summary>
    public void Unload(string mainAssetBundle, bool isForceRelease, bool unloadFlag)
    {
        var entry = Find(mainAssetBundle);
        if (entry is null)
        {
            return;
        }

        foreach (var finished in entry.Release(unloadFlag, isForceRelease))
        {
            cachedAssetList.Remove(finished);
        }
    }

    /// <summary>Joins the cache entry of the name, or makes it (with entries for everything it needs, first).</summary>
    protected CachedAssetBundleData Request(string assetBundleName, Action<AssetArchive> completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent)
    {
        ArgumentNullException.ThrowIfNull(assetBundleName);
        var existing = Find(assetBundleName);
        if (existing is not null)
        {
            existing.Register(completedEvent, errorEvent);
            return existing;
        }

        // A cycle in the manifest reaches a name whose request is still being made: that path is not followed again.
        requesting.Add(assetBundleName);
        try
        {
            var dependencies = new List<CachedAssetBundleData>();
            foreach (var dependency in assetBundleManifest?.GetAllDependencies(assetBundleName) ?? [])
            {
                if (!requesting.Contains(dependency))
                {
                    dependencies.Add(Request(dependency, static _ => { }, errorEvent, retryHandlingEvent));
                }
            }

            var entry = new CachedAssetBundleData(assetBundleName, dependencies.ToArray(), completedEvent, errorEvent, retryHandlingEvent);
            cachedAssetList.AddLast(entry);
            return entry;
        }
        finally
        {
            requesting.Remove(assetBundleName);
        }
    }

    /// <summary>Starts the dispatcher of deferred starts and the pump; both end once the manifest is gone.</summary>
    protected void StartRequest() => loopsRunning = true;

    protected void SetManifestLoadedDelegate(ManifestLoadedDelegate manifestLoadedEvent)
    {
        ArgumentNullException.ThrowIfNull(manifestLoadedEvent);
        Deferred.Add(manifestLoadedEvent);
    }

    protected void LoadFile<T>(string assetBundleName, string assetName, bool isAutoUnload, Action<T> completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent)
        where T : class
        => RequestAssets(assetBundleName, assetName, isAutoUnload, archive => archive.LoadAsset<T>(assetName), completedEvent, errorEvent, retryHandlingEvent);

    /// <summary>
    /// Requests the archive and hands over what <paramref name="take"/> finds in it; finding nothing is a <see cref="ErrorType.Null"/> error.
    /// A failed archive is unloaded; a delivered one too when <paramref name="isAutoUnload"/>.
    /// </summary>
    private protected void RequestAssets<TResult>(string assetBundleName, string? assetName, bool isAutoUnload, Func<AssetArchive, TResult?> take, Action<TResult> completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent)
        where TResult : class
    {
        Request(
            assetBundleName,
            archive =>
            {
                var found = take(archive);
                if (found is not null)
                {
                    completedEvent(found);
                }
                else
                {
                    AssetBundleLog.Error("Null", assetBundleName, assetName);
                    errorEvent?.Invoke(new AssetBundleException(ErrorType.Null));
                }

                if (isAutoUnload)
                {
                    Unload(assetBundleName, false, false);
                }
            },
            exception =>
            {
                Unload(assetBundleName, false, false);
                errorEvent?.Invoke(exception);
            },
            retryHandlingEvent);
    }

    protected void LoadSceneFile(string assetBundleName, string sceneName, LoadSceneMode sceneMode, Action<Scene?>? completedEvent, Action<AssetBundleException>? errorEvent)
    {
        Request(
            assetBundleName,
            _ => LoadSceneWhenReady(sceneName, sceneMode, completedEvent),
            exception =>
            {
                Unload(assetBundleName, false, false);
                errorEvent?.Invoke(exception);
            },
            null);
    }

    /// <summary>Starts loading the scene and hands it over, on a later frame, once it is in.</summary>
    protected void LoadSceneWhenReady(string sceneName, LoadSceneMode sceneMode, Action<Scene?>? completedEvent)
    {
        var operation = SceneManager.LoadSceneAsync(sceneName, sceneMode);
        EveryFrame(() =>
        {
            if (!operation.IsDone)
            {
                return true;
            }

            completedEvent?.Invoke(SceneManager.GetSceneByName(sceneName));
            return false;
        });
    }

    /// <summary>The archive's URL without the file-name extension.</summary>
    protected string GetAssetBundleUrl(string assetBundleName) => AssetBundleUtil.PlatformBaseUrl.UrlCombine(assetBundleName.ToLowerInvariant());

    /// <summary>The URL the archive is downloaded from: its lower-cased name with the file-name extension.</summary>
    protected string GetAssetBundleDownloadUrl(string assetBundleName)
        => AssetBundleUtil.PlatformBaseUrl.UrlCombine(assetBundleName.ToLowerInvariant() + (AssetBundleConfig.Instance is null ? "" : AssetBundleConfig.FilenameExtension));

    /// <summary>Everything the archive needs, once each, each after what it needs.</summary>
    protected string[] GetDependenciesBundleName(string mainAssetBundleName)
    {
        if (assetBundleManifest is null)
        {
            return [];
        }

        var all = assetBundleManifest.GetAllDependencies(mainAssetBundleName);
        var merged = new List<string>(all.Length);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var dependency in all)
        {
            foreach (var indirect in assetBundleManifest.GetAllDependencies(dependency))
            {
                if (seen.Add(indirect))
                {
                    merged.Add(indirect);
                }
            }

            if (seen.Add(dependency))
            {
                merged.Add(dependency);
            }
        }

        return merged.ToArray();
    }

    /// <summary>Whether the download cache holds the URL in the version; variants without a cache say no.</summary>
    protected virtual bool IsCached(string url, Hash128 version) => WebRequests.Of(World).Cache.IsCached(url, version);

    /// <summary>Runs <paramref name="step"/> every frame, from the next one on, until it returns false or the loader goes.</summary>
    protected void EveryFrame(Func<bool> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        frameSteps.Add(step);
    }

    /// <summary>Runs a step of a caller (the facade's watches) on this loader's per-frame callback.</summary>
    internal void WatchEveryFrame(Func<bool> step) => EveryFrame(step);

    /// <summary>Keeps a request that the loader's destruction cancels.</summary>
    protected T Track<T>(T request) where T : IDisposable
    {
        inFlight.Add(request);
        return request;
    }

    protected void Untrack(IDisposable request)
    {
        inFlight.Remove(request);
        request.Dispose();
    }

    protected override void OnUpdate()
    {
        if (loopsRunning)
        {
            if (assetBundleManifest is null)
            {
                loopsRunning = false;
            }
            else
            {
                Dispatch();
                Pump();
            }
        }

        RunFrameSteps();
    }

    protected override void OnDestroyed()
    {
        foreach (var request in inFlight.ToArray())
        {
            request.Dispose();
        }

        inFlight.Clear();
        frameSteps.Clear();
    }

    private CachedAssetBundleData? Find(string assetBundleName)
    {
        foreach (var entry in cachedAssetList)
        {
            if (string.Equals(entry.AssetBundleName, assetBundleName, StringComparison.OrdinalIgnoreCase))
            {
                return entry;
            }
        }

        return null;
    }

    private void Dispatch()
    {
        var deferred = Deferred;
        if (deferred.Count == 0)
        {
            return;
        }

        var starts = deferred.ToArray();
        deferred.Clear();
        foreach (var start in starts)
        {
            try
            {
                start();
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception, "A deferred archive load failed to start");
            }
        }
    }

    private void Pump()
    {
        previousAsset = loadingAsset;
        if (loadingAsset is not null || Exception is not null)
        {
            return;
        }

        CachedAssetBundleData? next = null;
        foreach (var entry in cachedAssetList)
        {
            if (!entry.IsLoadCompleted)
            {
                next = entry;
                break;
            }
        }

        if (next is not null)
        {
            StartLoading(next);
        }
    }

    // Apart from the pump so that the callbacks' captured state is made only when a load starts, not every frame.
    private void StartLoading(CachedAssetBundleData next)
    {
        loadingAsset = next;
        next.IsStartLoading = true;
        var wasCached = IsAlreadyDownloaded(next.AssetBundleName, false);
        var decided = false;
        LoadBundle(
            next,
            archive =>
            {
                if (decided)
                {
                    archive.Unload(true);
                    return;
                }

                decided = true;
                AssetBundleLog.Succeeded(next.AssetBundleName, null, wasCached);
                if (next.IsReleased)
                {
                    archive.Unload(true);
                }
                else
                {
                    next.LoadCompleted(archive);
                }

                if (ReferenceEquals(loadingAsset, next))
                {
                    loadingAsset = null;
                }
            },
            exception =>
            {
                if (!decided)
                {
                    decided = true;
                    OnLoadFailed(next, exception);
                }
            });
    }

    private void OnLoadFailed(CachedAssetBundleData entry, AssetBundleException exception)
    {
        Exception = exception;
        AssetBundleLog.Error(exception.Message, entry.AssetBundleName, null);
        var decided = false;

        void Reset()
        {
            loadingAsset = null;
            previousAsset = null;
            Exception = null;
        }

        bool First()
        {
            if (decided)
            {
                return false;
            }

            decided = true;
            return true;
        }

        void Retry()
        {
            if (First())
            {
                Reset();
            }
        }

        void Critical()
        {
            if (!First())
            {
                return;
            }

            SwallowErrors(entry, exception);
            AssetBundleLog.Error("Error", entry.AssetBundleName, null);
            Reset();
            AssetLoader.Release(this);
        }

        void Ignore()
        {
            if (!First())
            {
                return;
            }

            SwallowErrors(entry, exception);
            AssetBundleLog.Error("Ignore", entry.AssetBundleName, null);
            cachedAssetList.Remove(entry);
            Reset();
        }

        AssetLoader.RetryHandling(exception, Retry, Critical, Ignore, entry.RetryHandlingEvent);
    }

    private static void SwallowErrors(CachedAssetBundleData entry, AssetBundleException exception)
    {
        try
        {
            entry.Error(exception);
        }
        catch (Exception)
        {
            // The request's own error callback failed; the decision goes on regardless.
        }
    }

    private void RunFrameSteps()
    {
        var count = frameSteps.Count;
        if (count == 0)
        {
            return;
        }

        var write = 0;
        for (var i = 0; i < count; i++)
        {
            var step = frameSteps[i];
            bool keep;
            try
            {
                keep = step();
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception, $"{GetType().Name}: a per-frame step failed");
                keep = false;
            }

            if (IsDestroyed || frameSteps.Count == 0)
            {
                return;
            }

            if (keep)
            {
                frameSteps[write++] = step;
            }
        }

        // Steps added while running start at the next frame and keep their places after the old ones.
        for (var i = count; i < frameSteps.Count; i++)
        {
            frameSteps[write++] = frameSteps[i];
        }

        frameSteps.RemoveRange(write, frameSteps.Count - write);
    }

    private sealed class DeferredStarts
    {
        public List<ManifestLoadedDelegate> Queue { get; } = new();
    }
}

/// <summary>A loader that also loads several named assets of one archive in one request.</summary>
public abstract class OptimizedAssetLoaderBase : AssetLoaderBase
{
    public abstract void Load<T>(string assetBundleName, IEnumerable<string> assetNames, bool isAutoUnload, Action<T?[]> completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent)
        where T : class;

    protected void LoadFiles<T>(string assetBundleName, IEnumerable<string> assetNames, bool isAutoUnload, Action<T?[]> completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent)
        where T : class
    {
        var names = assetNames.ToArray();
        RequestAssets(
            assetBundleName,
            null,
            isAutoUnload,
            archive =>
            {
                var assets = new T?[names.Length];
                var any = false;
                for (var i = 0; i < names.Length; i++)
                {
                    assets[i] = archive.LoadAsset<T>(names[i]);
                    any |= assets[i] is not null;
                }

                // Only when every one is missing is it an error; some missing ones come back as nulls.
                return any ? assets : null;
            },
            completedEvent,
            errorEvent,
            retryHandlingEvent);
    }
}
