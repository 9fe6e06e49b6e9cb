using KQ;
using KQ.Network;
using R3;
using Vessa.Platform;

namespace Vessa.Tests.Framework.Network;

/// <summary>The configuration, the activity and the account record the manager rests on.</summary>
public sealed class NetworkStateTests
{
    [Fact]
    public void TheFirstEntryOfTheConfiguredEnvironmentGivesTheUrlAndKey()
    {
        // Two entries match Staging, and the VM entry stands before them, so the test tells apart
        // the first match from both the first entry and the last match.
        var config = new NetworkConfig(true, NetworkType.Staging,
        [
            new(NetworkType.VM, ProtocolType.Http, "vm.example", new string('v', 32)),
            new(NetworkType.Staging, ProtocolType.Https, "Stage.Example:8443/api", new string('a', 32)),
            new(NetworkType.Staging, ProtocolType.Http, "second.example", new string('b', 32)),
        ], 5, 1);

        // The scheme is spelled as the enum name, the host keeps its casing, and a slash is
        // appended after the path. Comparisons of this URL must allow for the capital letter, as
        // the next test does by lowering it.
        Assert.Equal("Https://Stage.Example:8443/api/", config.InitialApiUrl);
        Assert.Equal(new string('a', 32), config.InitialSharedKey);
        Assert.Null(config.FindProblem());
        Assert.Equal(-1, NetworkConfig.Platform);
    }

    [Fact]
    public void TheConfigurationIsReadFromItsJsonAssetWithEnvironmentNames()
    {
        using var world = new NetworkWorld(NetworkWorld.ConfigText(host: "127.0.0.1:5080", networkType: "Dev", entryType: "Dev", retryCount: 2, timeoutSeconds: 1.5f));
        var config = NetworkManager.Config!;
        Assert.Equal((NetworkType.Dev, "http://127.0.0.1:5080/", 2, 1.5f), (config.Type, config.InitialApiUrl!.ToLowerInvariant(), config.RetryCount, config.TimeoutSeconds));
    }

    /// <summary>
    /// The text is cut at the first point before spaces are removed: "Linux 6.1.0-13-amd64 #1 SMP"
    /// becomes "Linux 6" and then "Linux6". A model that starts with a point leaves an empty name.
    /// </summary>
    [Theory]
    [InlineData("Pixel 7.1 Pro", "Pixel7")]
    [InlineData("Think Pad X1", "ThinkPadX1")]
    [InlineData("Linux 6.1.0-13-amd64 #1 SMP", "Linux6")]
    [InlineData(".hidden", "")]
    public void TheDeviceIsTheModelUpToItsFirstPointWithoutSpaces(string model, string device)
    {
        Assert.Equal(device, NetworkConfig.DeviceNameOf(model));
    }

    [Fact]
    public void TheMachinesDeviceNameHasNeitherSpacesNorPoints()
    {
        Assert.DoesNotContain(' ', NetworkConfig.Device);
        Assert.DoesNotContain('.', NetworkConfig.Device);
        Assert.NotEqual("", NetworkConfig.Device);
    }

    public static TheoryData<string, string> Misconfigurations => new()
    {
        { NetworkWorld.ConfigText(networkType: "Production"), "settingList has no entry for the environment Production" },
        { NetworkWorld.ConfigText(key: "short-key-31-characters-long-xx"), "initialSharedKey must have at least 32 characters, it has 31" },
        { NetworkWorld.ConfigText(timeoutSeconds: 0), "timeoutSeconds must be a positive number" },
        { NetworkWorld.ConfigText(retryCount: -1), "retryCount must be from 0 to 10" },
        { NetworkWorld.ConfigText(host: "http://127.0.0.1:5080/"), "hostName \"http://127.0.0.1:5080/\" must be a host" },
        { NetworkWorld.ConfigText(host: ""), "hostName is empty" },
        { NetworkWorld.ConfigText(maxResponseBytes: 1023), "maxResponseBytes must be from 1024 to 268435456, not 1023" },
        { NetworkWorld.ConfigText(maxDecompressedBytes: (256 << 20) + 1), "maxDecompressedBytes must be from 1024 to 268435456, not 268435457" },
    };

    [Theory]
    [InlineData(null, null)]
    [InlineData(1024, 268435456)]
    [InlineData(268435456, 1024)]
    public void BodyLimitsAtTheEndsOfTheirRangeAreTaken(int? maxResponseBytes, int? maxDecompressedBytes)
    {
        using var world = new NetworkWorld(NetworkWorld.ConfigText(maxResponseBytes: maxResponseBytes, maxDecompressedBytes: maxDecompressedBytes));
        var config = NetworkManager.Config!;
        Assert.Null(config.FindProblem());
        Assert.Equal((maxResponseBytes ?? 1 << 20, maxDecompressedBytes ?? 4 << 20), (config.MaxResponseBytes, config.MaxDecompressedBytes));
    }

