using R3;
using Vessa.Platform;

namespace KQ.AssetBundle;

/// <summary>Turns a name into a disposable resource at once (none when the source has nothing under it).</summary>
public interface ISyncResourceLoader<T>
{
    IDisposableResource<T>? Load(string name);
}

/// <summary>Also loads as an observable that delivers one resource (or none) and completes.</summary>
public interface IResourceLoader<T> : ISyncResourceLoader<T>
{
    Observable<IDisposableResource<T>?> LoadAsync(string name);
}

/// <summary>Also loads several names in one go, delivering one array in the names' order.</summary>
public interface IOptimizedResourceLoader<T> : IResourceLoader<T>
{
    Observable<IDisposableResource<T>?[]> LoadAsync(IEnumerable<string> names);
}

/// <summary>A loader that keeps what it loaded until <see cref="UnloadAll"/> or disposal.</summary>
public interface ICachedResourceLoader<T> : IResourceLoader<T>, IDisposable
{
    void UnloadAll();
}

/// <summary>Makes and combines resource loaders.</summary>
public static class ResourceLoader
{
    public static IResourceLoader<T> Create<T>(Func<string, Observable<IDisposableResource<T>?>> loadAsync, Func<string, IDisposableResource<T>?> loadSync)
        => new AnonymousResourceLoader<T>(loadAsync, loadSync);

    /// <summary>A loader whose asynchronous load runs the synchronous one when it is asked for, subscribed or not.</summary>
    public static IResourceLoader<T> Create<T>(Func<string, IDisposableResource<T>?> loadSync)
    {
        ArgumentNullException.ThrowIfNull(loadSync);
        return new AnonymousResourceLoader<T>(name => Observable.Return(loadSync(name)), loadSync);
    }

    public static IfThenElseLoader<T> If<T>(Func<string, bool> pred, IResourceLoader<T> then, IResourceLoader<T> else_) => new(pred, then, else_);

    public static CachedResourceLoader<T> ToCacheLoader<T>(this IResourceLoader<T> loader) => new(loader);

    public static RefCountLoader<T> ToRefCountLoader<T>(this IResourceLoader<T> loader) => new(loader);

    public static ResourceLoaderFromAssetLoader<T> CreateFromAssetLoader<T>(string assetBundleName, bool unlodFlag) where T : class
        => new(assetBundleName, unlodFlag);

    public static ResourceLoaderFromSingleAsset<T> CreateFromAssetLoader<T>(bool unloadFlag) where T : class => new(null, unloadFlag);

    /// <summary>
    /// Several names at once: the loader's own multi-name load where it has one, otherwise every name loaded at once
    /// and delivered as one array in the names' order; the first error fails the whole.
    /// </summary>
    public static Observable<IDisposableResource<T>?[]> LoadAsync<T>(IResourceLoader<T> src, IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(src);
        if (src is IOptimizedResourceLoader<T> optimized)
        {
            return optimized.LoadAsync(names);
        }

        var list = names.ToArray();
        return WhenAll(list.Select(src.LoadAsync).ToArray());
    }

    /// <summary>The last value of each source once all have completed, in the sources' order; the first error ends it.</summary>
    internal static Observable<TValue[]> WhenAll<TValue>(Observable<TValue>[] sources)
        => Observable.Create<TValue[]>(observer =>
        {
            var results = new TValue[sources.Length];
            var remaining = sources.Length;
            var ended = false;
            if (remaining == 0)
            {
                observer.OnNext(results);
                observer.OnCompleted();
                return Disposable.Empty;
            }

            var subscriptions = new DisposableBag();
            for (var i = 0; i < sources.Length; i++)
            {
                var position = i;
                subscriptions.Add(sources[i].Subscribe(
                    value => results[position] = value,
                    result =>
                    {
                        if (ended)
                        {
                            return;
                        }

                        if (result.IsFailure)
                        {
                            ended = true;
                            observer.OnCompleted(result);
                            return;
                        }

                        if (--remaining == 0)
                        {
                            ended = true;
                            observer.OnNext(results);
                            observer.OnCompleted();
                        }
                    }));
            }

            return subscriptions;
        });

    /// <summary>One subscription to the source, made on first use, whose last value and end every subscriber gets, late ones too.</summary>
    internal static Observable<TValue> ShareReplay<TValue>(Observable<TValue> source)
    {
        ReplaySubject<TValue>? subject = null;
        return Observable.Create<TValue>(observer =>
        {
            if (subject is null)
            {
                subject = new ReplaySubject<TValue>(1);
                source.Subscribe(subject.AsObserver());
            }

            return subject.Subscribe(observer);
        });
    }
}

