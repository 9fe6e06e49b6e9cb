using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Vessa.ReferenceServer;

namespace Vessa.Tests.Framework.Network;

/// <summary>The reference server on loopback, spoken to with hand-made requests as a client (or an attacker) sends them.</summary>
public sealed class ReferenceServerTests
{
    private static readonly HttpClient Client = new();

    [Fact]
    public async Task AGzipBombInARequestIsRefusedOnceItExpandsPastTheBound()
    {
        using var server = new LoopbackServer();
        // About 940 KB, within the body size the server takes; 900 MiB once decompressed.
        var bomb = WireBytes.GzipBomb(900);

        var answer = await PostAsync(server, "user/entry", bomb, NetworkWorld.InitialKey);

        Assert.Equal(ReferenceServer.ReferenceServer.BadBody, answer.Code);
        Assert.Equal($"the request's body expands to more than {WireCodec.DefaultMaxOpenedBytes} bytes", (string?)answer.Json!["message"]);
        Assert.Equal(0, server.Server.Accounts.Count);
    }

    [Fact]
    public void ARequestBodyOpensWhenItExpandsToExactlyTheBoundAndNotOneByteLess()
    {
        var sealedBody = WireBytes.Seal("""{"api":{}}""", NetworkWorld.InitialKey);
        using var gunzipped = new MemoryStream();
        using (var gzip = new GZipStream(new MemoryStream(sealedBody), CompressionMode.Decompress))
        {
            gzip.CopyTo(gunzipped);
        }

        var expanded = (int)gunzipped.Length;
        Assert.Equal("""{"api":{}}""", WireCodec.Open(sealedBody, NetworkWorld.InitialKey, expanded));
        var refused = Assert.Throws<InvalidDataException>(() => WireCodec.Open(sealedBody, NetworkWorld.InitialKey, expanded - 1));
        Assert.Equal(expanded - 1, Assert.IsType<BodyTooLargeException>(refused.InnerException).Limit);
    }

    [Fact]
    public async Task ARepeatOfARequestThatSucceededGetsTheStoredAnswerAndOneThatFailedIsHandledAnew()
    {
        using var server = new LoopbackServer();
        var gate = await PostAsync(server, "gate/open", Sealed("""{"api":{"uuid":"device-1"},"user":{}}""", NetworkWorld.InitialKey), NetworkWorld.InitialKey);
        var (sessionId, key) = ((string)gate.Json!["data"]!["sessionid"]!, (string)gate.Json!["data"]!["shared_key"]!);
        var entry = Sealed("""{"api":{"uuid":"device-1"},"user":{}}""", key);

        server.Faults.SetResultCode("user/entry", 10001);
        Assert.Equal(10001, (await PostAsync(server, "user/entry", entry, key, sessionId)).Code);
        server.Faults.ClearResultCode("user/entry");
        var answers = new List<Answer>();
        for (var i = 0; i < 3; i++)
        {
            answers.Add(await PostAsync(server, "user/entry", entry, key, sessionId));
        }

        Assert.All(answers, a => Assert.Equal(0, a.Code));
        Assert.All(answers, a => Assert.Equal(answers[0].Body, a.Body));
        Assert.All(answers, a => Assert.Equal(answers[0].Hash, a.Hash));
        Assert.Equal(1, server.Server.Accounts.Count);

        // Another request of the same session (a fresh body, so another hash) is acted on.
        Assert.Equal(0, (await PostAsync(server, "user/entry", Sealed("""{"api":{"uuid":"device-1"},"user":{}}""", key), key, sessionId)).Code);
        Assert.Equal(2, server.Server.Accounts.Count);
    }

    [Fact]
    public async Task AnIdleSessionExpiresAndAFullTableDropsTheSessionUsedLongestAgo()
    {
        var clock = new ManualClock();
        using var server = new LoopbackServer(options =>
        {
            options.Clock = clock;
            options.SessionIdleTimeout = TimeSpan.FromSeconds(60);
            options.MaxSessions = 3;
        });
        async Task<Answer> Gate(string key, string? sessionId = null)
            => await PostAsync(server, "gate/open", Sealed("""{"api":{"uuid":"d"},"user":{}}""", key), key, sessionId);
        static (string Id, string Key) SessionOf(Answer answer) => ((string)answer.Json!["data"]!["sessionid"]!, (string)answer.Json!["data"]!["shared_key"]!);

        var first = SessionOf(await Gate(NetworkWorld.InitialKey));
        var second = SessionOf(await Gate(NetworkWorld.InitialKey));
        var third = SessionOf(await Gate(NetworkWorld.InitialKey));
        Assert.Equal(3, server.Server.SessionCount);

        // Using the first keeps it; the answer's new session pushes out the second, now used longest ago.
        clock.Advance(TimeSpan.FromSeconds(30));
        var fourth = SessionOf(await Gate(first.Key, first.Id));
        Assert.Equal(3, server.Server.SessionCount);
        Assert.Equal(ReferenceServer.ReferenceServer.UnknownSession, (await Gate(second.Key, second.Id)).Code);

        // 61 s after its last use the third has expired; the first and fourth, used 31 s ago, have not.
        clock.Advance(TimeSpan.FromSeconds(31));
        Assert.Equal(ReferenceServer.ReferenceServer.UnknownSession, (await Gate(third.Key, third.Id)).Code);
        Assert.Equal(0, (await Gate(fourth.Key, fourth.Id)).Code);

        clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(0, server.Server.SessionCount);
    }

    private static byte[] Sealed(string json, string key) => WireBytes.Seal(json, key);

    /// <summary>Posts a body with its hash under <paramref name="key"/>; the answer's JSON is opened with the same key.</summary>
    private static async Task<Answer> PostAsync(LoopbackServer server, string path, byte[] body, string key, string? sessionId = null)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var message = new HttpRequestMessage(HttpMethod.Post, $"http://{server.HostName}/{path}/") { Content = content };
        message.Headers.Add("hash", WireBytes.Hash(body, key));
        if (sessionId is not null)
        {
            message.Headers.Add("sid", sessionId);
        }

        using var response = await Client.SendAsync(message);
        var answerBody = await response.Content.ReadAsByteArrayAsync();
        var code = int.Parse(response.Headers.GetValues(ReferenceServer.ReferenceServer.ResultHeader).Single(), System.Globalization.CultureInfo.InvariantCulture);
        var sealingKey = code is ReferenceServer.ReferenceServer.UnknownSession ? NetworkWorld.InitialKey : key;
        return new Answer(code, response.Headers.GetValues(ReferenceServer.ReferenceServer.HashHeader).Single(), answerBody, JsonNode.Parse(WireBytes.Open(answerBody, sealingKey)));
    }

    private sealed record Answer(int Code, string Hash, byte[] Body, JsonNode? Json);
}

/// <summary>A clock that moves only when told.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset now = new(2024, 3, 2, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}
