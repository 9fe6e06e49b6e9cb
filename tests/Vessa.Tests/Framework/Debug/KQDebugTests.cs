using KQ;

namespace Vessa.Tests.Framework.Debug;

public sealed class KQDebugTests
{
    private static readonly string Hyphens57 = new('-', 57);
    /// <summary>
    /// Frames the block of keys in Output, once above and once below it.
    /// </summary>
    private static readonly string Equals57 = new('=', 57);

    [Fact]
    public void WithDebugModeOffNothingIsRecordedAndNoLogReachesTheViewer()
    {
        using var configured = new ConfiguredHost(isDebugMode: false);
        // Made with the viewer flag set, so the empty ViewerLogs at the end shows that the debug
        // switch outranks the flag.
        var own = new KQDebug("Network", true);

        KQDebug.Log("a");
        KQDebug.LogWarning("b");
        KQDebug.LogError("c");
        KQDebug.LogFormat("{0}", 1);
        KQDebug.LogKey("k", "v");
        own.AddLog("d");
        own.AddLogErrorFormat("{0}", 2);
        own.AddKey("k", "v");
        own.AddLine();

        Assert.False(KQDebug.IsActiveLog);
        Assert.Empty(KQDebug.BasicLogObject.Logs);
        Assert.Empty(own.Logs);
        Assert.Empty(own.KeyLogs);
        Assert.Empty(KQDebug.ViewerLogs);
    }

    [ReleaseBuildFact]
    public void AReleaseBuildRecordsNothingEvenWithTheAssetsDebugSwitchOn()
    {
        using var configured = new ConfiguredHost(isDebugMode: true);
        var own = new KQDebug("Network", true);

        KQDebug.Log("a");
        KQDebug.LogError("c");
        own.AddLog("d");

        Assert.False(KQDebug.IsActiveLog);
        Assert.Empty(KQDebug.BasicLogObject.Logs);
        Assert.Empty(own.Logs);
        Assert.Empty(KQDebug.ViewerLogs);
    }

    [Fact]
    public void WithoutAConfigurationDebugModeIsOff()
    {
        using var configured = new ConfiguredHost(withConfig: false);

        KQDebug.Log("a");

        Assert.False(KQDebug.IsActiveLog);
        Assert.Empty(KQDebug.BasicLogObject.Logs);
    }

    [DebugBuildFact]
    public void LinesCarryTheColourMarkUpAndTheOutputListsKeysThenLines()
    {
        using var configured = new ConfiguredHost(isDebugMode: true);

        KQDebug.Log("plain");
        KQDebug.LogWarning(12);
        // A null message is still recorded: the colour tags are written with nothing between them.
        KQDebug.LogError(null);
        // The swapped placeholders prove that the arguments are taken by index, giving b-a and not
        // a-b.
        KQDebug.LogFormat("{1}-{0}", "a", "b");
        KQDebug.LogWarningFormat("w{0}", 1.5);
        KQDebug.LogErrorFormat("e{0}", "x");
        KQDebug.BasicLogObject.AddLine();
        KQDebug.LogKey("uuid", "first");
        KQDebug.LogKey("user", 7);
        // Logging a key again replaces its value but keeps its first place, so uuid stays ahead of
        // user in the expected output.
        KQDebug.LogKey("uuid", "second");

        var log = KQDebug.BasicLogObject;
        Assert.Equal(
            ["plain", "<color=yellow>12</color>", "<color=red></color>", "b-a", "<color=yellow>w1.5</color>", "<color=red>ex</color>", Hyphens57],
            log.Logs);
        Assert.Equal(string.Join('\n', log.Logs), log.LogString);
        Assert.Equal(
            "LogName: BasicLog\n" + Equals57 + "\nuuid: second\nuser: 7\n" + Equals57 + "\n" + log.LogString,
            log.Output);

        log.Clear();
        // With keys and lines both gone, Output shrinks to its heading and the framing rules
        // disappear too.
        Assert.Equal("LogName: BasicLog\n", log.Output);
        Assert.Equal("", log.LogString);
    }

    [DebugBuildFact]
    public void OnlyLogsMadeForTheViewerWhileDebugModeIsOnAreListedInOrder()
    {
        using var configured = new ConfiguredHost(isDebugMode: true);

        // Made before the first static log call, so AssetBundle is expected ahead of BasicLog in
        // the list.
        var assets = new KQDebug("AssetBundle", true);
        _ = new KQDebug("gate/open", false);
        KQDebug.Log("made now");

        Assert.Equal(["AssetBundle", "BasicLog"], KQDebug.ViewerLogs.Select(log => log.LogName));
        Assert.Same(KQDebug.BasicLogObject, KQDebug.ViewerLogs[1]);
        Assert.Empty(assets.Logs);
    }

    [Fact]
    public void ANewEngineStartsWithAFreshDefaultLogAndViewerList()
    {
        using var configured = new ConfiguredHost(isDebugMode: true);
        KQDebug.Log("from the first run");
        var first = KQDebug.BasicLogObject;

        // The switch is written before the restart so that the new engine comes up with debug mode
        // off.
        configured.WriteConfig(isDebugMode: false, ConfiguredHost.TestKey);
        configured.Restart();

        Assert.NotSame(first, KQDebug.BasicLogObject);
        Assert.Empty(KQDebug.BasicLogObject.Logs);
        Assert.Empty(KQDebug.ViewerLogs);
        Assert.False(KQDebug.IsActiveLog);
    }

    [DebugBuildFact]
    public void AWorkerThreadAndTheMainThreadWritingTogetherKeepEveryLineWhole()
    {
        using var configured = new ConfiguredHost(isDebugMode: true);
        var log = new KQDebug("Analytics", false);

        var worker = new Thread(() =>
        {
            for (var i = 0; i < 2000; i++)
            {
                log.AddLog("worker");
            }
        });
        worker.Start();
        for (var i = 0; i < 2000; i++)
        {
            log.AddLogWarning("main");
        }

        worker.Join();

        // Two loops of 2000 lines give 4000; a lost append would lower the count, and a mixed-up
        // line would fail the next check.
        Assert.Equal(4000, log.Logs.Count);
        Assert.All(log.Logs, line => Assert.True(line is "worker" or "<color=yellow>main</color>", line));
    }
}
