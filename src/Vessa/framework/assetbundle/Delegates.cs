namespace KQ.AssetBundle;

/// <summary>A deferred load start, run once the manifest is there.</summary>
public delegate void ManifestLoadedDelegate();

/// <summary>
/// Decides what happens after a failed archive load, now or later (after asking the player, say), by calling one of
/// the three actions: load it again, give up on the whole loader, or drop just this archive. Only the first call counts.
/// </summary>
public delegate void RetryHandlingDelegate(AssetBundleException exception, Action retryEvent, Action criticalErrorEvent, Action ignoreEvent);
