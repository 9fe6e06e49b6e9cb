using System.Text.Json.Nodes;
using KQ;
using KQ.Network;
using R3;
using Vessa.Platform;
using Vessa.ReferenceServer;

namespace Vessa.Tests.Framework.Network;

/// <summary>The real client, headless and frame by frame, against the reference server on loopback.</summary>
public sealed class NetworkClientTests
{
    // Sorted: a request carries its own headers and the framing (host, length), nothing else.
    private static readonly string[] PlainHeaders = ["Accept-Encoding", "Content-Length", "Content-Type", "hash", "Host"];

    /// <summary>
    /// Follows one device through its life: the gate without a session, a new account made in that
    /// session, then a restart after which only the saved data is left to log in with.
    /// </summary>
    [Fact]
    public void ANewDeviceOpensTheGateMakesAnAccountAndLogsInWithItAfterARestart()
    {
        using var server = new LoopbackServer();
        using var world = new NetworkWorld(NetworkWorld.ConfigText(host: server.HostName));
        var manager = world.StartManager();
        var uuid = NetworkManager.SaveData!.UUID;
        var times = new List<long>();
        NetworkManager.TimeEvent += times.Add;
        GateOpen? gate = null;
        UserEntry? entry = null;
        new GateOpen().OnRequestAsObservable().Subscribe(opened =>
        {
            gate = opened;
            // Issued inside the gate's callback, so the gate's session is already in place when
            // the entry is encoded.
            new UserEntry().OnRequestAsObservable().Subscribe(made => entry = made);
        });
        world.Pump(() => entry is not null);

        Assert.Equal($"http://{server.HostName}/res/", gate!.ResponseData!.EpRes);
        Assert.True(NetworkManager.IsEntry);
        var (userId, password) = (NetworkManager.SaveData!.UserId, NetworkManager.SaveData.Password);
        Assert.Equal((entry!.ResponseData!.Uid, entry.ResponseData.Pwd), (userId, password));
        Assert.Equal((entry.ResponseData.SharedKey, entry.ResponseData.Sessionid), (manager.Activity.SharedKey, manager.Activity.SessionId));
        Assert.Equal(2, times.Count);
        // Tells a real clock reading from a default of 0.
        Assert.All(times, t => Assert.True(t > 1_600_000_000));
        Assert.False(NetworkManager.IsLoading);
        Assert.False(NetworkManager.IsConnection);

        // On the wire: exactly the request's headers; the session of the gate's answer on the entry.
        var received = server.Received;
        Assert.Equal(["gate/open", "user/entry"], received.Select(r => r.Path));
        // Header names are sorted and compared without regard to case, as HTTP treats them. No sid
        // is expected, because the first request has no session yet.
        Assert.Equal(PlainHeaders.Order(StringComparer.OrdinalIgnoreCase), received[0].Headers.Select(h => h.Key).Order(StringComparer.OrdinalIgnoreCase), StringComparer.OrdinalIgnoreCase);
        Assert.Equal([.. PlainHeaders, "sid"], received[1].Headers.Select(h => h.Key).Order(StringComparer.OrdinalIgnoreCase), StringComparer.OrdinalIgnoreCase);
        Assert.Equal(gate.ResponseData.Sessionid, received[1].Headers.Single(h => h.Key == "sid").Value);
        // No key has come from the server at this point, so the body opens with the initial key.
        var gateJson = JsonNode.Parse(WireBytes.Open(received[0].Body, NetworkWorld.InitialKey))!;
        Assert.Equal(uuid, (string)gateJson["api"]!["uuid"]!);
        Assert.Equal("{}", gateJson["user"]!.ToJsonString());
        Assert.Equal("application/json", received[0].Headers.Single(h => h.Key == "Content-Type").Value);

        // The UUID and credentials must outlive this, but the session's key must not: the login
        // body below opens with the initial key again.
        world.Restart();
        manager = world.StartManager();
        Assert.Equal(uuid, NetworkManager.SaveData!.UUID);
        var login = world.Succeed(new UserLogin());

        var loginJson = JsonNode.Parse(WireBytes.Open(server.Received[^1].Body, NetworkWorld.InitialKey))!;
        Assert.Equal((userId, password), ((string)loginJson["user"]!["uid"]!, (string)loginJson["user"]!["pwd"]!));
        // Still one account, so the login used the one made before the restart.
        Assert.Equal(1, server.Server.Accounts.Count);
        Assert.Equal(login.ResponseData!.Sessionid, manager.Activity.SessionId);
    }

