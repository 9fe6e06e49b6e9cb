using System.Diagnostics.CodeAnalysis;
using Vessa.Platform;

namespace KQ.AssetBundle;

/// <summary>
/// One archive in the loader's cache: the callbacks waiting for it, the archive once loaded, its reference count,
/// its download progress and the entries of the archives it needs. Shared by every request for the same name.
/// </summary>
public sealed class CachedAssetBundleData
{
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The contract names these lists CompletedEvent and ErrorEvent.")]
    private readonly List<Action<AssetArchive>> CompletedEvent = new(1);
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The contract names these lists CompletedEvent and ErrorEvent.")]
    private readonly List<Action<AssetBundleException>> ErrorEvent = new(1);
    private readonly CachedAssetBundleData[]? dependenciesAssets;
    private AssetArchive? assetBundle;
    private bool isError;

    public CachedAssetBundleData(
        string assetBundleName,
        Action<AssetArchive> completedEvent,
        Action<AssetBundleException>? errorEvent,
        RetryHandlingDelegate? retryHandlingEvent)
        : this(assetBundleName, null, completedEvent, errorEvent, retryHandlingEvent)
    {
    }

    public CachedAssetBundleData(
        string assetBundleName,
        CachedAssetBundleData[]? dependenciesAssets,
        Action<AssetArchive> completedEvent,
        Action<AssetBundleException>? errorEvent,
        RetryHandlingDelegate? retryHandlingEvent)
    {
        ArgumentNullException.ThrowIfNull(assetBundleName);
        ArgumentNullException.ThrowIfNull(completedEvent);
        AssetBundleName = assetBundleName;
        this.dependenciesAssets = dependenciesAssets;
        RetryHandlingEvent = retryHandlingEvent;
        ReferenceCount = 1;
        CompletedEvent.Add(completedEvent);
        if (errorEvent is not null)
        {
            ErrorEvent.Add(errorEvent);
        }
    }

    /// <summary>The name as first requested (letter case kept).</summary>
    public string AssetBundleName { get; }

    public int ReferenceCount { get; private set; }

    /// <summary>The retry handler of the request that made the entry.</summary>
    public RetryHandlingDelegate? RetryHandlingEvent { get; }

    /// <summary>Set when the loader starts loading this entry; never cleared.</summary>
    public bool IsStartLoading { get; set; }

    /// <summary>This archive's own download progress, 0 to 1.</summary>
    public float Progress { get; set; }

    public bool IsLoadCompleted => assetBundle is { IsLoaded: true };

    public bool IsError => isError;

    public bool IsReleased => ReferenceCount <= 0;

    /// <summary>The loaded archive, or none.</summary>
    public AssetArchive? AssetBundle => IsLoadCompleted ? assetBundle : null;

    /// <summary>The entries this one needs, or none for an entry made without dependencies.</summary>
    public IReadOnlyList<CachedAssetBundleData>? Dependencies => dependenciesAssets;

    /// <summary>The progress of this archive with its dependencies: 1 once loaded, 0 before loading starts.</summary>
    public float TotalProgress
    {
        get
        {
            if (IsLoadCompleted)
            {
                return 1f;
            }

            if (!IsStartLoading)
            {
                return 0f;
            }

            var sum = Progress;
            var count = 1;
            if (dependenciesAssets is not null)
            {
                foreach (var dependency in dependenciesAssets)
                {
                    sum += dependency.TotalProgress;
                }

                count += dependenciesAssets.Length;
            }

            return Math.Clamp(sum / count, 0f, 1f);
        }
    }

    /// <summary>Another holder joins: at once with the archive when it is loaded, otherwise when it loads.</summary>
    public void Register(Action<AssetArchive> completedEvent, Action<AssetBundleException>? errorEvent)
    {
        ArgumentNullException.ThrowIfNull(completedEvent);
        ReferenceCount++;
        if (IsLoadCompleted)
        {
            completedEvent(assetBundle!);
            return;
        }

        CompletedEvent.Add(completedEvent);
        if (errorEvent is not null)
        {
            ErrorEvent.Add(errorEvent);
        }
    }

    public void LoadCompleted(AssetArchive bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        assetBundle = bundle;
        var waiting = CompletedEvent.ToArray();
        CompletedEvent.Clear();
        ErrorEvent.Clear();
        foreach (var callback in waiting)
        {
            Guard(() => callback(bundle));
        }
    }

    public void Error(AssetBundleException exception)
    {
        isError = true;
        var waiting = ErrorEvent.ToArray();
        CompletedEvent.Clear();
        ErrorEvent.Clear();
        foreach (var callback in waiting)
        {
            Guard(() => callback(exception));
        }
    }

    /// <summary>
    /// Drops one holder (or all, forced); when the entry is finished with, releases each dependency by one count,
    /// unloads the archive (with its objects when <paramref name="unloadFlag"/>) and reports every finished entry,
    /// dependencies first and this one last.
    /// </summary>
    public List<CachedAssetBundleData> Release(bool unloadFlag, bool isForceRelease)
    {
        var finished = new List<CachedAssetBundleData>();
        if (ReferenceCount <= 0)
        {
            return finished;
        }

        ReferenceCount--;
        if (ReferenceCount > 0 && !isForceRelease)
        {
            return finished;
        }

        ReferenceCount = 0;
        if (dependenciesAssets is not null)
        {
            foreach (var dependency in dependenciesAssets)
            {
                finished.AddRange(dependency.Release(unloadFlag, false));
            }
        }

        CompletedEvent.Clear();
        ErrorEvent.Clear();
        if (assetBundle is not null)
        {
            assetBundle.Unload(unloadFlag);
            assetBundle = null;
        }

        finished.Add(this);
        return finished;
    }

    /// <summary>The published file name: the name lower-cased with the configured file-name extension.</summary>
    public string GetFilename(CustomAssetBundleManifest? manifest)
    {
        var name = AssetBundleName.ToLowerInvariant();
        return AssetBundleConfig.Instance is not null ? name + AssetBundleConfig.FilenameExtension : name;
    }

    // One waiting request's failing callback does not keep the others from hearing of the outcome.
    private void Guard(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception exception)
        {
            EngineLog.Exception(exception, $"A callback waiting for archive \"{AssetBundleName}\" failed");
        }
    }

    public override string ToString() => $"{AssetBundleName} ({ReferenceCount})";
}