/// <summary>A loader made of two functions.</summary>
public sealed class AnonymousResourceLoader<T>(Func<string, Observable<IDisposableResource<T>?>> async, Func<string, IDisposableResource<T>?> sync) : IResourceLoader<T>
{
    private readonly Func<string, Observable<IDisposableResource<T>?>> async = async ?? throw new ArgumentNullException(nameof(async));
    private readonly Func<string, IDisposableResource<T>?> sync = sync ?? throw new ArgumentNullException(nameof(sync));

    public Observable<IDisposableResource<T>?> LoadAsync(string name) => async(name);

    public IDisposableResource<T>? Load(string name) => sync(name);
}

/// <summary>Chooses a loader by name: <c>ifTrue</c> where the predicate holds, <c>ifFalse</c> elsewhere.</summary>
public sealed class IfThenElseLoader<T>(Func<string, bool> pred, IResourceLoader<T> ifTrue, IResourceLoader<T> ifFalse) : IOptimizedResourceLoader<T>
{
    private readonly Func<string, bool> pred = pred ?? throw new ArgumentNullException(nameof(pred));
    private readonly IResourceLoader<T> ifTrue = ifTrue ?? throw new ArgumentNullException(nameof(ifTrue));
    private readonly IResourceLoader<T> ifFalse = ifFalse ?? throw new ArgumentNullException(nameof(ifFalse));

    public Observable<IDisposableResource<T>?> LoadAsync(string name) => (pred(name) ? ifTrue : ifFalse).LoadAsync(name);

    public IDisposableResource<T>? Load(string name) => (pred(name) ? ifTrue : ifFalse).Load(name);

    public Observable<IDisposableResource<T>?[]> LoadAsync(IEnumerable<string> names)
    {
        var numbered = names.Select(static (name, index) => (name, index)).ToArray();
        var trueGroup = numbered.Where(n => pred(n.name)).ToArray();
        var falseGroup = numbered.Where(n => !pred(n.name)).ToArray();
        return Observable.Create<IDisposableResource<T>?[]>(observer =>
        {
            var both = ResourceLoader.WhenAll(
            [
                ResourceLoader.LoadAsync(ifTrue, trueGroup.Select(static n => n.name)),
                ResourceLoader.LoadAsync(ifFalse, falseGroup.Select(static n => n.name)),
            ]);
            return both.Subscribe(
                groups =>
                {
                    var merged = new IDisposableResource<T>?[numbered.Length];
                    for (var i = 0; i < trueGroup.Length; i++)
                    {
                        merged[trueGroup[i].index] = groups[0][i];
                    }

                    for (var i = 0; i < falseGroup.Length; i++)
                    {
                        merged[falseGroup[i].index] = groups[1][i];
                    }

                    observer.OnNext(merged);
                },
                observer.OnCompleted);
        });
    }
}

/// <summary>
/// Keeps the first load of each name. The first caller owns what was loaded: disposing its resource forgets the name
/// and releases the load. Later callers get views whose disposal releases nothing.
/// </summary>
public sealed class CachedResourceLoader<T>(IResourceLoader<T> source) : ICachedResourceLoader<T>
{
    private readonly IResourceLoader<T> source = source ?? throw new ArgumentNullException(nameof(source));
    private readonly Dictionary<string, IDisposableResource<T>> cache = new(StringComparer.Ordinal);

    /// <summary>The names held now.</summary>
    public IReadOnlyCollection<string> CachedNames
    {
        get
        {
            lock (cache)
            {
                return cache.Keys.ToArray();
            }
        }
    }

    public Observable<IDisposableResource<T>?> LoadAsync(string name)
    {
        if (cache.TryGetValue(name, out var cached))
        {
            return Observable.Return<IDisposableResource<T>?>(cached);
        }

        return ResourceLoader.ShareReplay(source.LoadAsync(name).Select(resource => CacheAndCreateDisposableResouce(resource, name)));
    }

    public IDisposableResource<T>? Load(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentNullException(nameof(name));
        }

        lock (cache)
        {
            if (cache.TryGetValue(name, out var cached))
            {
                return cached;
            }
        }

