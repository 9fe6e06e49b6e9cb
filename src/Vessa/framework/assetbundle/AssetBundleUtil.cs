using System.Globalization;
using Vessa.Platform;

namespace KQ.AssetBundle;

/// <summary>The base URL of this platform's archives, built once from the configuration, and the platform folder names.</summary>
public static class AssetBundleUtil
{
    private static State Current => WorldRegistry.Current.Get<State>();

    /// <summary>
    /// Where this platform's archives are: built on first use and kept; none (and tried again next time) while there
    /// is no configuration asset.
    /// </summary>
    public static string? PlatformBaseUrl
    {
        get
        {
            var state = Current;
            if (state.BaseUrl is not null)
            {
                return state.BaseUrl;
            }

            if (AssetBundleConfig.Instance is null)
            {
                return null;
            }

            state.BaseUrl = AssetBundleConfig.LoadType switch
            {
                LoadType.ResourcesLoad => string.Format(
                    CultureInfo.InvariantCulture,
                    "file://{0}/{1}/{2}",
                    BesideDataFolder(Application.DataPath, AssetBundleConfig.AssetBundleFolderName),
                    AssetBundleConfig.AssetVersion,
                    PlatformFolderForAssetBundles),
                LoadType.StreamingAssets => string.Format(
                    CultureInfo.InvariantCulture,
                    "{0}/{1}/{2}/{3}",
                    Application.StreamingAssetsPath.TrimEnd('/', '\\'),
                    AssetBundleConfig.AssetBundleFolderName,
                    AssetBundleConfig.AssetVersion,
                    PlatformFolderForAssetBundles),
                _ => NetworkBaseUrl(state),
            };
            return state.BaseUrl;
        }
    }

    /// <summary>The folder name of the running platform's archives.</summary>
    public static string? PlatformFolderForAssetBundles
    {
        get
        {
            var state = Current;
            if (!state.FolderFound)
            {
                state.Folder = GetPlatformFolderForAssetBundles(Application.RuntimePlatform);
                state.FolderFound = true;
            }

            return state.Folder;
        }
    }

    /// <summary>The web server in use; the configured default unless set before the base URL is first built.</summary>
    public static string? ResourceServerAddress
    {
        get => Current.ServerAddress;
        set => Current.ServerAddress = value;
    }

    /// <summary>The archive folder name of a platform, or none for one that has no archives (the editors).</summary>
    public static string? GetPlatformFolderForAssetBundles(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.OSXPlayer => "OSX",
        RuntimePlatform.WindowsPlayer => "Windows",
        RuntimePlatform.LinuxPlayer => "Linux",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.Android => "Android",
        RuntimePlatform.WebGLPlayer => "WebGL",
        _ => null,
    };

    private static string NetworkBaseUrl(State state)
    {
        if (string.IsNullOrEmpty(state.ServerAddress))
        {
            state.ServerAddress = AssetBundleConfig.DefaultServerAddress;
        }

        return string.Format(
            CultureInfo.InvariantCulture,
            "{0}{1}/{2}/{3}",
            state.ServerAddress,
            AssetBundleConfig.AssetBundleFolderName,
            AssetBundleConfig.AssetVersion,
            PlatformFolderForAssetBundles);
    }

    // The archives sit in a folder beside the built-in resources' folder, named by the configuration.
    private static string BesideDataFolder(string dataPath, string folderName)
    {
        var trimmed = dataPath.TrimEnd('/', '\\');
        var parent = Path.GetDirectoryName(trimmed);
        return (parent is null ? folderName : Path.Combine(parent, folderName)).Replace('\\', '/');
    }

    private sealed class State
    {
        public string? BaseUrl { get; set; }

        public string? Folder { get; set; }

        public bool FolderFound { get; set; }

        public string? ServerAddress { get; set; }
    }
}
