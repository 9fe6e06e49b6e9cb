using R3;
using Vessa.Platform;

namespace KQ.AssetBundle;

/// <summary>Assets from the built-in resources under a folder; releasing one unloads it from the resource store.</summary>
public sealed class ResourcesDirLoader<T> : IResourceLoader<T> where T : class
{
    private readonly string rootDir;

    public ResourcesDirLoader(string rootDir)
    {
        this.rootDir = rootDir ?? throw new ArgumentNullException(nameof(rootDir));
    }

    public Observable<IDisposableResource<T>?> LoadAsync(string name)
    {
        var path = Path.Combine(rootDir, name).Replace('\\', '/');
        return Observable.Defer(() =>
            {
                var request = ResourceRequest.Load<T>(path);
                return Observable.EveryUpdate()
                    .Where(_ => request.IsDone)
                    .Take(1)
                    .Select(_ =>
                    {
                        if (request.Error is { } error)
                        {
                            EngineLog.Warning($"ResourcesDirLoader: {error}");
                            throw new ArgumentException(error, nameof(name));
                        }

                        return CreateDiposableAsset(path, request.Asset as T);
                    });
            })
            .Share();
    }

    public IDisposableResource<T>? Load(string name)
    {
        var path = Path.Combine(rootDir, name).Replace('\\', '/');
        return CreateDiposableAsset(path, Resources.Load<T>(path));
    }

    /// <summary>A resource of an asset from the built-in resources whose release unloads it; none for none.</summary>
    public static IDisposableResource<T>? CreateDiposableAsset(string path, T? asset)
        => asset is null ? null : DisposableResource.Create(Disposable.Create(() => World.Current?.Resources.Unload(path)), asset);
}

/// <summary>Assets from an archive already loaded; releasing one releases nothing.</summary>
public sealed class ResourceLoaderFromAssetBundle<T>(AssetArchive assetBundle) : IResourceLoader<T> where T : class
{
    public AssetArchive AssetBundle { get; set; } = assetBundle ?? throw new ArgumentNullException(nameof(assetBundle));

    public Observable<IDisposableResource<T>?> LoadAsync(string name) => Observable.Return(Load(name));

    /// <summary>A resource without value when the archive lacks the asset.</summary>
    public IDisposableResource<T>? Load(string name) => DisposableResource.Create<T>(Disposable.Empty, AssetBundle.LoadAsset<T>(name)!);
}

/// <summary>
/// Assets of one archive through the delivery facade. Each resource holds the archive once and releases it when
/// disposed; a multi-name load holds it once for the whole batch, released when the last of its resources goes.
/// </summary>
public sealed class ResourceLoaderFromAssetLoader<T>(string assetBundleName, bool unloadFlag) : IOptimizedResourceLoader<T> where T : class
{
    private readonly string assetBundleName = assetBundleName ?? throw new ArgumentNullException(nameof(assetBundleName));
    private readonly bool unloadFlag = unloadFlag;

    public Observable<IDisposableResource<T>?> LoadAsync(string name)
        => AssetLoader.LoadAsObservable<T>(assetBundleName, name, false, null).Select(asset => CreateDisposableAsset(assetBundleName, asset, unloadFlag));

    public IDisposableResource<T>? Load(string name)
    {
        EngineLog.Error("not support assetbundle sync load");
        return null;
    }

    public Observable<IDisposableResource<T>?[]> LoadAsync(IEnumerable<string> names)
        => AssetLoader.LoadAsObservable<T>(assetBundleName, names, false, null).Select(assets =>
        {
            var remaining = assets.Count(static asset => asset is not null);
            var result = new IDisposableResource<T>?[assets.Length];
            for (var i = 0; i < assets.Length; i++)
            {
                if (assets[i] is { } asset)
                {
                    result[i] = DisposableResource.Create(Disposable.Create(() =>
                    {
                        if (--remaining == 0)
                        {
                            AssetLoader.UnloadAsset(assetBundleName, false, unloadFlag);
                        }
                    }), asset);
                }
            }

            return result;
        });

    /// <summary>A resource whose release lets go of the archive once; none for none.</summary>
    public static IDisposableResource<T>? CreateDisposableAsset(string assetBundleName, T? asset, bool unloadFlag)
        => asset is null ? null : DisposableResource.Create(Disposable.Create(() => AssetLoader.UnloadAsset(assetBundleName, false, unloadFlag)), asset);
}

/// <summary>One asset per archive: the name (under an optional root folder) is the archive's, and its last part the asset's.</summary>
public sealed class ResourceLoaderFromSingleAsset<T>(string? rootDir, bool unloadFlag) : IResourceLoader<T> where T : class
{
    private readonly string? rootDir = rootDir;
    private readonly bool unloadFlag = unloadFlag;

    public Observable<IDisposableResource<T>?> LoadAsync(string name)
    {
        var archive = ArchiveNameOf(name);
        return AssetLoader.LoadAsObservable<T>(archive, false, null)
            .Select(asset => ResourceLoaderFromAssetLoader<T>.CreateDisposableAsset(archive, asset, unloadFlag));
    }

    public IDisposableResource<T>? Load(string name)
    {
        EngineLog.Error("ResourceLoaderFromSingleAsset: not support assetbundle sync load");
        return null;
    }

    /// <summary>The archive a name is loaded from.</summary>
    public string ArchiveNameOf(string name)
        => rootDir is null ? name : string.Concat(rootDir.TrimEnd('/'), "/", name.TrimStart('/'));
}

/// <summary>Whole archives downloaded from under <see cref="UrlRoot"/>; releasing one unloads it with its objects.</summary>
/// <remarks>
/// These archives have no version in any manifest: a download is kept in the download cache under the hash of its
/// bytes, and later loads use that copy (after checking it against the hash) without asking the server again.
/// </remarks>
public class ResourceLoaderAssetBundle : IResourceLoader<AssetArchive>
{
    private readonly string urlRoot = "";

    public virtual string UrlRoot => urlRoot;

    public Observable<IDisposableResource<AssetArchive>?> LoadAsync(string name)
    {
        var url = string.IsNullOrEmpty(UrlRoot) ? name : UrlRoot.UrlCombine(name);
        return Observable.Defer(() =>
            {
                var request = WebRequest.GetKeptArchive(url);
                return Observable.EveryUpdate()
                    .Where(_ => request.IsDone)
                    .Take(1)
                    .Select(_ =>
                    {
                        request.Dispose();
                        return request.Archive is { } archive
                            ? DisposableResource.Create(Disposable.Create(() => archive.Unload(true)), archive)
                            : null;
                    });
            })
            .Share();
    }

    public IDisposableResource<AssetArchive>? Load(string name) => throw new NotSupportedException("Archives are downloaded asynchronously only.");
}
