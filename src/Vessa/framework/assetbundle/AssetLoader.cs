using R3;
using Vessa.Platform;

namespace KQ.AssetBundle;

/// <summary>
/// The delivery's entry point: owns the one active loader (of the configured kind, made on first use), the global
/// retry handlers and the name variants, and offers every load as callbacks and as cold observables that start
/// their work when subscribed. Disposing a subscription does not cancel a load.
/// </summary>
public static class AssetLoader
{
    private static State Current => WorldRegistry.Current.Get<State>();

    /// <summary>Name variants tried, in order, by the resource loader's fallback ("hd", "sd").</summary>
    public static string[]? Variants
    {
        get => Current.Variants;
        set => Current.Variants = value;
    }

    /// <summary>The global retry handlers, asked (all, in the order added) for failures of requests without their own.</summary>
    public static event RetryHandlingDelegate RetryHandlingEvent
    {
        add => Current.Handlers.Add(value);
        remove => Current.Handlers.Remove(value);
    }

    public static bool IsLoading => RequireLoader().IsLoading;

    public static AssetBundleException? Exception => RequireLoader().Exception;

    /// <summary>The active loader's cache, or none while there is no loader (this makes none).</summary>
    public static IEnumerable<CachedAssetBundleData>? CachedAssetList => LiveLoader()?.CachedAssetList;

    /// <summary>The active loader, or none; reading it makes none.</summary>
    public static AssetLoaderBase? ActiveLoader => LiveLoader();

    /// <summary>Fires once, on the first frame in which nothing is loading.</summary>
    public static Observable<Unit> LoadCompletedAsObservable => Observable.Create<Unit>(observer =>
    {
        var loader = RequireLoader();
        var finished = false;
        loader.WatchEveryFrame(() =>
        {
            if (finished || loader.IsLoading)
            {
                return !finished;
            }

            finished = true;
            observer.OnNext(Unit.Default);
            observer.OnCompleted();
            return false;
        });
        return Disposable.Create(() => finished = true);
    });

    public static void Initialize(Action? completedEvent, Action<AssetBundleException>? errorEvent) => RequireLoader().Initialize(completedEvent, errorEvent);

    public static void LoadScene(string assetBundleName, LoadSceneMode sceneMode, Action<Scene?>? completedEvent, Action<AssetBundleException>? errorEvent)
        => RequireLoader().LoadScene(assetBundleName, ArchiveAssetLoader.LastPart(assetBundleName), sceneMode, completedEvent, errorEvent);

    public static void UnloadScene(string assetBundleName, bool isUnloadScene, Action? completedEvent)
        => RequireLoader().UnloadScene(assetBundleName, ArchiveAssetLoader.LastPart(assetBundleName), isUnloadScene, completedEvent);

    public static void UnloadAsset(string assetBundleName, bool isForceRelease, bool unloadFlag) => RequireLoader().Unload(assetBundleName, isForceRelease, unloadFlag);

    public static float DownloadProgress() => RequireLoader().DownloadProgress();

    public static float DownloadProgress(string assetBundleName) => RequireLoader().DownloadProgress(assetBundleName);

    public static bool IsAlreadyDownloaded(string assetBundleName, bool isDependencies) => RequireLoader().IsAlreadyDownloaded(assetBundleName, isDependencies);

    /// <summary>Releases the active loader, if any, and forgets it; the next use makes a fresh one.</summary>
    public static void Release()
    {
        var state = Current;
        var loader = state.Loader;
        state.Loader = null;
        if (loader is not null && !loader.IsDestroyed)
        {
            loader.Release();
        }
    }

    /// <summary>Has no effect.</summary>
    public static void SetVariant(string variant)
    {
    }

    /// <summary>
    /// The retry decision: the request's own handler, or else the global ones, decide through the three actions;
    /// without any handler the error action runs.
    /// </summary>
    public static void RetryHandling(AssetBundleException exception, Action? retryEvent, Action errorEvent, Action ignoreEvent, RetryHandlingDelegate? customRetryHandlingEvent)
    {
        ArgumentNullException.ThrowIfNull(errorEvent);
        if (retryEvent is not null && customRetryHandlingEvent is not null)
        {
            customRetryHandlingEvent(exception, retryEvent, errorEvent, ignoreEvent);
            return;
        }

        var handlers = Current.Handlers.ToArray();
        if (retryEvent is not null && handlers.Length > 0)
        {
            foreach (var handler in handlers)
            {
                handler(exception, retryEvent, errorEvent, ignoreEvent);
            }

            return;
        }

        errorEvent();
    }

    public static Observable<T> LoadAsObservable<T>(string assetBundleName, string assetName, bool isAutoUnload = false, RetryHandlingDelegate? retryHandlingEvent = null)
        where T : class
        => Observable.Create<T>(observer =>
        {
            RequireLoader().Load<T>(
                assetBundleName,
                assetName,
                isAutoUnload,
                asset =>
                {
                    observer.OnNext(asset);
                    observer.OnCompleted();
                },
                exception => observer.OnCompleted(Result.Failure(exception)),
                retryHandlingEvent);
            return Disposable.Empty;
        });

    public static Observable<T> LoadAsObservable<T>(string assetBundleName, bool isAutoUnload = false, RetryHandlingDelegate? retryHandlingEvent = null)
        where T : class
        => Observable.Create<T>(observer =>
        {
            RequireLoader().Load<T>(
                assetBundleName,
                isAutoUnload,
                asset =>
                {
                    observer.OnNext(asset);
                    observer.OnCompleted();
                },
                exception => observer.OnCompleted(Result.Failure(exception)),
                retryHandlingEvent);
            return Disposable.Empty;
        });

