using Vessa.Platform;

namespace KQ.AssetBundle;

/// <summary>
/// What the three archive variants share: load requests wait for the manifest, the manifest and every archive are
/// fetched with a <see cref="WebRequest"/> watched once a frame, and an archive download that makes no progress for
/// the configured time-out ends. The variants decide how to fetch and how an ending maps to an error.
/// </summary>
public abstract class ArchiveAssetLoader : OptimizedAssetLoaderBase
{
    /// <summary>Whether the single-asset loads and scene loads pass the archive name lower-cased.</summary>
    protected virtual bool LowerCasesSingleLoads => true;

    public override void Load<T>(string assetBundleName, string assetName, bool isAutoUnload, Action<T> completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent)
    {
        var name = LowerCasesSingleLoads ? assetBundleName.ToLowerInvariant() : assetBundleName;
        SetManifestLoadedDelegate(() => LoadFile(name, assetName, isAutoUnload, completedEvent, errorEvent, retryHandlingEvent));
    }

    public override void Load<T>(string assetBundleName, bool isAutoUnload, Action<T> completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent)
        => Load(assetBundleName, LastPart(assetBundleName), isAutoUnload, completedEvent, errorEvent, retryHandlingEvent);

    public override void Load<T>(string assetBundleName, IEnumerable<string> assetNames, bool isAutoUnload, Action<T?[]> completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent)
        where T : class
    {
        var name = assetBundleName.ToLowerInvariant();
        var names = assetNames.ToArray();
        SetManifestLoadedDelegate(() => LoadFiles(name, names, isAutoUnload, completedEvent, errorEvent, retryHandlingEvent));
    }

    public override void LoadScene(string assetBundleName, string sceneName, LoadSceneMode sceneMode, Action<Scene?>? completedEvent, Action<AssetBundleException>? errorEvent)
    {
        var name = LowerCasesSingleLoads ? assetBundleName.ToLowerInvariant() : assetBundleName;
        SetManifestLoadedDelegate(() => LoadSceneFile(name, sceneName, sceneMode, completedEvent, errorEvent));
    }

    public override void Release()
    {
        base.Release();
        LoaderInstances.Destroy(this);
    }

    /// <summary>The part of an archive name after its last "/" (the whole name without one).</summary>
    public static string LastPart(string assetBundleName)
    {
        var slash = assetBundleName.LastIndexOf('/');
        return slash >= 0 ? assetBundleName[(slash + 1)..] : assetBundleName;
    }

    /// <summary>The custom manifest: a failed fetch is <see cref="ErrorType.NotFound"/>, bytes that do not decode <see cref="ErrorType.Null"/>.</summary>
    protected override void LoadCustomManifest(string url, Action<CustomAssetBundleManifest?> completedEvent, Action<AssetBundleException> errorEvent)
    {
        var request = Track(WebRequest.Get(url));
        EveryFrame(() =>
        {
            if (!request.IsDone)
            {
                return true;
            }

            Untrack(request);
            if (request.IsNetworkError || request.IsHttpError || request.Data is null)
            {
                AssetBundleLog.Format("LoadManifest failed: {0}: {1}", url, request.Error);
                errorEvent(new AssetBundleException(ErrorType.NotFound));
                return false;
            }

            CustomAssetBundleManifest manifest;
            try
            {
                manifest = new CustomAssetBundleManifest(request.Data);
            }
            catch (Exception exception)
            {
                AssetBundleLog.Error($"The manifest at {url} does not decode: {exception.Message}");
                EngineLog.Error($"The archive manifest at {url} does not decode: {exception.Message}");
                errorEvent(new AssetBundleException(ErrorType.Null));
                return false;
            }

            completedEvent(manifest);
            return false;
        });
    }

    protected override void LoadManifest(string url, Action<AssetArchive> completedEvent, Action<AssetBundleException> errorEvent)
    {
        var request = Track(WebRequest.GetArchive(ManifestArchiveUrl(url)));
        EveryFrame(() =>
        {
            if (!request.IsDone)
            {
                return true;
            }

            Untrack(request);
            if (request.Archive is { } archive)
            {
                completedEvent(archive);
            }
            else
            {
                errorEvent(new AssetBundleException(request.IsNetworkError && IsWebVariant ? ErrorType.NotFound : ErrorType.Null));
            }

            return false;
        });
    }

