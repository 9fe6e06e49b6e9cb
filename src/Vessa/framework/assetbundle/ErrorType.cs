namespace KQ.AssetBundle;

/// <summary>Why a delivery step failed.</summary>
public enum ErrorType
{
    None = 0,

    /// <summary>The custom manifest could not be fetched, or an archive download failed while the device is online.</summary>
    NotFound = 1,

    /// <summary>A fetch finished without a usable manifest or archive, or the requested asset is not in its archive.</summary>
    Null = 2,

    /// <summary>An archive download made no progress for the configured time-out.</summary>
    Timeout = 3,

    /// <summary>An archive download failed while the device has no internet reachability.</summary>
    NotConnected = 4,
}

/// <summary>Where archives come from.</summary>
public enum LoadType
{
    /// <summary>From a web server, through the versioned download cache.</summary>
    Network = 0,

    /// <summary>From the read-only data folder shipped with the app.</summary>
    StreamingAssets = 1,

    /// <summary>Assets straight from the built-in resources, by path.</summary>
    ResourcesLoad = 2,
}