    [Theory]
    [MemberData(nameof(Misconfigurations))]
    public void AMisconfigurationIsReportedOnceByFieldAndEveryCommandIsRefusedThroughTheErrorPath(string configText, string problem)
    {
        using var world = new NetworkWorld(configText);
        var manager = world.StartManager();
        var errors = new List<NetworkException>();
        var first = new GateOpen { ErrorEvent = errors.Add };
        var second = new UserEntry { ErrorEvent = errors.Add };
        // Both requests are issued from the initialized event, so they reach the manager as soon
        // as it is ready and show that a bad configuration still lets that event fire.
        NetworkManager.InitializedEvent += () => NetworkManager.Request(first);
        NetworkManager.InitializedEvent += () => NetworkManager.Request(second);
        world.Host.Step(4);
        // Reset and one more frame give the manager a chance to repeat its report, which the
        // Assert.Single below would catch.
        NetworkManager.Reset();
        world.Host.Step();

        Assert.Contains(problem, manager.ConfigurationProblem);
        var reported = Assert.Single(world.Errors, e => e.Contains("network client cannot talk to a server"));
        Assert.Contains(problem, reported);
        // The configured key must not leak into the log, even when the problem concerns another
        // field.
        Assert.DoesNotContain(NetworkWorld.InitialKey, reported);
        Assert.Equal(2, errors.Count);
        // A refusal arrives as an ordinary NetworkException, so callers handle it through the same
        // ErrorEvent as other failures.
        Assert.All(errors, e => Assert.Equal((ClientErrorType.Unknown, ErrorLevel.Critical), (e.ClientErrorType, e.ErrorLevel)));
        Assert.Contains(problem, errors[0].Message);
        Assert.False(NetworkManager.IsConnection);
    }

    [Fact]
    public void WithoutAServerACommandSucceedsAtItsDispatchAndTheTimeEventHearsZero()
    {
        using var world = new NetworkWorld(NetworkWorld.ConfigText(isConnectServer: false));
        world.StartManager();
        var heard = new List<string>();
        NetworkManager.TimeEvent += t => heard.Add($"time {t}");
        var command = new GateOpen();
        using var subscription = command.OnRequestAsObservable().Subscribe(c => heard.Add($"done {c == command}"));
        // Subscribing alone completes nothing; success comes with the next frame, so a caller can
        // finish its set-up first.
        Assert.Empty(heard);
        world.Host.Step();

        // The command completes before the time event, which reports 0 because no server supplied
        // a time. No response object is made and no log is started.
        Assert.Equal(["done True", "time 0"], heard);
        Assert.Null(command.ResponseBase);
        Assert.Null(command.ResponseData);
        Assert.Empty(NetworkLog.LogIndexes);
    }

    [Fact]
    public void TheActivityNotifiesEveryChangeAndAnUpdateNeverClearsTheSession()
    {
        var activity = new NetworkActivity("initial-key");
        var seen = new List<string>();
        using var first = activity.Subscribe(a => seen.Add($"1:{a.SharedKey}/{a.SessionId}/{a.TimeStamp}"));
        using var second = activity.Subscribe(a => seen.Add($"2:{a.SharedKey}"));

        activity.Update("key-2", "sid-2", 10);
        // An empty key and a null session id leave the stored values as they are, while the
        // timestamp moves to 11. Both subscribers are still notified.
        activity.Update("", null, 11);
        // Initialize is what clears the session: the text between the slashes becomes empty and
        // the time returns to 0.
        activity.Initialize("initial-key");

        Assert.Equal(["1:key-2/sid-2/10", "2:key-2", "1:key-2/sid-2/11", "2:key-2", "1:initial-key//0", "2:initial-key"], seen);
    }

    [Fact]
    public void TheManagerGivesANewDeviceAUuidOnceAndResetGivesAnother()
    {
        using var world = new NetworkWorld();
        world.StartManager();
        var uuid = NetworkManager.SaveData!.UUID;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", uuid);
        // The restart keeps the data folder, so the UUID must be read back from storage and not
        // drawn again.
        world.Restart();
        world.StartManager();
        Assert.Equal(uuid, NetworkManager.SaveData!.UUID);
        Assert.False(NetworkManager.IsEntry);

        NetworkManager.Reset();
        Assert.NotEqual(uuid, NetworkManager.SaveData!.UUID);
        // The stored record holds no UUID, password or user id in the clear.
        Assert.DoesNotContain(NetworkManager.SaveData!.UUID, File.ReadAllText(Path.Combine(world.DataFolder, "preferences.json")));
    }

    [Fact]
    public void AnAccountRecordIsAnEntryOnlyWithBothUserIdAndPassword()
    {
        // Either field alone does not count as an entry; both must be filled.
        Assert.False(new NetworkSaveData { UserId = "u" }.IsEntry);
        Assert.False(new NetworkSaveData { Password = "p" }.IsEntry);
        Assert.True(new NetworkSaveData { UserId = "u", Password = "p" }.IsEntry);
    }

    [Fact]
    public void TheActionTimeReadsTheWallClockInItsZone()
    {
        using var world = new NetworkWorld();
        // The zone offset is followed directly by three digits of milliseconds: "+09:00" and 4 ms
        // give "+09:00004".
        Assert.Equal("20240302t090507+09:00004", NetworkManager.ActionTime);
        // The offset of -3.5 hours is written as "-03:30", followed by "999", and the time is not
        // converted to another zone.
        Assert.Equal("20231231t235959-03:30999", NetworkManager.FormatActionTime(new DateTimeOffset(2023, 12, 31, 23, 59, 59, 999, TimeSpan.FromHours(-3.5))));
    }
}
