using System.Text.Json.Serialization;
using Vessa.Platform;

namespace KQ.AssetBundle;

/// <summary>
/// Where archives come from: the configuration asset "KQ.AssetBundle.Config" (<c>resources/KQ.AssetBundle.Config.json</c>).
/// Every value is checked when the asset is loaded; an asset with a bad value is reported once, naming the field, and
/// counts as missing.
/// </summary>
public sealed class AssetBundleConfig
{
    public const string ConfigName = "KQ.AssetBundle.Config";


    // Written by name ("StreamingAssets") or by number.
    [JsonInclude, JsonConverter(typeof(JsonStringEnumConverter<LoadType>))] private LoadType loadType = LoadType.Network;
    /// <summary>
    /// Nullable because the JSON may omit these values or set them to null; Problem rejects that
    /// wherever the value is required.
    /// </summary>
    [JsonInclude] private string? assetBundleFolderName;
    [JsonInclude] private string? defaultServerAddress;
    [JsonInclude] private float timeOutSeconds;
    [JsonInclude] private string? defaultAssetVersion;
    [JsonInclude] private string filenameExtension = "";
    [JsonInclude] private string customManifestExtension = "";

    /// <summary>The asset, loaded from the built-in resources on first use; none while there is no usable one.</summary>
    public static AssetBundleConfig? Instance
    {
        get
        {
            var state = Current;
            // Only an asset that passed Problem is stored here, so later reads skip both the load
            // and the checks.
            if (state.Instance is not null)
            {
                return state.Instance;
            }

            // With no current world or no such resource the result is null and nothing is stored,
            // so the next read tries again.
            var loaded = World.Current?.Resources.Load<AssetBundleConfig>(ConfigName);
            if (loaded is null)
            {
                return null;
            }

            if (loaded.Problem() is { } problem)
            {
                // Instance may be read many times while the asset is bad; comparing references
                // logs the same loaded object once instead of on each read.
                if (!ReferenceEquals(state.ReportedInvalid, loaded))
                {
                    state.ReportedInvalid = loaded;
                    EngineLog.Error($"The asset delivery's configuration \"{ConfigName}\" is not used: {problem}");
                }

                return null;
            }

            state.Instance = loaded;
            return loaded;
        }
    }

    public static LoadType LoadType => Require().loadType;

    /// <summary>
    /// The null-forgiving operator holds because Problem refuses a null or empty folder name before
    /// Instance returns the asset.
    /// </summary>
    public static string AssetBundleFolderName => Require().assetBundleFolderName!;

    public static string? DefaultServerAddress => Require().defaultServerAddress;

    public static float TimeOutSeconds => Require().timeOutSeconds;

    public static string FilenameExtension => Require().filenameExtension;

    public static string CustomManifestExtension => Require().customManifestExtension;

    /// <summary>The version folder: the run-time override when set, otherwise the asset's default version.</summary>
    public static string AssetVersion
    {
        // An override is returned without calling Require, so this getter throws only when there
        // is neither an override nor a usable asset.
        get => !string.IsNullOrEmpty(Current.AssetVersion) ? Current.AssetVersion : Require().defaultAssetVersion!;
        set
        {
            // Null or empty skips the check and clears the override. Set a version before
            // AssetBundleUtil first builds PlatformBaseUrl, because that URL is kept with the
            // version it read.
            if (!string.IsNullOrEmpty(value) && SegmentProblem(value) is { } problem)
            {
                throw new ArgumentException($"The asset version \"{value}\" {problem}.", nameof(value));
            }

            Current.AssetVersion = value ?? string.Empty;
        }
    }

    /// <summary>A configuration made in code (tools and tests register it as the resource <see cref="ConfigName"/>).</summary>
    /// <exception cref="ArgumentException">A value is out of range; the message names the field.</exception>
    public static AssetBundleConfig Create(
        LoadType loadType,
        string assetBundleFolderName,
        string? defaultServerAddress,
        float timeOutSeconds,
        string defaultAssetVersion,
        string filenameExtension = "",
        string customManifestExtension = "")
    {
        var config = new AssetBundleConfig
        {
            loadType = loadType,
            assetBundleFolderName = assetBundleFolderName,
            defaultServerAddress = defaultServerAddress,
            timeOutSeconds = timeOutSeconds,
            defaultAssetVersion = defaultAssetVersion,
            filenameExtension = filenameExtension,
            customManifestExtension = customManifestExtension,
        };
        // Runs the same checks as a loaded asset, but does not make the result the current
        // Instance.
        if (config.Problem() is { } problem)
        {
            throw new ArgumentException(problem);
        }

        return config;
    }

