/*
 * Checks what the manager does once a command has succeeded or failed. Each test points a
 * NetworkWorld at its own LoopbackServer and starts the manager; several then swap its decoder or
 * encoder to force an outcome the server would not give by itself. Commands handed straight to
 * NetworkManager.Request are queued from InitializedEvent, and the world is then pumped until the
 * result shows in events, in the activity or in the server's list of requests.
 */
using KQ;
using KQ.Network;
using R3;
using Vessa.ReferenceServer;

namespace Vessa.Tests.Framework.Network;

/// <summary>The manager's success and error steps, with the server's answers read by a decoder of the test's choosing.</summary>
public sealed class ManagerStepTests
{
    [Fact]
    public void ASuccessTakesTheTimeAlwaysButKeyAndSessionOnlyWhenGivenAndCredentialsOnlyInPairs()
    {
        using var server = new LoopbackServer();
        using var world = new NetworkWorld(NetworkWorld.ConfigText(host: server.HostName));
        var manager = world.StartManager();
        world.Succeed(new GateOpen());
        // A real exchange comes first, so there is a key and a session that the later answer could
        // wrongly overwrite.
        var (key, session) = (manager.Activity.SharedKey, manager.Activity.SessionId);
        NetworkManager.SaveData!.UserId = "stored-user";
        NetworkManager.SaveData.Password = "stored-password";
        var order = new List<string>();
        manager.Activity.Subscribe(a => order.Add($"activity {a.TimeStamp}"));
        NetworkManager.TimeEvent += t => order.Add($"time {t}");
        // Only the timestamp is usable here: the uid comes without a pwd, and the key and session
        // are empty. The activity must move to 42 while the stored credentials, key and session
        // stay.
        manager.NetworkResponseDecoder = Answer("""{"timestamp":42,"data":{"uid":"only-uid","shared_key":"","sessionid":""}}""");
        var command = new UserEntry
        {
            SucceededEvent = () => order.Add($"succeeded, loading {NetworkManager.IsLoading}, queued {NetworkManager.Commands.Count}"),
        };
        NetworkManager.InitializedEvent += () => NetworkManager.Request(command);
        // Waits for the connection flag to fall as well, so the asserts see the state after the
        // command has ended.
        world.Pump(() => command.ResponseBase is not null && !NetworkManager.IsConnection);

        // The order matters to listeners: the activity changes first, then the time event fires,
        // then the command's callback. In that callback loading is still on, though the command
        // has already left the queue.
        Assert.Equal(["activity 42", "time 42", "succeeded, loading True, queued 0"], order);
        Assert.False(NetworkManager.IsLoading);
        Assert.Equal((key, session, 42L), (manager.Activity.SharedKey, manager.Activity.SessionId, manager.Activity.TimeStamp));
        Assert.Equal(("stored-user", "stored-password"), (NetworkManager.SaveData.UserId, NetworkManager.SaveData.Password));
    }

    [Fact]
    public void AFailureOfAnyKindWhileDecodingEndsThroughTheErrorPathAsUnknown()
    {
        using var server = new LoopbackServer();
        using var world = new NetworkWorld(NetworkWorld.ConfigText(host: server.HostName, retryCount: 2));
        var manager = world.StartManager();
        // This is not a NetworkException, so it carries no error type of its own and must come out
        // as Unknown.
        manager.NetworkResponseDecoder = ResponseDecorder.Create(static (_, _) => throw new InvalidOperationException("decoder broke"), null);
        var failure = world.Fail(new GateOpen());

        Assert.Equal((ClientErrorType.Unknown, ErrorLevel.Critical), (failure.ClientErrorType, failure.ErrorLevel));
        // Two retries are configured, yet one post is expected: a critical error is not retried.
        Assert.Single(server.Received);
        Assert.False(NetworkManager.IsConnection);
    }

