/*
 * Checks what the client makes of answers that are too large, hold unusable data or have a status
 * outside 200. The full-path tests start a local server, point a NetworkWorld at its HostName, run
 * one command through Fail or Succeed, then read the failure, the warnings and the server's
 * counters. The others call HttpTransport, ResponseDecorder or NetworkResponse directly to pin
 * down one step. EndlessServer shares its counters between its serving task and the test thread,
 * and sets HungUp when the sending has ended.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using KQ.Network;
using Microsoft.AspNetCore.Http;

namespace Vessa.Tests.Framework.Network;

/// <summary>Answers too long to read, or that expand too far, end through the error path with bounded work.</summary>
public sealed class ResponseLimitTests
{
    [Fact]
    public void AValidlyHashedGzipBombIsRefusedOnceItExpandsPastTheLimit()
    {
        // About 2 MB on the wire, 2 GiB once decompressed; read whole (within maxResponseBytes), the bound of what it
        // expands to is the default one.
        var bomb = WireBytes.GzipBomb(2048);
        // The wire limit of 4 << 20 bytes lets the roughly 2 MB body through, and Sealed hashes it
        // under the client's own key, so decompression is the step left to refuse it.
        using var server = new ScriptedServer(ScriptedServer.Sealed(bomb, NetworkWorld.InitialKey));
        using var world = new NetworkWorld(NetworkWorld.ConfigText(host: server.HostName, retryCount: 2, maxResponseBytes: 4 << 20));
        var manager = world.StartManager();

        var failure = world.Fail(new GateOpen());

        Assert.Equal((ClientErrorType.ResponseTooLarge, ErrorLevel.Critical), (failure.ClientErrorType, failure.ErrorLevel));
        // retryCount is 2, so a count of 1 shows that the refusal is not retried.
        Assert.Equal(1, server.Requests);
        var line = Assert.Single(world.Warnings, w => w.Contains("was refused"));
        Assert.Contains("\"gate/open\"", line);
        // maxResponseBytes is 4 << 20 as well, so the figure 4194304 cannot tell the two limits
        // apart; the name in the message does.
        Assert.Contains($"maxDecompressedBytes ({4 << 20} bytes)", line);
        Assert.Equal(NetworkWorld.InitialKey, manager.Activity.SharedKey);
        Assert.False(NetworkManager.IsConnection);
    }

    [Fact]
    public void AnEndlessBodyIsReadOnlyUpToTheLimitAndNotFetchedAgain()
    {
        const int limit = 1 << 20;
        using var server = new EndlessServer();
        using var world = new NetworkWorld(NetworkWorld.ConfigText(host: server.HostName, retryCount: 2, maxResponseBytes: limit));
        world.StartManager();

        var failure = world.Fail(new UserEntry());

        Assert.Equal((ClientErrorType.ResponseTooLarge, ErrorLevel.Critical), (failure.ClientErrorType, failure.ErrorLevel));
        Assert.Contains($"maxResponseBytes ({limit} bytes)", Assert.Single(world.Warnings, w => w.Contains("was refused")));
        // Sent is read only after this wait, because the server sets HungUp when its send loop has
        // ended. Reaching the cap sets it too, but then Sent is at least 512 MiB and fails the
        // range below.
        Assert.True(server.HungUp.Wait(TimeSpan.FromSeconds(20)), "The client did not hang up.");
        Assert.Equal(1, server.Requests);
        // What the server got out before the client hung up: the limit and what the two sockets' buffers held.
        Assert.InRange(server.Sent, limit, 32L << 20);
    }

    /// <summary>
    /// Covers both framings on both sides of the limit: Content-Length announces the size before
    /// the body, while chunks reveal it only by counting what arrives.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    public async Task TheTransportReadsABodyOfExactlyTheLimitAndRefusesOneByteMore(bool chunked, int over)
    {
        const int limit = 40_000;
        using var server = new ScriptedServer(async context =>
        {
            var body = new byte[limit + over];
            if (!chunked)
            {
                context.Response.ContentLength = body.Length;
            }

            // In pieces, so a chunked body arrives in several reads.
            for (var offset = 0; offset < body.Length; offset += 7000)
            {
                // Min trims the last piece: 40000 bytes go out as five pieces of 7000 and one of
                // 5000, or 5001 when over is 1.
                await context.Response.Body.WriteAsync(body.AsMemory(offset, Math.Min(7000, body.Length - offset)));
                await context.Response.Body.FlushAsync();
            }
        });

        var answer = await HttpTransport.PostAsync($"http://{server.HostName}/x/", [1], new OrderedDictionary<string, string>(), limit, CancellationToken.None);

        Assert.Equal(over > 0, answer.BodyTooLarge);
        // A refused body comes back empty, not cut off at the limit. The headers survive and Error
        // stays empty, so BodyTooLarge is what tells a caller.
        Assert.Equal(over > 0 ? 0 : limit, answer.Body.Length);
        Assert.NotNull(answer.Headers);
        Assert.Equal("", answer.Error);
    }

    [Fact]
    public void DecompressionTakesExactlyTheLimitAndRefusesOneByteMore()
    {
        using var world = new NetworkWorld();
        var text = Encoding.ASCII.GetBytes(new string('a', 5000));
        Assert.Equal(text, ResponseDecorder.DecompressedByGZip(WireBytes.Gzip(text), 5000));
        var failure = Assert.Throws<NetworkException>(() => ResponseDecorder.DecompressedByGZip(WireBytes.Gzip(text), 4999));
        Assert.Equal((ClientErrorType.ResponseTooLarge, ErrorLevel.Critical), (failure.ClientErrorType, failure.ErrorLevel));
        Assert.Equal(ClientErrorType.ResponseTooLarge, Assert.Throws<NetworkException>(() => ResponseDecorder.DecompressedByGZip(WireBytes.GzipBomb(20))).ClientErrorType);
    }

    /// <summary>
    /// A null expectation means the answer is accepted. An empty shared_key passes, and so does one
    /// of exactly 32 characters; 31 characters fail, as do the two longer keys, one holding a space
    /// and one whose JSON escape decodes to a non-ASCII letter.
    /// </summary>
    public static TheoryData<string, ClientErrorType?> SuccessBodies => new()
    {
        { """{"timestamp":1,"message":"","data":{"shared_key":"0123456789abcdef0123456789abcdef"}}""", null },
        { """{"timestamp":1,"message":"","data":{"shared_key":""}}""", null },
        { """{"timestamp":1,"message":"","data":null}""", ClientErrorType.FailedParse },
        { """{"timestamp":1,"message":""}""", ClientErrorType.FailedParse },
        { """{"timestamp":1,"message":"","data":{"shared_key":"0123456789abcdef0123456789abcde"}}""", ClientErrorType.FailedParse },
        { """{"timestamp":1,"message":"","data":{"shared_key":"0123456789abcdef 123456789abcdef-tail"}}""", ClientErrorType.FailedParse },
        { """{"timestamp":1,"message":"","data":{"shared_key":"0123456789abcdef\u00e9123456789abcdef-tail"}}""", ClientErrorType.FailedParse },
    };

    [Theory]
    [MemberData(nameof(SuccessBodies))]
    public void ASuccessWithoutDataOrWithAKeyTheConfigurationWouldRefuseIsAFailedParse(string json, ClientErrorType? expected)
    {
        using var world = new NetworkWorld();
        var body = WireBytes.Seal(json, NetworkWorld.InitialKey);
        // The seal and the hash are correct, so a failure can come only from what the JSON holds.
        var headers = new OrderedDictionary<string, string> { ["KQF_RESULT"] = "0", ["KQFHASH"] = WireBytes.Hash(body, NetworkWorld.InitialKey) };
        var decoder = NetworkManager.BuildDecoder(new NetworkActivity(NetworkWorld.InitialKey));

        var response = new NetworkResponse(new HttpResponseData(body, headers, ""), new GateOpen(), decoder);

        // The constructor keeps a decoding failure in Exception instead of throwing it, and a
        // missing exception yields the null expected for accepted answers.
        Assert.Equal(expected, response.Exception?.ClientErrorType);
    }

    [Theory]
    [InlineData(StatusCodes.Status200OK)]
    [InlineData(StatusCodes.Status302Found)]
    [InlineData(StatusCodes.Status307TemporaryRedirect)]
    [InlineData(StatusCodes.Status500InternalServerError)]
    public void AnAnswerOutsideTwoHundredIsAnHttpErrorWhateverItCarries(int status)
    {
        var body = WireBytes.Seal("""{"timestamp":5,"message":"","data":{"sessionid":"s-1"}}""", NetworkWorld.InitialKey);
        using var server = new ScriptedServer(ScriptedServer.Sealed(body, NetworkWorld.InitialKey, status));
        using var world = new NetworkWorld(NetworkWorld.ConfigText(host: server.HostName));
        var manager = world.StartManager();

        // The 200 case is the control: the same sealed body is accepted and its session id stored,
        // so in the other cases the status alone causes the error.
        if (status == StatusCodes.Status200OK)
        {
            world.Succeed(new GateOpen());
            Assert.Equal("s-1", manager.Activity.SessionId);
            return;
        }

        var failure = world.Fail(new GateOpen());
        Assert.Equal((ClientErrorType.HttpError, ErrorLevel.Warning), (failure.ClientErrorType, failure.ErrorLevel));
        Assert.Null(manager.Activity.SessionId);
    }

    /// <summary>
    /// Answers the first request with a chunked body that never ends, on a plain socket, so what it counts as sent is
    /// what the client's socket took in (up to its buffers); counts until the client hangs up.
    /// </summary>
    private sealed class EndlessServer : IDisposable
    {
        private const long Cap = 512L << 20;
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly Task serving;
        /// <summary>
        /// Written by the serving task and read by the test thread, hence the interlocked and
        /// volatile access.
        /// </summary>
        private long sent;
        private int requests;

        public EndlessServer()
        {
            // Start has to come first: port 0 lets the system pick a free port, and LocalEndpoint
            // shows it only once the listener is bound.
            listener.Start();
            HostName = $"127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
            serving = Task.Run(ServeAsync);
        }

        public string HostName { get; }

        public long Sent => Interlocked.Read(ref sent);

        public int Requests => Volatile.Read(ref requests);

        /// <summary>Set when the client has closed the connection (or the cap was reached).</summary>
        public ManualResetEventSlim HungUp { get; } = new();

        public void Dispose()
        {
            // Stop makes the pending accept throw, which ends the serving task. HungUp is disposed
            // after the wait because that task may still set it.
            listener.Stop();
            serving.Wait(TimeSpan.FromSeconds(10));
            HungUp.Dispose();
        }

        private async Task ServeAsync()
        {
            try
            {
                while (true)
                {
                    using var socket = await listener.AcceptSocketAsync();
                    Interlocked.Increment(ref requests);
                    socket.SendBufferSize = 64 << 10;
                    await SkipRequestAsync(socket);
                    await AnswerEndlesslyAsync(socket);
                    HungUp.Set();
                }
            }
            catch (Exception exception) when (exception is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopped (a stop between two accepts leaves the listener "not listening").
            }
        }

        private static async Task SkipRequestAsync(Socket socket)
        {
            var seen = new List<byte>();
            var one = new byte[4096];
            int headerEnd;
            while ((headerEnd = IndexOfBlankLine(seen)) < 0)
            {
                var read = await socket.ReceiveAsync(one);
                if (read == 0)
                {
                    return;
                }

                seen.AddRange(one.AsSpan(0, read));
            }

            var head = Encoding.ASCII.GetString(seen.GetRange(0, headerEnd).ToArray());
            // "Content-Length:" is 15 characters long, so l[15..] is the number; without that
            // header FirstOrDefault gives 0 and no body is awaited.
            var length = head.Split("\r\n").Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)).Select(l => int.Parse(l[15..].Trim(), CultureInfo.InvariantCulture)).FirstOrDefault();
            // Part of the body may have arrived with the headers. With headerEnd 200, 260 bytes
            // seen and a length of 100, 260 - 200 - 4 = 56 are already here and 44 remain.
            var remaining = length - (seen.Count - headerEnd - 4);
            while (remaining > 0)
            {
                remaining -= await socket.ReceiveAsync(one);
            }
        }

        private async Task AnswerEndlesslyAsync(Socket socket)
        {
            // No zero-length chunk ever follows this head, so by the rules of chunked framing the
            // body has no end.
            await socket.SendAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nKQF_RESULT: 0\r\nKQFHASH: {new string('0', 64)}\r\nTransfer-Encoding: chunked\r\n\r\n"));
            // A chunk is its size in hex (65536 is 10000), the data and a line break: 7 + 65536 +
            // 2 = 65545 bytes, so Sent counts the framing too.
            var chunk = Encoding.ASCII.GetBytes($"{64 << 10:x}\r\n{new string('A', 64 << 10)}\r\n");
            try
            {
                while (Sent < Cap)
                {
                    await socket.SendAsync(chunk);
                    Interlocked.Add(ref sent, chunk.Length);
                }
            }
            catch (SocketException)
            {
                // The client hung up.
            }
        }

        private static int IndexOfBlankLine(List<byte> bytes)
        {
            // The index returned is that of the first of the four bytes, which is why the caller
            // subtracts 4 more; fewer than four bytes give -1.
            for (var i = 0; i + 3 < bytes.Count; i++)
            {
                if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n')
                {
                    return i;
                }
            }

            return -1;
        }
    }
}