    /// <summary>Several assets of one archive as one array in the order of the names (none where an asset is missing).</summary>
    public static Observable<T?[]> LoadAsObservable<T>(string assetBundleName, IEnumerable<string> assetNames, bool isAutoUnload = false, RetryHandlingDelegate? retryHandlingEvent = null)
        where T : class
    {
        var names = assetNames.ToArray();
        var loader = RequireLoader();
        if (loader is OptimizedAssetLoaderBase optimized)
        {
            return Observable.Create<T?[]>(observer =>
            {
                optimized.Load<T>(
                    assetBundleName,
                    names,
                    isAutoUnload,
                    assets => Deliver(observer, assets),
                    exception => observer.OnCompleted(Result.Failure(exception)),
                    retryHandlingEvent);
                return Disposable.Empty;
            });
        }

        // One load per name, together; the first failure fails the whole.
        var loads = names.Select(name => LoadAsObservable<T>(assetBundleName, name)).ToArray();
        return Observable.Create<T?[]>(observer => ResourceLoader.WhenAll(loads).Subscribe(
            assets => Deliver<T?[]>(observer, assets),
            result =>
            {
                if (result.IsFailure)
                {
                    observer.OnCompleted(result);
                }
            }));
    }

    public static Observable<Unit> LoadSceneAsObservable(string assetBundleName, LoadSceneMode sceneMode)
        => Observable.Create<Unit>(observer =>
        {
            LoadScene(assetBundleName, sceneMode, _ => Deliver(observer, Unit.Default), exception => observer.OnCompleted(Result.Failure(exception)));
            return Disposable.Empty;
        });

    /// <summary>The build's own manifest archive, fetched fresh each time; an error as its <see cref="AssetBundleException"/>.</summary>
    public static Observable<AssetArchive> LoadBuildManifestAsObservable()
        => Observable.Create<AssetArchive>(observer =>
        {
            RequireLoader().LoadBuildManifest(
                archive =>
                {
                    observer.OnNext(archive);
                    observer.OnCompleted();
                },
                exception => observer.OnCompleted(Result.Failure(exception)));
            return Disposable.Empty;
        });

    /// <summary>
    /// Downloads an archive with everything it needs: sends each new value of its total progress while it loads,
    /// then 1, and completes; an archive already cached (with its dependencies) sends 1 at once.
    /// </summary>
    public static Observable<float> DownloadAsObservable(string assetBundleName, RetryHandlingDelegate? retryHandlingEvent = null)
        => Observable.Create<float>(observer =>
        {
            var loader = RequireLoader();
            if (loader.IsAlreadyDownloaded(assetBundleName, true))
            {
                Deliver(observer, 1f);
                return Disposable.Empty;
            }

            var ended = false;
            var entry = loader.Download(
                assetBundleName,
                () =>
                {
                    ended = true;
                    Deliver(observer, 1f);
                },
                exception =>
                {
                    ended = true;
                    observer.OnCompleted(Result.Failure(exception));
                },
                retryHandlingEvent);
            if (entry is not null && !entry.IsLoadCompleted && !ended)
            {
                var sent = new HashSet<float>();
                loader.WatchEveryFrame(() =>
                {
                    if (ended)
                    {
                        return false;
                    }

                    if (!entry.IsStartLoading)
                    {
                        return true;
                    }

                    if (loader.Exception is not null || entry.IsLoadCompleted)
                    {
                        return false;
                    }

                    var progress = entry.TotalProgress;
                    if (sent.Add(progress))
                    {
                        try
                        {
                            observer.OnNext(progress);
                        }
                        catch (Exception exception)
                        {
                            ended = true;
                            observer.OnCompleted(Result.Failure(exception));
                            return false;
                        }
                    }

                    return true;
                });
            }

            return Disposable.Empty;
        });

    /// <summary>Releases a loader after a critical error: the facade's own one is forgotten as well.</summary>
    internal static void Release(AssetLoaderBase loader)
    {
        if (ReferenceEquals(Current.Loader, loader))
        {
            Release();
        }
        else
        {
            loader.Release();
        }
    }

    private static void Deliver<TValue>(Observer<TValue> observer, TValue value)
    {
        try
        {
            observer.OnNext(value);
        }
        catch (Exception exception)
        {
            observer.OnCompleted(Result.Failure(exception));
            return;
        }

        observer.OnCompleted();
    }

    private static AssetLoaderBase? LiveLoader()
    {
        var loader = Current.Loader;
        return loader is not null && !loader.IsDestroyed && !loader.SceneObject.IsDestroyed ? loader : null;
    }

    private static AssetLoaderBase RequireLoader()
    {
        var live = LiveLoader();
        if (live is not null)
        {
            return live;
        }

        if (AssetBundleConfig.Instance is null)
        {
            throw new InvalidOperationException($"The asset delivery has no usable configuration \"{AssetBundleConfig.ConfigName}\".");
        }

        AssetLoaderBase created = AssetBundleConfig.LoadType switch
        {
            LoadType.ResourcesLoad => AssetLoaderFromResources.CreateInstance(),
            LoadType.StreamingAssets => AssetLoaderFromStreamingAssets.CreateInstance(),
            _ => AssetLoaderFromWebRequest.CreateInstance(),
        };
        Current.Loader = created;
        return created;
    }

    private sealed class State
    {
        public AssetLoaderBase? Loader { get; set; }

        public string[]? Variants { get; set; }

        public List<RetryHandlingDelegate> Handlers { get; } = new();
    }
}
