using System.Net.Http.Headers;
using R3;
using Vessa.Platform;

namespace KQ.Network;

/// <summary>
/// What an HTTP exchange gave back: the body bytes, the header map (none when no response arrived at all) and an error
/// text (empty when the exchange succeeded; set for transport failures and HTTP error statuses).
/// <see cref="BodyTooLarge"/>: the body was longer than the exchange's limit, so it was left unread (the body is empty).
/// </summary>
public sealed record HttpResponseData(byte[] Body, OrderedDictionary<string, string>? Headers, string Error, bool BodyTooLarge = false);

/// <summary>
/// The client's HTTP POST: one shared <see cref="HttpClient"/> sends exactly the given headers (plus the framing a
/// request needs: host and length) and hands back every answer whatever its status. The exchange runs off the main
/// thread; the main thread polls for its outcome once per frame.
/// </summary>
public static class HttpTransport
{
    // One client for the process: it pools connections. No cookies, no automatic decompression and no redirects,
    // so nothing is added to the request or taken from the answer behind the caller's back.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = false,
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        // An answer left unread (one beyond its limit) closes its connection instead of being drained for reuse.
        MaxResponseDrainSize = 0,
    })
    {
        // The caller's time-out runs on the game clock.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// A cold stream: each subscription starts one POST and, at the first frame of <paramref name="frames"/> after it
    /// finished, emits its outcome and completes. Disposing the subscription first cancels the exchange; its outcome
    /// is then never emitted. <paramref name="progress"/> hears 0 each frame while waiting and 1 at the end. At most
    /// <paramref name="maxResponseBytes"/> of the answer's body are read (off the main thread, as the whole exchange).
    /// </summary>
    public static Observable<HttpResponseData> CustomPost(
        string url,
        byte[] body,
        OrderedDictionary<string, string> headers,
        FrameProvider frames,
        IProgress<float>? progress = null,
        int maxResponseBytes = NetworkConfig.DefaultMaxResponseBytes)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(headers);
        ArgumentNullException.ThrowIfNull(frames);
        return Observable.Create<HttpResponseData>(observer =>
        {
            var cancellation = new CancellationTokenSource();
            var exchange = Task.Run(() => PostAsync(url, body, headers, maxResponseBytes, cancellation.Token), cancellation.Token);
            WorldRegistry.Current.Get<Exchanges>().Add(exchange);
            IDisposable? poll = null;
            poll = Observable.EveryUpdate(frames, cancellation.Token).Subscribe(_ =>
            {
                if (!exchange.IsCompleted)
                {
                    progress?.Report(0f);
                    return;
                }

                poll?.Dispose();
                if (exchange.IsCompletedSuccessfully)
                {
                    progress?.Report(1f);
                    observer.OnNext(exchange.Result);
                    observer.OnCompleted();
                }
                else if (!cancellation.IsCancellationRequested)
                {
                    observer.OnCompleted(Result.Failure(exchange.Exception?.GetBaseException() ?? new OperationCanceledException()));
                }
            });
            return Disposable.Create(() =>
            {
                poll.Dispose();
                // Not disposed: the exchange on the pool may still be reading the token; it holds no timer.
                cancellation.Cancel();
            });
        });
    }

    /// <summary>
    /// One POST; transport failures come back as an error text with no header map, never as an exception. A body
    /// announced or found longer than <paramref name="maxResponseBytes"/> is not read further: the answer comes back
    /// with its headers, no body and <see cref="HttpResponseData.BodyTooLarge"/>, and the connection is dropped.
    /// </summary>
    public static async Task<HttpResponseData> PostAsync(string url, byte[] body, OrderedDictionary<string, string> headers, int maxResponseBytes, CancellationToken cancellationToken)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxResponseBytes);
        using var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
        try
        {
            foreach (var (name, value) in headers)
            {
                if (IsContentHeader(name))
                {
                    message.Content.Headers.Remove(name);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
                else if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    return new HttpResponseData([], null, $"The header \"{name}\" cannot be sent.");
                }
            }

            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
            var received = new OrderedDictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            AddAll(received, response.Headers);
            AddAll(received, response.Content.Headers);
            var error = response.IsSuccessStatusCode ? "" : $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
            var responseBody = await ReadBoundedAsync(response.Content, maxResponseBytes, cancellationToken).ConfigureAwait(false);
            return responseBody is null
                ? new HttpResponseData([], received, error, BodyTooLarge: true)
                : new HttpResponseData(responseBody, received, error);
        }
        catch (Exception exception) when (exception is HttpRequestException or IOException or InvalidOperationException || (exception is OperationCanceledException && !cancellationToken.IsCancellationRequested))
        {
            return new HttpResponseData([], null, exception.GetBaseException().Message);
        }
    }

    /// <summary>
    /// Waits (real time, at most <paramref name="limit"/>) until every exchange started in the running world has
    /// finished, so a headless run can step its next frame knowing the answers are in. For tests and tools.
    /// </summary>
    public static bool WaitForExchanges(TimeSpan limit)
    {
        var pending = WorldRegistry.Current.Get<Exchanges>().TakeUnfinished();
        try
        {
            return pending.Length == 0 || Task.WaitAll(pending, limit);
        }
        catch (AggregateException)
        {
            // Cancelled or failed exchanges have finished too.
            return true;
        }
    }

    /// <summary>The whole body, or none as soon as it is known to be longer than <paramref name="limit"/>.</summary>
    private static async Task<byte[]?> ReadBoundedAsync(HttpContent content, int limit, CancellationToken cancellationToken)
    {
        var announced = content.Headers.ContentLength;
        if (announced > limit)
        {
            return null;
        }

        await using var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        // Grown as the bytes arrive: an announced length is only a hint, and never more than the limit is held.
        using var buffer = new MemoryStream((int)Math.Min(announced ?? 16 << 10, limit));
        var chunk = new byte[16 << 10];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > limit)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    private static bool IsContentHeader(string name)
        => name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Content-Encoding", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Content-Language", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Content-MD5", StringComparison.OrdinalIgnoreCase);

    private static void AddAll(OrderedDictionary<string, string> received, HttpHeaders headers)
    {
        foreach (var (name, values) in headers)
        {
            received[name] = string.Join(", ", values);
        }
    }

    private sealed class Exchanges
    {
        private readonly List<Task> started = new();

        public void Add(Task exchange)
        {
            lock (started)
            {
                started.RemoveAll(static t => t.IsCompleted);
                started.Add(exchange);
            }
        }

        public Task[] TakeUnfinished()
        {
            lock (started)
            {
                started.RemoveAll(static t => t.IsCompleted);
                return started.ToArray();
            }
        }
    }
}
