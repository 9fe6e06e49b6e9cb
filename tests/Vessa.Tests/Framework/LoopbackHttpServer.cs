using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vessa.Tests.Framework;

/// <summary>
/// A small HTTP/1.1 server on a loopback port for the failures a real server rarely gives on demand: each request is
/// answered by <c>respond</c>, whose null answer drops the connection without a word. Every connection closes after
/// one exchange. Requests are recorded in arrival order.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port. The number is known only once the listener has
    /// started, so HostAndPort reads it from LocalEndpoint.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<Request, Answer?> respond;
    private readonly List<Request> requests = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public LoopbackHttpServer(Func<Request, Answer?> respond)
    {
        this.respond = respond;
        listener.Start();
        loop = Task.Run(AcceptAsync);
    }

    public sealed record Request(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
    }

    /// <summary>
    /// One answer. With <paramref name="CutAfter"/> set, the head carries no length and the connection closes after
    /// that many bytes of the body, as a download cut short looks to the client: whole, but shorter.
    /// </summary>
    public sealed record Answer(int Status, byte[] Body, string ContentType = "application/json", TimeSpan Delay = default, int? CutAfter = null)
    {
        public static Answer Text(int status, string body) => new(status, Encoding.UTF8.GetBytes(body));
    }

    /// <summary>"127.0.0.1:PORT".</summary>
    public string HostAndPort => $"127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    public string BaseUrl => "http://" + HostAndPort;

    public IReadOnlyList<Request> Requests
    {
        get
        {
            lock (requests)
            {
                // A copy, so a test can enumerate it while connection tasks keep adding.
                return requests.ToArray();
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        // Wait rethrows a failure of the loop as AggregateException; swallowing it keeps a broken
        // loop from hiding the test's own result.
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                return;
            }

            // Not awaited, so a delayed answer does not hold up the next connection.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream);
                lock (requests)
                {
                    requests.Add(request);
                }

                var answer = respond(request);
                if (answer is null)
                {
                    client.Client.LingerState = new LingerOption(true, 0); // a reset, as a dropped link looks
                    return;
                }

                if (answer.Delay > TimeSpan.Zero)
                {
                    await Task.Delay(answer.Delay, stop.Token);
                }

                var length = answer.CutAfter is null ? $"Content-Length: {answer.Body.Length}\r\n" : "";
                var head = $"HTTP/1.1 {answer.Status} {(HttpStatusCode)answer.Status}\r\nContent-Type: {answer.ContentType}\r\n{length}Connection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                await stream.WriteAsync(answer.Body.AsMemory(0, Math.Min(answer.CutAfter ?? answer.Body.Length, answer.Body.Length)), stop.Token);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task<Request> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Reading byte by byte stops exactly after the blank line, which leaves the body in the
        // stream for ReadExactlyAsync.
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                throw new IOException("The client closed the connection inside the request head.");
            }

            buffer.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var start = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        // Without a Content-Length the body is empty and the read below returns at once.
        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
        await stream.ReadExactlyAsync(body);
        return new Request(start[0], start[1], headers, body);
    }

    /// <summary>
    /// The count check comes first because indexing from the end throws on a shorter list.
    /// </summary>
    private static bool EndsWithBlankLine(List<byte> buffer)
        => buffer.Count >= 4 && buffer[^4] == '\r' && buffer[^3] == '\n' && buffer[^2] == '\r' && buffer[^1] == '\n';
}