    /// <summary>The longest folder name, version, address and file-name ending accepted.</summary>
    public const int MaxFolderLength = 128;
    public const int MaxVersionLength = 64;
    public const int MaxAddressLength = 2048;
    public const int MaxExtensionLength = 32;

    /// <summary>The shortest and longest stall allowed before a download times out, in seconds.</summary>
    public const float MinTimeOutSeconds = 0.1f;
    public const float MaxTimeOutSeconds = 3600f;

    /// <summary>
    /// The configuration in <paramref name="resources"/> said in one line when it cannot be used, for the start-up
    /// check; none when it is sound or absent (without one the game keeps its built-in look).
    /// </summary>
    public static string? Check(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        if (!File.Exists(resources.PathOf(ConfigName) + ".json"))
        {
            return null;
        }

        var config = resources.ReadJson<AssetBundleConfig>(ConfigName, out var unreadable);
        var problem = unreadable ?? config!.Problem();
        return problem is null ? null : $"The asset delivery's settings \"{ConfigName}\" cannot be used: {problem}.";
    }

    /// <summary>What is wrong with the values, naming the field, or none.</summary>
    public string? Problem()
    {
        if (!Enum.IsDefined(loadType))
        {
            return $"loadType {(int)loadType} is not one of Network (0), StreamingAssets (1), ResourcesLoad (2)";
        }

        if (SettingRules.Text(nameof(assetBundleFolderName), assetBundleFolderName, MaxFolderLength, required: true) is { } folderProblem)
        {
            return folderProblem;
        }

        foreach (var segment in assetBundleFolderName!.Split('/'))
        {
            if (SegmentProblem(segment) is { } problem)
            {
                return $"assetBundleFolderName \"{assetBundleFolderName}\" {problem}";
            }
        }

        if (SettingRules.Number(nameof(timeOutSeconds), timeOutSeconds, MinTimeOutSeconds, MaxTimeOutSeconds) is { } timeOutProblem)
        {
            return timeOutProblem;
        }

        if (SettingRules.Text(nameof(defaultAssetVersion), defaultAssetVersion, MaxVersionLength, required: true) is { } versionProblem)
        {
            return versionProblem;
        }

        if (SegmentProblem(defaultAssetVersion!) is { } segmentProblem)
        {
            return $"defaultAssetVersion \"{defaultAssetVersion}\" {segmentProblem}";
        }

        if ((ExtensionProblem(nameof(filenameExtension), filenameExtension) ?? ExtensionProblem(nameof(customManifestExtension), customManifestExtension)) is { } extensionProblem)
        {
            return extensionProblem;
        }

        if (loadType == LoadType.Network)
        {
            if (SettingRules.Text(nameof(defaultServerAddress), defaultServerAddress, MaxAddressLength, required: true) is { } addressProblem)
            {
                return addressProblem;
            }

            if (!Uri.TryCreate(defaultServerAddress, UriKind.Absolute, out var address)
                || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            {
                return $"defaultServerAddress \"{defaultServerAddress}\" is not an http or https address";
            }

            if (!defaultServerAddress!.EndsWith('/'))
            {
                return $"defaultServerAddress \"{defaultServerAddress}\" must end with \"/\"";
            }
        }

        return null;
    }

    private static string? ExtensionProblem(string field, string? value)
    {
        if (value is null)
        {
            return $"{field} is missing; it may be empty";
        }

        if (SettingRules.Text(field, value, MaxExtensionLength, required: false) is { } problem)
        {
            return problem;
        }

        return value.IndexOfAny(['/', '\\', ':', '?', '#']) >= 0 || value.Contains("..")
            ? $"{field} \"{value}\" must be a plain file-name ending"
            : null;
    }

    /// <summary>
    /// Returns the end of a sentence that callers put after the quoted value, or null when the
    /// segment is acceptable.
    /// </summary>
    private static string? SegmentProblem(string segment)
    {
        if (segment.Length == 0)
        {
            return "has an empty folder name";
        }

        // Dot segments would change the folder a path leads to, and "?" or "#" would end the path
        // part of a URL. The "/" test matters for versions, which must be a single folder; folder
        // names arrive already split.
        if (segment is "." or ".." || segment.IndexOfAny(['\\', ':', '?', '#', '\0']) >= 0 || segment.Contains('/'))
        {
            return "must be plain folder names";
        }

        return null;
    }

    private static AssetBundleConfig Require()
        => Instance ?? throw new InvalidOperationException($"There is no usable configuration asset \"{ConfigName}\".");

    private static State Current => WorldRegistry.Current.Get<State>();

    private sealed class State
    {
        public AssetBundleConfig? Instance { get; set; }

        /// <summary>
        /// Empty means no override.
        /// </summary>
        public string AssetVersion { get; set; } = string.Empty;

        public AssetBundleConfig? ReportedInvalid { get; set; }
    }
}