        return CacheAndCreateDisposableResouce(source.Load(name), name);
    }

    /// <summary>
    /// Keeps a view of a fresh load under its name (or, when another load of the name finished first, releases the
    /// fresh one and gives the kept view); the caller's resource releases the load when disposed.
    /// </summary>
    public IDisposableResource<T>? CacheAndCreateDisposableResouce(IDisposableResource<T>? resource, string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentNullException(nameof(name));
        }

        if (resource is null)
        {
            return null;
        }

        lock (cache)
        {
            if (cache.TryGetValue(name, out var kept))
            {
                resource.Dispose();
                return kept;
            }

            var view = DisposableResource.Create(Disposable.Empty, resource.Value!);
            cache[name] = view;
            return DisposableResource.Create(
                Disposable.Create(() =>
                {
                    lock (cache)
                    {
                        if (cache.TryGetValue(name, out var current) && ReferenceEquals(current, view))
                        {
                            cache.Remove(name);
                        }
                    }

                    // The first caller owns the load, also after UnloadAll has forgotten its name.
                    resource.Dispose();
                }),
                resource.Value!);
        }
    }

    /// <summary>Forgets every name; the views are disposed, and the loads stay with their first callers.</summary>
    public void UnloadAll()
    {
        lock (cache)
        {
            foreach (var view in cache.Values)
            {
                view.Dispose();
            }

            cache.Clear();
        }
    }

    public void Dispose() => UnloadAll();
}

/// <summary>
/// Shares one load of each name among holders: the load is released, and the name forgotten, when the last holder
/// is disposed; the next load of the name goes to the source again.
/// </summary>
public sealed class RefCountLoader<T> : ICachedResourceLoader<T>, IOptimizedResourceLoader<T>
{
    private readonly IResourceLoader<T> srcLoader;
    private readonly OrderedDictionary<string, RefCountDisposableResource<T>> refCountCache = new(StringComparer.Ordinal);

    public RefCountLoader(IResourceLoader<T> source)
    {
        srcLoader = source ?? throw new ArgumentNullException(nameof(source));
    }

    public IReadOnlyCollection<string> CachedNames
    {
        get
        {
            lock (refCountCache)
            {
                return refCountCache.Keys.ToArray();
            }
        }
    }

    public Observable<IDisposableResource<T>?> LoadAsync(string name)
    {
        EngineLog.Info(string.Concat("{ ", string.Concat(CachedNames.Select(static key => ", " + key)), " }"));
        if (refCountCache.TryGetValue(name, out var cached))
        {
            return Observable.Return<IDisposableResource<T>?>(cached.GetDisposableResource());
        }

        return srcLoader.LoadAsync(name).Select(resource => OnEndLoading(name, resource));
    }

    public IDisposableResource<T>? Load(string name)
    {
        lock (refCountCache)
        {
            if (refCountCache.TryGetValue(name, out var cached))
            {
                return cached.GetDisposableResource();
            }
        }

        return OnEndLoading(name, srcLoader.Load(name));
    }

    public Observable<IDisposableResource<T>?[]> LoadAsync(IEnumerable<string> names)
    {
        var all = names.ToArray();
        var uncached = all.Select(static (name, index) => (name, index)).Where(n => !refCountCache.ContainsKey(n.name)).ToArray();
        return ResourceLoader.LoadAsync(srcLoader, uncached.Select(static n => n.name)).Select(loaded =>
        {
            var result = new IDisposableResource<T>?[all.Length];
            var filled = new bool[all.Length];
            for (var i = 0; i < uncached.Length; i++)
            {
                result[uncached[i].index] = OnEndLoading(uncached[i].name, loaded[i]);
                filled[uncached[i].index] = true;
            }

            for (var i = 0; i < all.Length; i++)
            {
                if (!filled[i])
                {
                    lock (refCountCache)
                    {
                        result[i] = refCountCache.TryGetValue(all[i], out var cached) ? cached.GetDisposableResource() : null;
                    }
                }
            }

            return result;
        });
    }

    /// <summary>Counts a fresh load under its name and gives the caller a holder (or a holder of the load that finished first).</summary>
    public IDisposableResource<T>? OnEndLoading(string name, IDisposableResource<T>? resource)
    {
        if (resource is null)
        {
            EngineLog.Warning("resource is not found!:" + name);
            return null;
        }

        lock (refCountCache)
        {
            if (refCountCache.TryGetValue(name, out var cached))
            {
                resource.Dispose();
                return cached.GetDisposableResource();
            }

            RefCountDisposableResource<T>? counted = null;
            counted = resource.DoOnDispose(() =>
            {
                lock (refCountCache)
                {
                    if (refCountCache.TryGetValue(name, out var current) && ReferenceEquals(current, counted))
                    {
                        refCountCache.Remove(name);
                    }
                }
            }).RefCount();
            refCountCache[name] = counted;
            return counted.DisposeAndGetDisposableResouce();
        }
    }

    /// <summary>Releases every load now, whatever holders remain; their disposal then releases nothing more.</summary>
    public void UnloadAll()
    {
        lock (refCountCache)
        {
            foreach (var counted in refCountCache.Values.ToArray())
            {
                counted.DisposeForce();
            }

            refCountCache.Clear();
        }
    }

    public void Dispose() => UnloadAll();
}