    [DebugBuildFact]
    public void TheNetworkLogShowsEachCommandWithItsSecretsMasked()
    {
        using var server = new LoopbackServer();
        using var world = new NetworkWorld(NetworkWorld.ConfigText(host: server.HostName));
        world.StartManager();
        var done = 0;
        // The login is nested so that it is sent with a session and stored credentials, which
        // gives the log real secrets to mask.
        new UserEntry().OnRequestAsObservable().Subscribe(_ => new UserLogin().OnRequestAsObservable().Subscribe(_ => done++));
        world.Pump(() => done == 1);

        var login = NetworkLog.GetLog("user/login");
        Assert.Equal(["user/entry", "user/login"], NetworkLog.LogIndexes);
        Assert.Contains($"UUID: {NetworkManager.SaveData!.UUID}", login);
        Assert.Contains("\"pwd\":\"********\"", login);
        Assert.Contains("sid: ********", login);
        Assert.Contains($"URL: http://{server.HostName}/user/login/", login);
        Assert.EndsWith("Finished: KQ.Network.NetworkRequest", login);
        // Searches both the network log and the general debug log, since a value masked in one
        // could still leak through the other.
        foreach (var secret in new[] { NetworkManager.SaveData.Password, NetworkManager.Instance!.Activity.SessionId!, NetworkManager.Instance.Activity.SharedKey, NetworkWorld.InitialKey })
        {
            Assert.DoesNotContain(secret, NetworkLog.Output);
            Assert.DoesNotContain(secret, KQDebug.BasicLogObject.LogString);
        }
    }

    [Fact]
    public void AWarningWithTwoRetriesPostsThreeIdenticalRequestsThenReachesTheHandler()
    {
        using var server = new LoopbackServer();
        using var world = new NetworkWorld(NetworkWorld.ConfigText(host: server.HostName, retryCount: 2));
        world.StartManager();
        server.Faults.SetResultCode("gate/open", 10001);
        var handled = new List<NetworkException>();
        // The handler must call next for the command to end; one that calls neither action leaves
        // the queue waiting.
        NetworkErrorHandler.WarningHandler += (_, exception, next, _) =>
        {
            handled.Add(exception);
            next();
        };
        var failure = world.Fail(new GateOpen());

        var posts = server.Received;
        // One first attempt plus two retries makes three posts. The handler is called once, after
        // the last of them.
        Assert.Equal(3, posts.Count);
        // A retry repeats the request as it was first sent, body and headers alike.
        Assert.All(posts, p => Assert.Equal(posts[0].Body, p.Body));
        Assert.All(posts, p => Assert.Equal(posts[0].Headers, p.Headers));
        var exception = Assert.Single(handled);
        Assert.Same(exception, failure);
        Assert.Equal((ErrorLevel.Warning, ClientErrorType.None, 10001, "injected result"), (exception.ErrorLevel, exception.ClientErrorType, exception.ErrorId, exception.Message));
        Assert.False(NetworkManager.IsConnection);
    }

    [Fact]
    public void EachCommandInARowGetsRetriesOfItsOwn()
    {
        using var server = new LoopbackServer();
        using var world = new NetworkWorld(NetworkWorld.ConfigText(host: server.HostName, retryCount: 2));
        world.StartManager();
        server.Faults.SetResultCode("gate/open", 10001);
        server.Faults.SetResultCode("user/entry", 10001);
        var ended = new List<string>();
        new GateOpen().OnRequestAsObservable().Subscribe(_ => { }, _ => ended.Add("gate"));
        new UserEntry().OnRequestAsObservable().Subscribe(_ => { }, _ => ended.Add("entry"));

        world.Pump(() => ended.Count == 2);

        Assert.Equal(["gate", "entry"], ended);
        Assert.Equal(["gate/open", "gate/open", "gate/open", "user/entry", "user/entry", "user/entry"], server.Received.Select(r => r.Path));
    }

    [Fact]
    public void TheTimeOutRunsOnTheGameClockAndFollowsTheTimeScale()
    {
        using var server = new LoopbackServer();
        using var world = new NetworkWorld(NetworkWorld.ConfigText(host: server.HostName, timeoutSeconds: 1f));
        world.StartManager();
        // This delay is in real time and far longer than the frames take to run, so only the
        // timeout can end the command.
        server.Faults.Delay = TimeSpan.FromSeconds(60);
        Time.TimeScale = 0.5f;
        Exception? failure = null;
        new GateOpen().OnRequestAsObservable().Subscribe(_ => { }, result => failure = result.Exception);
        // Two frames get the request under way before counting starts; otherwise the frames before
        // the connection would be added to the timeout.
        world.Host.Step(2);
        Assert.True(NetworkManager.IsConnection);
        var started = world.World.Clock.FrameCount;

        // The 1000 frames are a ceiling that ends the wait if the timeout never fires.
        world.Host.StepUntil(() => failure is not null, 1000);

        // One game second at half speed is 120 frames of 1/60 s.
        Assert.InRange(world.World.Clock.FrameCount - started, 119, 121);
        Assert.Equal(ClientErrorType.Timeout, Assert.IsType<NetworkException>(failure).ClientErrorType);
        Assert.False(NetworkManager.IsConnection);
    }