    protected override void LoadBundle(CachedAssetBundleData cachedAssetData, Action<AssetArchive> completedEvent, Action<AssetBundleException> errorEvent)
    {
        var url = AssetBundleUtil.PlatformBaseUrl.UrlCombine(cachedAssetData.GetFilename(assetBundleManifest));
        var version = assetBundleManifest?.GetAssetBundleHash(cachedAssetData.AssetBundleName) ?? Hash128.Zero;
        var request = Track(StartBundleRequest(url, version));
        var timeOut = AssetBundleConfig.Instance is null ? 0f : AssetBundleConfig.TimeOutSeconds;
        var progress = 0f;
        var stopTime = 0f;
        EveryFrame(() =>
        {
            var now = request.DownloadProgress;
            if (now != progress)
            {
                progress = now;
                stopTime = 0f;
            }
            else
            {
                stopTime += Time.DeltaTime;
            }

            if (!request.IsDone && stopTime < timeOut)
            {
                cachedAssetData.Progress = now;
                return true;
            }

            var stalled = !request.IsDone;
            var archive = request.Archive;
            var error = ErrorOf(request, stalled);
            var reason = stalled ? $"no progress for {timeOut} s" : request.Error ?? request.ArchiveError;
            Untrack(request);
            if (error == ErrorType.None && archive is not null)
            {
                completedEvent(archive);
                return false;
            }

            archive?.Unload(true);
            AssetBundleLog.Format("{0}: {1}: {2}", error, url, reason);
            errorEvent(new AssetBundleException(error == ErrorType.None ? ErrorType.Null : error));
            return false;
        });
    }

    /// <summary>Whether this variant distinguishes network failures by reachability (the web variants).</summary>
    protected virtual bool IsWebVariant => true;

    /// <summary>Starts the fetch of an archive.</summary>
    protected abstract WebRequest StartBundleRequest(string url, Hash128 version);

    /// <summary>How the ending of an archive fetch maps to an error; <see cref="ErrorType.None"/> when it brought an archive.</summary>
    protected abstract ErrorType ErrorOf(WebRequest request, bool stalled);

    /// <summary>The URL of a build's own manifest archive (the web variants add a time stamp so no cached copy is used).</summary>
    protected virtual string ManifestArchiveUrl(string url) => url;

    /// <summary>The local calendar time "yyyyMMddHHmmss", so a time-stamped URL is never served from a cache.</summary>
    protected string LocalStamp() => World.WallClock.GetLocalNow().ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>NotFound while the device can reach the internet, NotConnected while it cannot.</summary>
    protected static ErrorType ByReachability()
        => Application.InternetReachability == NetworkReachability.NotReachable ? ErrorType.NotConnected : ErrorType.NotFound;
}

/// <summary>Archives from a web server through the versioned download cache; the facade's loader for <see cref="LoadType.Network"/>.</summary>
public sealed class AssetLoaderFromWebRequest : ArchiveAssetLoader
{
    public static AssetLoaderFromWebRequest? Instance => LoaderInstances.Find<AssetLoaderFromWebRequest>();

    public static AssetLoaderFromWebRequest CreateInstance() => LoaderInstances.Create<AssetLoaderFromWebRequest>();

    protected override WebRequest StartBundleRequest(string url, Hash128 version) => WebRequest.GetArchive(url, version);

    protected override ErrorType ErrorOf(WebRequest request, bool stalled)
    {
        if (stalled)
        {
            return ErrorType.Timeout;
        }

        if (request.IsNetworkError || request.IsHttpError)
        {
            return ByReachability();
        }

        return request.Archive is null ? ErrorType.Null : ErrorType.None;
    }

    protected override string ManifestArchiveUrl(string url) => url.AddQueryString("t", LocalStamp());
}

/// <summary>
/// Archives from a web server through the older request path: a stalled fetch ends as if it had finished (so as
/// <see cref="ErrorType.Null"/>, having brought no archive), and any error is told apart by reachability.
/// </summary>
public sealed class AssetLoaderFromLegacyRequest : ArchiveAssetLoader
{
    public static AssetLoaderFromLegacyRequest? Instance => LoaderInstances.Find<AssetLoaderFromLegacyRequest>();

    public static AssetLoaderFromLegacyRequest CreateInstance() => LoaderInstances.Create<AssetLoaderFromLegacyRequest>();

    protected override WebRequest StartBundleRequest(string url, Hash128 version) => WebRequest.GetArchive(url, version);

    protected override ErrorType ErrorOf(WebRequest request, bool stalled)
    {
        if (!stalled && !string.IsNullOrEmpty(request.Error))
        {
            return ByReachability();
        }

        return !stalled && request.Archive is not null ? ErrorType.None : ErrorType.Null;
    }

    protected override string ManifestArchiveUrl(string url) => url.AddQueryString("t", LocalStamp());
}

/// <summary>Archives from the read-only data folder shipped with the app, without the download cache; the facade's loader for <see cref="LoadType.StreamingAssets"/>.</summary>
public sealed class AssetLoaderFromStreamingAssets : ArchiveAssetLoader
{
    public static AssetLoaderFromStreamingAssets? Instance => LoaderInstances.Find<AssetLoaderFromStreamingAssets>();

    public static AssetLoaderFromStreamingAssets CreateInstance() => LoaderInstances.Create<AssetLoaderFromStreamingAssets>();

    protected override bool LowerCasesSingleLoads => false;

    protected override bool IsWebVariant => false;

    protected override WebRequest StartBundleRequest(string url, Hash128 version) => WebRequest.GetArchive(url);

    protected override ErrorType ErrorOf(WebRequest request, bool stalled)
    {
        if (stalled)
        {
            return ErrorType.Timeout;
        }

        return request.Archive is null ? ErrorType.Null : ErrorType.None;
    }

    protected override bool IsCached(string url, Hash128 version) => false;
}
