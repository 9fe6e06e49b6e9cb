/*
 * Checks how asset bundle addresses are put together: the string helpers that join URLs, paths and
 * query strings, the platform folder names, the base URL for each load type and the validation of
 * the configuration behind it. Tests that need a configuration create a HeadlessHost, give it an
 * AssetBundleConfig and then read static members of AssetBundleUtil and AssetBundleConfig. Those
 * statics hold the asset version, the server address and the base URL once built, so the order of
 * assignments and reads within a test matters. The bad configurations come from JSON in a
 * resources folder instead, so that reading and validation run as well.
 */
using KQ;
using KQ.AssetBundle;
using Vessa.Platform;

namespace Vessa.Tests.Framework.AssetBundle;

public sealed class AssetBundleUtilTests
{
    [Theory]
    [InlineData("a/", "/b", "a/b")]
    [InlineData("a", "b", "a/b")]
    [InlineData("a/", "b", "a/b")]
    [InlineData("a", "/b", "a/b")]
    [InlineData("a", "", "")]
    [InlineData("", "b", "")]
    [InlineData(null, "b", "")]
    [InlineData("http://h/x//", "//y", "http://h/x///y")]
    public void UrlCombinePutsOneSlashAtTheSeam(string? url, string? path, string expected)
        => Assert.Equal(expected, url.UrlCombine(path));