    [Fact]
    public void ABrokenSharedKeyResetsTheActivityBeforeTheBodyIsDecoded()
    {
        using var server = new LoopbackServer();
        using var world = new NetworkWorld(NetworkWorld.ConfigText(host: server.HostName));
        var manager = world.StartManager();
        world.Succeed(new GateOpen());
        // Without a session here, the null check after the failure would prove nothing.
        Assert.NotNull(manager.Activity.SessionId);

        server.Faults.BreakSharedKey = true;
        var failure = world.Fail(new GateOpen());

        // The message was sealed under the initial key: reading it proves the body was decoded after the reset.
        Assert.Equal((ErrorLevel.BreakSharedKey, 80000, "the shared key is broken"), (failure.ErrorLevel, failure.ErrorId, failure.Message));
        Assert.Equal(NetworkWorld.InitialKey, manager.Activity.SharedKey);
        Assert.Null(manager.Activity.SessionId);

        server.Faults.BreakSharedKey = false;
        // A fresh gate works after the reset and must go out without a sid, since the old session
        // was dropped with its key.
        world.Succeed(new GateOpen());
        Assert.DoesNotContain(server.Received[^1].Headers, h => h.Key == "sid");
    }

    /// <summary>
    /// The columns are the fault, the expected error type and level, and the number of posts. The
    /// test allows one retry, so a warning is posted twice and a critical error once.
    /// </summary>
    public static TheoryData<string, ClientErrorType, ErrorLevel, int> Faults => new()
    {
        { "wrong hash", ClientErrorType.InvalidResponseHash, ErrorLevel.Critical, 1 },
        { "not gzip", ClientErrorType.FailedDecompress, ErrorLevel.Critical, 1 },
        { "wrong key", ClientErrorType.FailedDecrypt, ErrorLevel.Critical, 1 },
        { "dropped connection", ClientErrorType.HttpError, ErrorLevel.Warning, 2 },
        // A 404 carries no result code, and its body no hash: the hash check's failure replaces the header's.
        { "unknown path", ClientErrorType.InvalidResponseHash, ErrorLevel.Critical, 1 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultyAnswerEndsThroughTheErrorPathWithItsClientErrorType(string fault, ClientErrorType type, ErrorLevel level, int posts)
    {
        using var server = new LoopbackServer();
        using var world = new NetworkWorld(NetworkWorld.ConfigText(host: server.HostName, retryCount: 1));
        var manager = world.StartManager();
        // "unknown path" has no case here: that fault comes from the command chosen below, not
        // from a server switch.
        switch (fault)
        {
            case "wrong hash": server.Faults.WrongHash = true; break;
            case "not gzip": server.Faults.NotGzip = true; break;
            case "wrong key": server.Faults.WrongKey = true; break;
            case "dropped connection": server.Faults.DropConnection = true; break;
        }

        CommandBase command = fault == "unknown path" ? new CustomCommand() : new GateOpen();
        NetworkException? failure = null;
        command.ErrorEvent = e => failure = e;
        NetworkManager.InitializedEvent += () => NetworkManager.Request(command);
        world.Pump(() => failure is not null);

        Assert.Equal((type, level), (failure!.ClientErrorType, failure.ErrorLevel));
        Assert.Equal(posts, server.Received.Count);
        // The failed exchange is the first one, so the activity must still hold the key it started
        // with.
        Assert.Equal(NetworkWorld.InitialKey, manager.Activity.SharedKey);
        Assert.False(NetworkManager.IsConnection);
    }

    [Fact]
    public void AHandlerThatCallsNeitherActionStallsTheQueueUntilItInterrupts()
    {
        using var server = new LoopbackServer();
        using var world = new NetworkWorld(NetworkWorld.ConfigText(host: server.HostName));
        var manager = world.StartManager();
        // Opens a session first, so that the reset made by the interrupt can be seen.
        world.Succeed(new GateOpen());
        server.Faults.SetResultCode("user/entry", 20013);
        Action? interrupt = null;
        // Keeps the interrupt action for later and calls nothing, which is what stalls the queue.
        NetworkErrorHandler.CriticalHandler += (_, _, _, stop) => interrupt = stop;
        var heard = new List<string>();
        new UserEntry().OnRequestAsObservable().Subscribe(_ => heard.Add("entry done"), r => heard.Add($"entry ended {r.IsSuccess}"));
        new UserLogin().OnRequestAsObservable().Subscribe(_ => heard.Add("login done"), r => heard.Add($"login ended {r.IsSuccess}"));
        world.Pump(() => interrupt is not null);
        // Lets running exchanges finish before the extra frames, so a login sent too early would
        // show up in the counts below.
        HttpTransport.WaitForExchanges(TimeSpan.FromSeconds(5));
        world.Host.Step(30);

        Assert.Empty(heard);
        Assert.True(NetworkManager.IsConnection);
        // The failed entry keeps its place at the head of the queue with the login behind it. The
        // two posts are the gate and the entry.
        Assert.Equal(2, NetworkManager.Commands.Count);
        Assert.Equal(2, server.Received.Count);

        interrupt!();
        // Both sequences complete without a value, and as successes: "done" is not heard and
        // IsSuccess is true. No frame is stepped in between, so the interrupt does this within the
        // call.
        Assert.Equal(["entry ended True", "login ended True"], heard);
        Assert.Empty(NetworkManager.Commands);
        Assert.False(NetworkManager.IsConnection);
        Assert.Null(manager.Activity.SessionId);
        Assert.Equal(NetworkWorld.InitialKey, manager.Activity.SharedKey);
        Assert.Equal($"http://{server.HostName}/", NetworkManager.BaseApiUrl.ToLowerInvariant());
    }

    [Fact]
    public void ALateAnswerAfterLogOutTouchesNothing()
    {
        using var server = new LoopbackServer();
        using var world = new NetworkWorld(NetworkWorld.ConfigText(host: server.HostName));
        var manager = world.StartManager();
        // Leaves a gap in which LogOut can run after the request was sent and before its answer
        // arrives.
        server.Faults.Delay = TimeSpan.FromMilliseconds(300);
        var heard = new List<string>();
        NetworkManager.TimeEvent += t => heard.Add($"time {t}");
        new UserEntry().OnRequestAsObservable().Subscribe(_ => heard.Add("done"), r => heard.Add($"ended {r.IsSuccess}"));
        // Either sign will do, because the server's list and the connection flag can change in
        // either order; the extra frame carries the exchange a little further.
        world.Host.StepUntil(() => server.Received.Count == 1 || NetworkManager.IsConnection);
        world.Host.Step();
        NetworkManager.LogOut();
        // Taken after LogOut, so whatever LogOut itself logs is not mistaken for a trace of the
        // late answer.
        var logLines = NetworkLog.Output;

        // The sleep is twice the server's delay, so the answer has had time to arrive before the
        // frames that could deliver it.
        Thread.Sleep(600);
        HttpTransport.WaitForExchanges(TimeSpan.FromSeconds(5));
        world.Host.Step(30);

        // Not even an end is heard: LogOut drops the waiting command silently, whereas the
        // interrupt of an error handler completes it.
        Assert.Empty(heard);
        Assert.Null(manager.Activity.SessionId);
        Assert.Equal(0, manager.Activity.TimeStamp);
        Assert.False(NetworkManager.IsEntry);
        Assert.False(NetworkManager.IsConnection);
        Assert.Equal(logLines, NetworkLog.Output);
    }

    [Fact]
    public void TwoCommandsIssuedInOneFrameRunOneAfterTheOtherInIssueOrder()
    {
        using var server = new LoopbackServer();
        using var world = new NetworkWorld(NetworkWorld.ConfigText(host: server.HostName));
        world.StartManager();
        var order = new List<string>();
        // The number is how many requests the server has received when the callback runs. "entry
        // 1" proves that the gate was not posted until the entry had finished.
        new UserEntry().OnRequestAsObservable().Subscribe(_ => order.Add($"entry {server.Received.Count}"));
        new GateOpen().OnRequestAsObservable().Subscribe(_ => order.Add($"gate {server.Received.Count}"));
        world.Host.Step();
        // One frame after issuing, both commands are queued and neither has started.
        Assert.Equal(2, NetworkManager.Commands.Count);
        Assert.False(NetworkManager.IsConnection);
        world.Pump(() => order.Count == 2);

        Assert.Equal(["entry 1", "gate 2"], order);
        Assert.Equal(["user/entry", "gate/open"], server.Received.Select(r => r.Path));
    }

    /// <summary>A command of a path the server does not serve.</summary>
    private sealed class CustomCommand : CommandBase
    {
        /// <summary>
        /// Borrows the gate's request body, so that the command encodes normally and only its path
        /// is unknown to the server.
        /// </summary>
        public CustomCommand()
        {
            Request = new GateOpen().Request;
        }

        /// <summary>
        /// The setter ignores its value, so the path cannot be changed from outside.
        /// </summary>
        public override string ApiName
        {
            get => "custom/unknown";
            set { }
        }

        /// <summary>
        /// Reads the data as a gate's record, as this command has none of its own. In the unknown
        /// path test the hash check fails before a body is set.
        /// </summary>
        public override void SetResponseBody(IDecodedData data) => ResponseBase = data.Get<GateOpen.ResponseBody>();
    }
}
