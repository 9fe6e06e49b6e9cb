/*
 * Holds the settings that decide where archives are fetched from, and checks them before anything
 * can use them. The static properties read through Require, which throws when Instance finds no
 * usable asset, so callers that can do without a configuration test Instance for null first, as
 * AssetBundleUtil and ArchiveAssetLoader do. Instance loads the asset, runs Problem on it and
 * keeps it only if that returns null. The kept asset, the version override and the last rejected
 * asset live in a State obtained from WorldRegistry, not in static fields.
 */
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

    /// <summary>What is wrong with the values, naming the field, or none.</summary>
    public string? Problem()
    {
        // The enum can be read from a number, and a cast number need not match a declared member.
        if (!Enum.IsDefined(loadType))
        {
            return $"loadType {(int)loadType} is not one of Network (0), StreamingAssets (1), ResourcesLoad (2)";
        }

        if (string.IsNullOrEmpty(assetBundleFolderName))
        {
            return "assetBundleFolderName is empty";
        }

        // Each part is checked alone, so "a/b" passes, while "/a", "a/" and "a//b" each yield an
        // empty part and fail.
        foreach (var segment in assetBundleFolderName.Split('/'))
        {
            if (SegmentProblem(segment) is { } problem)
            {
                return $"assetBundleFolderName \"{assetBundleFolderName}\" {problem}";
            }
        }

        // Written as a negated comparison so that NaN fails too, since NaN > 0 is false; an
        // omitted value stays 0 and is also refused.
        if (!(timeOutSeconds > 0f) || float.IsInfinity(timeOutSeconds))
        {
            return $"timeOutSeconds {timeOutSeconds} is not a positive number of seconds";
        }

        if (string.IsNullOrEmpty(defaultAssetVersion) || SegmentProblem(defaultAssetVersion) is not null)
        {
            return $"defaultAssetVersion \"{defaultAssetVersion}\" {SegmentProblem(defaultAssetVersion ?? "") ?? "is empty"}";
        }

        // An empty ending is allowed, but an explicit null in the JSON is not.
        if (filenameExtension is null || filenameExtension.IndexOfAny(['/', '\\']) >= 0 || filenameExtension.Contains(".."))
        {
            return $"filenameExtension \"{filenameExtension}\" must be a plain file-name ending";
        }

        if (customManifestExtension is null || customManifestExtension.IndexOfAny(['/', '\\']) >= 0 || customManifestExtension.Contains(".."))
        {
            return $"customManifestExtension \"{customManifestExtension}\" must be a plain file-name ending";
        }

        // The other load types build their base URL without the server address, so it may be
        // missing or malformed for them.
        if (loadType == LoadType.Network)
        {
            if (!Uri.TryCreate(defaultServerAddress, UriKind.Absolute, out var address)
                || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            {
                return $"defaultServerAddress \"{defaultServerAddress}\" is not an http or https address";
            }

            // AssetBundleUtil joins the address and the folder name with no separator, so the
            // slash has to come from here.
            if (!defaultServerAddress!.EndsWith('/'))
            {
                return $"defaultServerAddress \"{defaultServerAddress}\" must end with \"/\"";
            }
        }

        return null;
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