    [Fact]
    public void PathCombineAndQueryStrings()
    {
        // The expected separator is a literal backslash, whatever system the test runs on.
        Assert.Equal("a\\b", "a".PathCombine("b"));
        Assert.Equal("a\\b", "a\\".PathCombine("\\b"));
        Assert.Equal("u?k=1", "u".AddQueryString("k", 1));
        // A question mark already in the URL switches the separator from "?" to "&".
        Assert.Equal("u?x=2&k=1", "u?x=2".AddQueryString("k", 1));
        // ArgumentException appends the parameter suffix to its message, so this pins both the
        // text and the parameter name.
        Assert.Equal("key is null or empty" + " (Parameter 'key')", Assert.Throws<ArgumentException>(() => "u".AddQueryString("", 1)).Message);
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => "u".AddQueryString("k", null!)).ParamName);

        // The pair with the null value sits in the middle to show that it is skipped without
        // leaving a doubled "&".
        var pairs = new List<KeyValuePair<string, string?>> { new("k1", "1"), new("skip", null), new("k2", "2") };
        Assert.Equal("u?k1=1&k2=2", "u".AddQueryParameter(pairs));
        Assert.Equal("u?a=b&k1=1&k2=2", "u?a=b".AddQueryParameter(pairs));
        // With nothing to add, no trailing "?" may appear.
        Assert.Equal("u", "u".AddQueryParameter([]));
        Assert.Equal("u", "u".AddQueryParameter(null));
    }

    /// <summary>
    /// The two editor values listed here map to null, so a caller has to handle a platform without
    /// a folder.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.OSXPlayer, "OSX")]
    [InlineData(RuntimePlatform.WindowsPlayer, "Windows")]
    [InlineData(RuntimePlatform.LinuxPlayer, "Linux")]
    [InlineData(RuntimePlatform.IPhonePlayer, "iOS")]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.WebGLPlayer, "WebGL")]
    [InlineData(RuntimePlatform.LinuxEditor, null)]
    [InlineData(RuntimePlatform.WindowsEditor, null)]
    public void PlatformFolderNames(RuntimePlatform platform, string? folder)
        => Assert.Equal(folder, AssetBundleUtil.GetPlatformFolderForAssetBundles(platform));

    [Fact]
    public void TheNetworkBaseUrlJoinsServerFolderVersionAndPlatformAndKeepsItsFirstVersion()
    {
        using var host = Configured(AssetBundleConfig.Create(LoadType.Network, "bundles", "http://127.0.0.1:8080/cdn/", 5f, "1.0.0"));
        var platform = AssetBundleUtil.PlatformFolderForAssetBundles;

        // Set before the base URL is first read, so "2" takes the place of the configured "1.0.0".
        AssetBundleConfig.AssetVersion = "2";
        Assert.Equal($"http://127.0.0.1:8080/cdn/bundles/2/{platform}", AssetBundleUtil.PlatformBaseUrl);
        Assert.Equal("http://127.0.0.1:8080/cdn/", AssetBundleUtil.ResourceServerAddress);
        // The URL has been read by now and is kept: neither the new version nor the new server
        // address may show up in it.
        AssetBundleConfig.AssetVersion = "3";
        AssetBundleUtil.ResourceServerAddress = "http://elsewhere/";
        Assert.Equal($"http://127.0.0.1:8080/cdn/bundles/2/{platform}", AssetBundleUtil.PlatformBaseUrl);
    }

    [Fact]
    public void AServerAddressSetBeforeTheFirstUrlIsUsed()
    {
        using var host = Configured(AssetBundleConfig.Create(LoadType.Network, "bundles", "http://127.0.0.1:8080/", 5f, "1"));

        // The counterpart of the test above: assigned before the first read, the address on port
        // 9000 wins over the configured 8080, while folder and version still come from the
        // configuration.
        AssetBundleUtil.ResourceServerAddress = "http://127.0.0.1:9000/";

        Assert.StartsWith("http://127.0.0.1:9000/bundles/1/", AssetBundleUtil.PlatformBaseUrl);
    }

    [Fact]
    public void TheLocalBaseUrlsLieInTheReadOnlyFolderAndBesideTheResources()
    {
        // Each host is disposed before the next is created, and the second must yield a URL of its
        // own, not the one kept under the first.
        using (var host = Configured(AssetBundleConfig.Create(LoadType.StreamingAssets, "bundles", null, 5f, "7")))
        {
            host.World.StreamingAssetsFolder = "/opt/vessa/StreamingAssets";
            Assert.Equal($"/opt/vessa/StreamingAssets/bundles/7/{Application.RuntimePlatform switch { RuntimePlatform.WindowsPlayer => "Windows", RuntimePlatform.OSXPlayer => "OSX", _ => "Linux" }}", AssetBundleUtil.PlatformBaseUrl);
        }

        using (var host = Configured(AssetBundleConfig.Create(LoadType.ResourcesLoad, "bundles", null, 5f, "7"), resources: "/opt/vessa/resources"))
        {
            // The bundle folder replaces the last segment of the resources path:
            // "/opt/vessa/resources" leads to "/opt/vessa/bundles".
            Assert.Equal($"file:///opt/vessa/bundles/7/{AssetBundleUtil.PlatformFolderForAssetBundles}", AssetBundleUtil.PlatformBaseUrl);
        }
    }

    [Fact]
    public void WithoutAConfigurationThereIsNoBaseUrlAndItIsTriedAgainLater()
    {
        // An empty resources folder makes sure that no configuration file can be found.
        using var empty = new TempFolder();
        using var host = new HeadlessHost(resourcesFolder: empty.Path);

        // A null result must not be kept the way a built URL is, or the configuration registered
        // below would come too late.
        Assert.Null(AssetBundleUtil.PlatformBaseUrl);
        Assert.Equal("", AssetBundleUtil.PlatformBaseUrl.UrlCombine("x"));
        host.World.Resources.Register(AssetBundleConfig.ConfigName, AssetBundleConfig.Create(LoadType.Network, "b", "http://h/", 1f, "1"));
        Assert.StartsWith("http://h/b/1/", AssetBundleUtil.PlatformBaseUrl);
    }

    /// <summary>
    /// Each row spoils one field and names the field that the error must mention. The rows with
    /// loadType 1 leave out the server address, yet they must be reported for another field, so its
    /// absence is no error there.
    /// </summary>
    public static TheoryData<string, string> BadConfigs => new()
    {
        { """{"loadType":7,"assetBundleFolderName":"b","defaultServerAddress":"http://h/","timeOutSeconds":5,"defaultAssetVersion":"1"}""", "loadType" },
        { """{"loadType":0,"assetBundleFolderName":"","defaultServerAddress":"http://h/","timeOutSeconds":5,"defaultAssetVersion":"1"}""", "assetBundleFolderName" },
        { """{"loadType":0,"assetBundleFolderName":"../up","defaultServerAddress":"http://h/","timeOutSeconds":5,"defaultAssetVersion":"1"}""", "assetBundleFolderName" },
        { """{"loadType":0,"assetBundleFolderName":"b","defaultServerAddress":"http://h","timeOutSeconds":5,"defaultAssetVersion":"1"}""", "defaultServerAddress" },
        { """{"loadType":0,"assetBundleFolderName":"b","defaultServerAddress":"ftp://h/","timeOutSeconds":5,"defaultAssetVersion":"1"}""", "defaultServerAddress" },
        { """{"loadType":1,"assetBundleFolderName":"b","timeOutSeconds":0,"defaultAssetVersion":"1"}""", "timeOutSeconds" },
        { """{"loadType":1,"assetBundleFolderName":"b","timeOutSeconds":-2,"defaultAssetVersion":"1"}""", "timeOutSeconds" },
        { """{"loadType":1,"assetBundleFolderName":"b","timeOutSeconds":5}""", "defaultAssetVersion" },
        { """{"loadType":1,"assetBundleFolderName":"b","timeOutSeconds":5,"defaultAssetVersion":"1/.."}""", "defaultAssetVersion" },
        { """{"loadType":1,"assetBundleFolderName":"b","timeOutSeconds":5,"defaultAssetVersion":"1","filenameExtension":"/x"}""", "filenameExtension" },
    };

    [Theory]
    [MemberData(nameof(BadConfigs))]
    public void ABadConfigurationIsReportedOnceNamingTheFieldAndCountsAsMissing(string json, string field)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(AssetBundleConfig.ConfigName + ".json"), json);
        using var host = new HeadlessHost(resourcesFolder: folder.Path);
        // Needed because the configuration is a JSON file here and not a registered object.
        host.World.Resources.JsonReader = JsonText.FromJson;

        Assert.Null(AssetBundleConfig.Instance);
        Assert.Null(AssetBundleUtil.PlatformBaseUrl);
        // The configuration was asked for directly and through the base URL, yet only one error
        // may be logged.
        var error = Assert.Single(host.Log, entry => entry.Level == LogLevel.Error);
        Assert.Contains(field, error.Message);
    }

    [DebugBuildFact]
    public void TheLogWritesItsLinesInDebugMode()
    {
        using var configured = new Debug.ConfiguredHost(isDebugMode: true);

        // A null second name drops the " - hero" part of the line, and the flag of Succeeded picks
        // "Load Cached" or "Load Succeeded".
        AssetBundleLog.Error("Null", "chars", "hero");
        AssetBundleLog.Error("Timeout", "chars", null);
        AssetBundleLog.Succeeded("chars", "hero", true);
        AssetBundleLog.Succeeded("chars", null, false);

        Assert.Equal(
            ["<color=red>Null: chars - hero</color>", "<color=red>Timeout: chars</color>", "Load Cached: chars - hero", "Load Succeeded: chars"],
            AssetBundleLog.Debug.Logs);
        Assert.Equal("KQ.AssetBundle.AssetBundleLog", AssetBundleLog.Debug.LogName);
        Assert.Contains(AssetBundleLog.Debug, KQDebug.ViewerLogs);
        AssetBundleLog.Clear();
        Assert.Equal("", AssetBundleLog.Output);
    }

    /// <summary>
    /// The default resources folder is a path that is not created here, so the configuration comes
    /// from the registration. The caller owns the host and must dispose it.
    /// </summary>
    private static HeadlessHost Configured(AssetBundleConfig config, string? resources = null)
    {
        var host = new HeadlessHost(resourcesFolder: resources ?? Path.Combine(Path.GetTempPath(), "vessa-no-resources"));
        host.World.Resources.Register(AssetBundleConfig.ConfigName, config);
        return host;
    }
}
