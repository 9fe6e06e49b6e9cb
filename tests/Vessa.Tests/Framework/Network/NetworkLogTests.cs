using KQ.Network;

namespace Vessa.Tests.Framework.Network;

public sealed class NetworkLogTests
{
    [DebugBuildFact]
    public void EachStartedCommandGetsItsOwnLogAndANameLooksUpTheOldest()
    {
        using var world = new NetworkWorld();
        // No log is open yet, so this text must be dropped.
        NetworkLog.Add("before any log");
        NetworkLog.Start(new GateOpen());
        NetworkLog.Add("first");
        NetworkLog.Start(new UserEntry());
        NetworkLog.Start(new GateOpen());
        NetworkLog.Format("{0}: {1}", "second", 2);

        Assert.Equal(["gate/open", "user/entry", "gate/open"], NetworkLog.LogIndexes);
        // Two logs carry this name; the later one holds "second: 2", so getting "first" proves the
        // oldest wins.
        Assert.Equal("first", NetworkLog.GetLog("gate/open"));
        Assert.Equal("", NetworkLog.GetLog("user/login"));
        Assert.EndsWith("second: 2\n", NetworkLog.Output);
        NetworkLog.Clear();
        Assert.Empty(NetworkLog.LogIndexes);
        NetworkLog.Add("after clear");
        Assert.Equal("", NetworkLog.Output);
    }

    [Theory]
    [InlineData("""{"user":{"uid":"u","pwd":"secret"}}""", """{"user":{"uid":"u","pwd":"********"}}""")]
    [InlineData("""{"list":[{"sid":"s1"},{"pwd":7}]}""", """{"list":[{"sid":"********"},{"pwd":"********"}]}""")]
    [InlineData("not json with pwd secret", "[not JSON]")]
    public void MaskingReplacesPasswordsAndSessionsAtAnyDepth(string json, string shown)
    {
        // Values are replaced whatever their type, so the number 7 becomes a masked string.
        Assert.Equal(shown, NetworkLog.MaskJson(json));
    }
}