    [Fact]
    public void AnEncodingFailurePostsNothing()
    {
        using var server = new LoopbackServer();
        using var world = new NetworkWorld(NetworkWorld.ConfigText(host: server.HostName, retryCount: 2));
        var manager = world.StartManager();
        // Building the encoder with a 31-character key raises nothing; the failure appears when
        // the command is encoded, before a post is made.
        manager.NetworkRequestEncoder = NetworkManager.BuildEncoder("31-characters-are-not-enough-xx");
        var failure = world.Fail(new GateOpen());

        Assert.Equal(ClientErrorType.FailedEncrypt, failure.ClientErrorType);
        Assert.Empty(server.Received);
    }

    [Fact]
    public void AResourceVersionDisagreementGoesToItsEventAndKeepsTheCommandCurrentUntilLogOut()
    {
        using var server = new LoopbackServer();
        using var world = new NetworkWorld(NetworkWorld.ConfigText(host: server.HostName));
        var manager = world.StartManager();
        // The decoder throws the error itself, so the test needs no version setup on the server.
        manager.NetworkResponseDecoder = ResponseDecorder.Create(static (_, _) => throw new NetworkException(ClientErrorType.DisagreementResourceVersion), null);
        var heard = new List<string>();
        var command = new GateOpen { ErrorEvent = _ => heard.Add("error") };
        command.ResourceVersionEvent = e => heard.Add($"resource version {e.ClientErrorType}");
        NetworkManager.InitializedEvent += () => NetworkManager.Request(command);
        world.Pump(() => heard.Count > 0);
        // Ten more frames give a late ErrorEvent the chance to appear, so the single entry below
        // means that it never followed.
        world.Host.Step(10);

        Assert.Equal(["resource version DisagreementResourceVersion"], heard);
        // This error does not finish the command: it stays current and the connection flag stays
        // up until LogOut clears both.
        Assert.Same(command, manager.CurrentCommand);
        Assert.True(NetworkManager.IsConnection);
        NetworkManager.LogOut();
        Assert.Null(manager.CurrentCommand);
        Assert.False(NetworkManager.IsConnection);
    }

    [Fact]
    public void AFailingCallbackIsReportedAndTheQueueGoesOn()
    {
        using var server = new LoopbackServer();
        using var world = new NetworkWorld(NetworkWorld.ConfigText(host: server.HostName));
        world.StartManager();
        // Throws on the second command too, so that one succeeds in spite of a broken listener.
        NetworkManager.TimeEvent += _ => throw new InvalidOperationException("time handler broke");
        var first = new GateOpen { SucceededEvent = () => throw new InvalidOperationException("callback broke") };
        NetworkManager.InitializedEvent += () => NetworkManager.Request(first);
        world.Succeed(new GateOpen());

        Assert.False(NetworkManager.IsLoading);
        // Exceptions from callbacks reach the error log with the name of the callback that failed;
        // they do not escape into the frame loop.
        Assert.Contains(world.Errors, e => e.Contains("SucceededEvent failed") && e.Contains("callback broke"));
        Assert.Contains(world.Errors, e => e.Contains("time event failed"));
    }

    [Fact]
    public void PlayQueuesTheCommandWithItsCallbacks()
    {
        using var server = new LoopbackServer();
        using var world = new NetworkWorld(NetworkWorld.ConfigText(host: server.HostName));
        world.StartManager();
        var done = false;
#pragma warning disable CS0618 // The old way of issuing a command still works.
        // Only the success callback is given; the other two are null and must be accepted as such.
        new GateOpen().Play(() => done = true, null, null);
#pragma warning restore CS0618
        world.Pump(() => done);
        Assert.Equal(["gate/open"], server.Received.Select(r => r.Path));
    }

    /// <summary>A decoder that reads every answer as the given JSON of the command's record.</summary>
    private static IResponseDecoder Answer(string json) => ResponseDecorder.Create((_, type) => JsonText.FromJson(json, type), null);
}
