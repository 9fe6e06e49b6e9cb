/*
 * Checks that SettingsCheck.FindProblem accepts the shipped settings and values at the edges of
 * their ranges, and answers values beyond them with a one-line reason. xUnit creates a new
 * instance for each test case, so a case edits its own temporary copy of the shipped JSON files:
 * SetField replaces one value, then the check reads the folder. OutOfRange and AtTheEdge feed the
 * two theories with rows. The last two tests go through AdNetworkConfig.Current and
 * BasicConfig.Instance instead, where a refused asset must be reported once, however often it is
 * read.
 */
using System.Text.Json.Nodes;
using KQ;
using Vessa.App;
using Vessa.Platform;
using Vessa.Tests.Framework.Debug;
using Vessa.Tests.Services;

namespace Vessa.Tests.Shell;

/// <summary>Every field of the three settings assets has a range; a value outside it is refused, naming the field.</summary>
public sealed class SettingsCheckTests : IDisposable
{
    /// <summary>
    /// Used as a source to copy from; the edits go to the temporary folder, so one case cannot
    /// spoil the files for the next.
    /// </summary>
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "resources");
    /// <summary>
    /// The system adds a unique ending to the prefix, so instances do not share a folder.
    /// </summary>
    private readonly string resources = Directory.CreateTempSubdirectory("vessa-settings-").FullName;

    public SettingsCheckTests()
    {
        // Takes the top folder's JSON files and keeps their names, because SetField finds an asset
        // as its name plus ".json".
        foreach (var file in Directory.EnumerateFiles(Shipped, "*.json"))
        {
            File.Copy(file, Path.Combine(resources, Path.GetFileName(file)));
        }
    }

    /// <summary>
    /// xUnit calls this after each case, passed or failed. The folder still holds the copies, so
    /// the delete has to be recursive.
    /// </summary>
    public void Dispose() => Directory.Delete(resources, recursive: true);

    [Fact]
    public void TheShippedSettingsPass()
    {
        // Null means no problem was found. The other cases change one value of these same files,
        // so their results mean something only while this baseline passes.
        Assert.Null(SettingsCheck.FindProblem(resources));
    }

    /// <summary>
    /// The columns are the asset's file name without ".json", the field path for SetField, the new
    /// value as raw JSON, and a part of the expected message. Raw JSON means that a text carries
    /// its own quotes, while 1e30 is a number. A path with an index needs that entry in the shipped
    /// list: cutTargets[2] needs at least three entries. Rows that expect "it cannot be read" hold
    /// a value the field's type cannot take, such as 1e10 for a whole number or "yes" for a switch,
    /// so their message gives no range.
    /// </summary>
    public static TheoryData<string, string, string, string> OutOfRange => new()
    {
        { "GameConfig", "cutTargets", Logs(10_000), "cutTargets holds 10000 entries; it must hold from 1 to 100" },
        { "GameConfig", "cutTargets", "[]", "cutTargets lists no log; at least one is needed" },
        { "GameConfig", "cutTargets[0].minMHP", "0", "cutTargets[0].minMHP is 0; it must be a whole number from 1 to 1000000" },
        { "GameConfig", "cutTargets[1].maxMHP", "50", "cutTargets[1].maxMHP is 50; it must be a whole number from 120 to 1000000" },
        { "GameConfig", "cutTargets[2].maxMHP", "2000000", "cutTargets[2].maxMHP is 2000000; it must be a whole number from 140 to 1000000" },
        { "GameConfig", "cutTargets[2].stepMHP", "-1", "cutTargets[2].stepMHP is -1; it must be a whole number from 0 to 1000000" },
        { "GameConfig", "slowMotion.speed", "1e-30", "slowMotion.speed is 1E-30; it must be a number from 0.05 to 1" },
        { "GameConfig", "slowMotion.speed", "0", "slowMotion.speed is 0; it must be a number from 0.05 to 1" },
        { "GameConfig", "slowMotion.duration", "1e30", "slowMotion.duration is 1E+30; it must be a number from 0 to 5" },
        { "GameConfig", "slowMotion.backDuration", "-1", "slowMotion.backDuration is -1; it must be a number from 0 to 5" },
        { "GameConfig", "cutTargets[0].minMHP", "1e10", "it cannot be read" },
        { "AdNetwork.Config", "testAppKey", "\"\"", "testAppKey is empty; it must be set" },
        { "AdNetwork.Config", "appKey", $"\"{new string('k', 100)}\"", "appKey has 100 characters; it may have at most 64" },
        { "AdNetwork.Config", "standIn.loadDelay", "1e30", "standIn.loadDelay is 1E+30; it must be a number from 0 to 30" },
        { "AdNetwork.Config", "standIn.loadDelay", "-1", "standIn.loadDelay is -1; it must be a number from 0 to 30" },
        { "AdNetwork.Config", "standIn.rewardAmount", "-5", "standIn.rewardAmount is -5; it must be a whole number from 0 to 1000000" },
        { "AdNetwork.Config", "standIn.rewardName", "\"two\\nlines\"", "standIn.rewardName holds a control character; it must be one line of text" },
        { "AdNetwork.Config", "standIn.failLoads", "\"yes\"", "it cannot be read" },
        { "KQ.Basic.Config", "encryptHashKey", "\"short\"", "the save key (EncryptHashKey) has fewer than 16 characters" },
        { "KQ.Basic.Config", "buildNumber", $"\"{new string('9', 40)}\"", "buildNumber has 40 characters; it may have at most 32" },
        { "KQ.Basic.Config", "buildVersion", "\"1.0\\u0007\"", "buildVersion holds a control character; it must be one line of text" },
        { "KQ.Basic.Config", "androidGpuList[0].spec", "7", "androidGpuList[0].spec is 7; it must be 0 (low), 1 (medium) or 2 (high)" },
        { "KQ.Basic.Config", "androidGpuList[2].gpuClass", "2", "androidGpuList[2] has an unknown field \"gpuClass\"" },
        { "KQ.Basic.Config", "androidGpuList[1].gpuName", "\"Adreno(\"", "androidGpuList[1].gpuName is not a valid regular expression" },
        { "KQ.Basic.Config", "iOSGpuList[0].gpuName", "\"\"", "iOSGpuList[0].gpuName is empty; it must be set" },
        { "KQ.Basic.Config", "iOSGpuList[1].modelNumber", "-1", "iOSGpuList[1].modelNumber is -1; it must be a whole number from 0 to 1000000" },
        { "KQ.Basic.Config", "isDebugMode", "\"on\"", "it cannot be read" },
        { "KQ.AssetBundle.Config", "loadType", "7", "loadType 7 is not one of Network (0), StreamingAssets (1), ResourcesLoad (2)" },
        { "KQ.AssetBundle.Config", "loadType", "\"Ftp\"", "it cannot be read" },
        { "KQ.AssetBundle.Config", "assetBundleFolderName", "\"\"", "assetBundleFolderName is empty; it must be set" },
        { "KQ.AssetBundle.Config", "assetBundleFolderName", "\"../up\"", "assetBundleFolderName \"../up\" must be plain folder names" },
        { "KQ.AssetBundle.Config", "assetBundleFolderName", $"\"{new string('b', 129)}\"", "assetBundleFolderName has 129 characters; it may have at most 128" },
        { "KQ.AssetBundle.Config", "timeOutSeconds", "0", "timeOutSeconds is 0; it must be a number from 0.1 to 3600" },
        { "KQ.AssetBundle.Config", "timeOutSeconds", "1e30", "timeOutSeconds is 1E+30; it must be a number from 0.1 to 3600" },
        { "KQ.AssetBundle.Config", "defaultAssetVersion", "\"1\\n2\"", "defaultAssetVersion holds a control character" },
        { "KQ.AssetBundle.Config", "filenameExtension", "\"/x\"", "filenameExtension \"/x\" must be a plain file-name ending" },
        { "KQ.AssetBundle.Config", "customManifestExtension", $"\"{new string('e', 33)}\"", "customManifestExtension has 33 characters; it may have at most 32" },

        // One past each edge that AValueAtTheEdgeOfItsRangeIsAccepted accepts.
        { "GameConfig", "cutTargets", Logs(101), "cutTargets holds 101 entries; it must hold from 1 to 100" },
        { "GameConfig", "cutTargets[0]", Log(1_000_001, 1_000_001, 0), "cutTargets[0].minMHP is 1000001" },
        { "GameConfig", "cutTargets[1].maxMHP", "119", "cutTargets[1].maxMHP is 119; it must be a whole number from 120" },
        { "GameConfig", "cutTargets[0].maxMHP", "1000001", "cutTargets[0].maxMHP is 1000001" },
        { "GameConfig", "cutTargets[0].stepMHP", "1000001", "cutTargets[0].stepMHP is 1000001" },
        { "GameConfig", "slowMotion.speed", "0.0499", "slowMotion.speed is 0.0499;" },
        { "GameConfig", "slowMotion.speed", "1.0001", "slowMotion.speed is 1.0001;" },
        { "GameConfig", "slowMotion.duration", "5.0001", "slowMotion.duration is 5.0001;" },
        { "GameConfig", "slowMotion.backDuration", "5.0001", "slowMotion.backDuration is 5.0001;" },
        { "GameConfig", "slowMotion.duration", "-0.0001", "slowMotion.duration is -0.0001;" },
        { "AdNetwork.Config", "testAppKey", Chars(65), "testAppKey has 65 characters; it may have at most 64" },
        { "AdNetwork.Config", "appKey", Chars(65), "appKey has 65 characters; it may have at most 64" },
        { "AdNetwork.Config", "standIn.loadDelay", "30.001", "standIn.loadDelay is 30.001;" },
        { "AdNetwork.Config", "standIn.loadDelay", "-0.001", "standIn.loadDelay is -0.001;" },
        { "AdNetwork.Config", "standIn.rewardAmount", "1000001", "standIn.rewardAmount is 1000001;" },
        { "AdNetwork.Config", "standIn.rewardAmount", "-1", "standIn.rewardAmount is -1;" },
        { "AdNetwork.Config", "standIn.rewardName", Chars(65), "standIn.rewardName has 65 characters; it may have at most 64" },
        { "KQ.Basic.Config", "buildNumber", Chars(33), "buildNumber has 33 characters; it may have at most 32" },
        { "KQ.Basic.Config", "buildVersion", Chars(33), "buildVersion has 33 characters; it may have at most 32" },
        { "KQ.Basic.Config", "androidGpuList", Chips(101), "androidGpuList holds 101 entries; it must hold from 0 to 100" },
        { "KQ.Basic.Config", "iOSGpuList", Chips(101), "iOSGpuList holds 101 entries; it must hold from 0 to 100" },
        { "KQ.Basic.Config", "androidGpuList[0].gpuName", Chars(65), "androidGpuList[0].gpuName has 65 characters; it may have at most 64" },
        { "KQ.Basic.Config", "androidGpuList[0].modelNumber", "1000001", "androidGpuList[0].modelNumber is 1000001;" },
        { "KQ.Basic.Config", "androidGpuList[0].modelNumber", "-1", "androidGpuList[0].modelNumber is -1;" },
        { "KQ.Basic.Config", "androidGpuList[0].spec", "3", "androidGpuList[0].spec is 3;" },
        { "KQ.Basic.Config", "androidGpuList[0].spec", "-1", "androidGpuList[0].spec is -1;" },
        { "KQ.Basic.Config", "encryptHashKey", Chars(15), "the save key (EncryptHashKey) has fewer than 16 characters" },
        { "KQ.AssetBundle.Config", "timeOutSeconds", "0.0999", "timeOutSeconds is 0.0999;" },
        { "KQ.AssetBundle.Config", "timeOutSeconds", "3600.001", "timeOutSeconds is 3600.001;" },
        { "KQ.AssetBundle.Config", "defaultAssetVersion", Chars(65), "defaultAssetVersion has 65 characters; it may have at most 64" },
        { "KQ.AssetBundle.Config", "filenameExtension", Chars(33), "filenameExtension has 33 characters; it may have at most 32" },
    };

    /// <summary>Values exactly at the edges of their ranges, and texts of exactly the longest length.</summary>
    public static TheoryData<string, string, string> AtTheEdge => new()
    {
        { "GameConfig", "cutTargets", Logs(100) },
        { "GameConfig", "cutTargets", Logs(1) },
        { "GameConfig", "cutTargets[0]", Log(1, 1, 0) },
        { "GameConfig", "cutTargets[0]", Log(1_000_000, 1_000_000, 1_000_000) },
        { "GameConfig", "cutTargets[1].maxMHP", "120" },
        { "GameConfig", "slowMotion", """{ "speed": 0.05, "duration": 0, "backDuration": 0 }""" },
        { "GameConfig", "slowMotion", """{ "speed": 1, "duration": 5, "backDuration": 5 }""" },
        { "AdNetwork.Config", "testAppKey", Chars(64) },
        { "AdNetwork.Config", "appKey", Chars(64) },
        { "AdNetwork.Config", "standIn.loadDelay", "0" },
        { "AdNetwork.Config", "standIn.loadDelay", "30" },
        { "AdNetwork.Config", "standIn.rewardAmount", "0" },
        { "AdNetwork.Config", "standIn.rewardAmount", "1000000" },
        { "AdNetwork.Config", "standIn.rewardName", Chars(64) },
        { "AdNetwork.Config", "standIn.rewardName", "\"\"" },
        { "KQ.Basic.Config", "buildNumber", Chars(32) },
        { "KQ.Basic.Config", "buildVersion", Chars(32) },
        { "KQ.Basic.Config", "androidGpuList", Chips(100) },
        { "KQ.Basic.Config", "iOSGpuList", Chips(100) },
        { "KQ.Basic.Config", "iOSGpuList", "[]" },
        { "KQ.Basic.Config", "androidGpuList[0].gpuName", Chars(64) },
        { "KQ.Basic.Config", "androidGpuList[0].modelNumber", "0" },
        { "KQ.Basic.Config", "androidGpuList[0].modelNumber", "1000000" },
        { "KQ.Basic.Config", "androidGpuList[0].spec", "0" },
        { "KQ.Basic.Config", "androidGpuList[0].spec", "2" },
        { "KQ.Basic.Config", "encryptHashKey", Chars(16) },
        { "KQ.AssetBundle.Config", "timeOutSeconds", "0.1" },
        { "KQ.AssetBundle.Config", "timeOutSeconds", "3600" },
        { "KQ.AssetBundle.Config", "assetBundleFolderName", Chars(128) },
        { "KQ.AssetBundle.Config", "defaultAssetVersion", Chars(64) },
        { "KQ.AssetBundle.Config", "filenameExtension", Chars(32) },
        { "KQ.AssetBundle.Config", "customManifestExtension", Chars(32) },
    };

    /// <summary>
    /// Shows that the limits themselves belong to the range: a timeOutSeconds of 0.1 passes here,
    /// while OutOfRange has 0.0999 refused. When a limit changes, the rows in both tables have to
    /// move together.
    /// </summary>
    [Theory]
    [MemberData(nameof(AtTheEdge))]
    public void AValueAtTheEdgeOfItsRangeIsAccepted(string asset, string field, string json)
    {
        SetField(asset, field, json);

        // The answer covers the whole folder, so null also says that the edit upset no other
        // asset.
        Assert.Null(SettingsCheck.FindProblem(resources));
    }

    /// <summary>
    /// For slowMotion.speed set to 0, the message must name "GameConfig" as unusable and contain
    /// "slowMotion.speed is 0; it must be a number from 0.05 to 1". Many rows give just the start
    /// of the reason, which is why it is matched as a part.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void AValueOutOfItsRangeIsRefusedNamingTheField(string asset, string field, string json, string reason)
    {
        SetField(asset, field, json);

        var problem = SettingsCheck.FindProblem(resources);

        Assert.NotNull(problem);
        // The words between "The " and the asset's name are left open here; the server address
        // test below pins one complete message.
        Assert.StartsWith($"The ", problem);
        Assert.Contains($"\"{asset}\" cannot be used: ", problem);
        Assert.Contains(reason, problem);
        // Holds even where the refused value contains a line break itself, as in the rewardName
        // and defaultAssetVersion rows.
        Assert.DoesNotContain('\n', problem);
    }

    /// <summary>
    /// The addresses are raw JSON as well, so "null" stores a JSON null, which is reported as an
    /// empty address.
    /// </summary>
    [Theory]
    [InlineData("\"ftp://127.0.0.1/\"", "defaultServerAddress \"ftp://127.0.0.1/\" is not an http or https address")]
    [InlineData("\"http://127.0.0.1:8000\"", "defaultServerAddress \"http://127.0.0.1:8000\" must end with \"/\"")]
    [InlineData("null", "defaultServerAddress is empty; it must be set")]
    public void TheServerAddressIsCheckedWhenArchivesComeFromTheNetwork(string address, string reason)
    {
        SetField("KQ.AssetBundle.Config", "defaultServerAddress", address);
        // The bad address passes at first, because the shipped loadType is not Network and the
        // address is then not checked.
        Assert.Null(SettingsCheck.FindProblem(resources));

        // SetField reads the file again and changes one value, so the bad address written above is
        // still there. Changing the load type alone turns the answer from null into a refusal.
        SetField("KQ.AssetBundle.Config", "loadType", "\"Network\"");

        Assert.Equal($"The asset delivery's settings \"KQ.AssetBundle.Config\" cannot be used: {reason}.", SettingsCheck.FindProblem(resources));
    }

    [Fact]
    public void NoDeliverySettingsAtAllPassTheCheck()
    {
        // A missing file is not the same as a damaged one: without this asset the check still
        // answers null.
        File.Delete(Path.Combine(resources, "KQ.AssetBundle.Config.json"));

        Assert.Null(SettingsCheck.FindProblem(resources));
    }

    [Fact]
    public void TheSaveKeyIsNeverQuoted()
    {
        // The key has 22 characters, enough for the minimum of 16, but its first letter takes two
        // bytes in UTF-8. That makes 23 bytes, which is none of the allowed sizes, so the size
        // rule is the one that refuses it.
        SetField("KQ.Basic.Config", "encryptHashKey", "\"ä123456789abcdefSECRET\"");

        var problem = SettingsCheck.FindProblem(resources);

        Assert.Contains("must encode to 16, 24 or 32 bytes", problem);
        // Looks for a run from the middle of the key rather than the whole, so a message quoting
        // the key with its ends cut off would fail too.
        Assert.DoesNotContain("123456789abcdef", problem);
    }

    [Fact]
    public void AtRunTimeRefusedAdvertSettingsAreReportedOnceAndTheDefaultsServe()
    {
        // 1e30 is far above the limit of 30 seconds for standIn.loadDelay, so the advert settings
        // are refused.
        using var services = new ServiceHost(loadDelay: 1e30f);
        var log = services.Host.Log;

        var first = AdNetworkConfig.Current;
        // Read a second time on purpose: the single error expected below shows that the second
        // read does not report again.
        var second = AdNetworkConfig.Current;

        // 0.5 is the default delay. A value of 30 would mean that the bad number had been clamped
        // instead of the settings being replaced.
        Assert.Equal(0.5f, first.StandIn.LoadDelay);
        Assert.Equal("", second.AppKey);
        var error = Assert.Single(services.Host.Log, static entry => entry.Level == LogLevel.Error);
        Assert.Contains("standIn.loadDelay is 1E+30", error.Message);
    }

    [Fact]
    public void AtRunTimeARefusedBuildConfigurationReadsAsNoneAndIsReportedOnce()
    {
        // This host has a resources folder of its own, so the damaged file is prepared in the
        // test's folder and then copied over the host's.
        using var configured = new ConfiguredHost();
        SetField("KQ.Basic.Config", "buildNumber", $"\"{new string('9', 40)}\"");
        File.Copy(Path.Combine(resources, "KQ.Basic.Config.json"), Path.Combine(configured.ResourcesFolder, "KQ.Basic.Config.json"), overwrite: true);
        // Comes after the copy, so that the restarted host finds the refused file.
        configured.Restart();

        // Both reads must give null, and the single error below covers the two of them together.
        Assert.Null(BasicConfig.Instance);
        Assert.Null(BasicConfig.Instance);
        Assert.Contains("buildNumber has 40 characters", Assert.Single(configured.Errors));
    }

    /// <summary>
    /// Repeats one valid entry, so that a refusal can only come from the count. Logs(2) gives a
    /// list of two equal objects, and Logs(0) would give "[]".
    /// </summary>
    private static string Logs(int count) => "[" + string.Join(',', Enumerable.Repeat(Log(100, 400, 45), count)) + "]";

    /// <summary>
    /// With two dollar signs, single braces are literal JSON and double braces insert a value:
    /// Log(1, 1, 0) gives { "minMHP": 1, "maxMHP": 1, "stepMHP": 0 }.
    /// </summary>
    private static string Log(int minMhp, int maxMhp, int stepMhp)
        => $$"""{ "minMHP": {{minMhp}}, "maxMHP": {{maxMhp}}, "stepMHP": {{stepMhp}} }""";

    /// <summary>
    /// The entry is valid by itself, as the accepted row with Chips(100) shows, so Chips(101) is
    /// refused for its length alone.
    /// </summary>
    private static string Chips(int count)
        => "[" + string.Join(',', Enumerable.Repeat("""{ "spec": 1, "gpuName": "Adreno", "modelNumber": 500 }""", count)) + "]";

    /// <summary>A JSON string of <paramref name="length"/> characters.</summary>
    private static string Chars(int length) => $"\"{new string('k', length)}\"";

    /// <summary>Sets <paramref name="field"/> (dotted, with [i] for list entries) of the asset's file to the JSON <paramref name="json"/>.</summary>
    private void SetField(string asset, string field, string json)
    {
        var path = Path.Combine(resources, asset + ".json");
        // Read from disk on each call, so several edits in one test add up.
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        // Turns an index into a part of its own: "androidGpuList[0].gpuName" becomes
        // "androidGpuList.[0].gpuName" and splits into "androidGpuList", "[0]" and "gpuName".
        var parts = field.Replace("[", ".[").Split('.');
        var node = root;
        // Stops one part early, at the parent of the value to replace. A plain field such as
        // "loadType" has one part, so the loop does not run and the parent is the root.
        for (var i = 0; i < parts.Length - 1; i++)
        {
            node = Step(node, parts[i])!;
        }

        var last = parts[^1];
        // Parsing the text "null" gives a null reference, which the assignments below store as a
        // JSON null.
        var value = JsonNode.Parse(json);
        if (last.StartsWith('['))
        {
            // Replaces an existing entry; an index past the end throws instead of making the list
            // longer.
            node.AsArray()[int.Parse(last[1..^1])] = value;
        }
        else
        {
            // Adds the field when the object lacks it. The "gpuClass" row relies on this to plant
            // an unknown field.
            node.AsObject()[last] = value;
        }

        File.WriteAllText(path, root.ToJsonString());
    }

    /// <summary>
    /// Goes one level down: "[2]" loses its brackets and picks entry 2, and another part is looked
    /// up as a field name. A missing field gives null, so a misspelt path fails in SetField's walk
    /// instead of passing unnoticed.
    /// </summary>
    private static JsonNode? Step(JsonNode node, string part)
        => part.StartsWith('[') ? node.AsArray()[int.Parse(part[1..^1])] : node[part];
}
