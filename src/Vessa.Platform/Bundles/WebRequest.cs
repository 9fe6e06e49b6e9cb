using System.Net;

namespace Vessa.Platform;

/// <summary>
/// One GET of a URL (http, https, file, or a local path) that runs off the main thread and hands its outcome to the
/// main thread: <see cref="IsDone"/> turns true in the frame loop, never in between. While it runs,
/// <see cref="DownloadProgress"/> follows the bytes received. An archive request opens the answer as an
/// <see cref="AssetArchive"/> and, with a version hash, goes through the download cache: a URL cached in that version
/// is read from the cache with no HTTP request, and a fresh download is stored there.
/// </summary>
/// <remarks>
/// Small local files (the read-only data folder) and small archives found in the download cache are read on the main
/// thread after the frame's updates, so such a request is done by the next frame; HTTP, and local files larger than
/// <see cref="MainThreadReadBytes"/>, run on a worker thread. A versioned archive is used and cached only when its
/// bytes hash to its version, whether downloaded or found in the cache; a cached copy that does not is downloaded again.
/// Disposing cancels a request still running; its outcome is then dropped.
/// </remarks>
public sealed class WebRequest : IDisposable
{
    /// <summary>The largest answer accepted; a larger one ends as a network error.</summary>
    public const long MaxBytes = 512L * 1024 * 1024;

    /// <summary>
    /// Local files (and cached archives) up to this size are read in the frame, so such a request is done by the next
    /// frame; larger ones are read, and checked, on a worker thread.
    /// </summary>
    public const long MainThreadReadBytes = 1024 * 1024;

    private const int UnknownLengthScale = 64 * 1024;

    private readonly WebRequests requests;
    private readonly MainThreadContext mainThread;
    private volatile bool hasOutcome;
    private readonly CancellationTokenSource cancel = new();
    private readonly bool isArchive;
    private readonly bool keptByContent;
    private Hash128 version;
    private float progress;
    private long receivedBytes;
    private bool disposed;

    private WebRequest(string url, bool isArchive, Hash128 version, bool keptByContent = false)
    {
        ArgumentNullException.ThrowIfNull(url);
        var world = World.Require();
        requests = WebRequests.Of(world);
        Url = url;
        this.isArchive = isArchive;
        this.version = version;
        requests.Add(this);
        mainThread = world.MainThread;
        this.keptByContent = keptByContent && IsHttp(url);
        if (this.keptByContent && requests.Cache.VersionOf(url) is { } kept)
        {
            this.version = kept;
        }

        var localSize = !IsHttp(url) ? LocalSizeOf(url) : isArchive ? requests.Cache.SizeOf(url, this.version) : null;
        if (localSize is null)
        {
            StartDownload();
        }
        else if (localSize > MainThreadReadBytes)
        {
            _ = Task.Run(() => Deliver(ReadLocal()));
        }
        else
        {
            mainThread.Post(static state => ((WebRequest)state!).ReadLocalNow(), this);
        }
    }

    public string Url { get; }

    /// <summary>True from the frame in which the outcome reached the main thread.</summary>
    public bool IsDone { get; private set; }

    /// <summary>0 to 1: the share of the answer received (of its announced length, or growing towards 1 when none is announced); 1 once done.</summary>
    public float DownloadProgress => IsDone ? 1f : Volatile.Read(ref progress);

    /// <summary>Whether the outcome is known (it reaches <see cref="IsDone"/> at the main thread's next turn); safe from any thread.</summary>
    public bool HasOutcome => hasOutcome;

    /// <summary>Bytes of the answer received so far.</summary>
    public long ReceivedBytes => Interlocked.Read(ref receivedBytes);

    /// <summary>The request could not be carried out (no connection, refused, cut off, no such file).</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>The server answered with a status other than success.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>The HTTP status of the answer (0 for none or a local file).</summary>
    public int ResponseCode { get; private set; }

    /// <summary>What went wrong, or none.</summary>
    public string? Error { get; private set; }

    /// <summary>The answer's bytes, once done without an error (none for an archive request served from the cache).</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The archive an archive request brought, or none (also when the answer is not an archive).</summary>
    public AssetArchive? Archive { get; private set; }

    /// <summary>Why the answer of an archive request is not an archive, or none.</summary>
    public string? ArchiveError { get; private set; }

    /// <summary>Whether an archive request was served from the download cache.</summary>
    public bool IsFromCache { get; private set; }

    /// <summary>Fetches the bytes at <paramref name="url"/>.</summary>
    public static WebRequest Get(string url) => new(url, isArchive: false, Hash128.Zero);

    /// <summary>
    /// Fetches an archive that has no version of its own through the download cache: the copy kept from an earlier
    /// download (checked against the hash of its bytes it is filed under) when there is one, otherwise a download,
    /// kept under that hash.
    /// </summary>
    public static WebRequest GetKeptArchive(string url) => new(url, isArchive: true, Hash128.Zero, keptByContent: true);

    /// <summary>Fetches an archive; with a valid <paramref name="version"/> through the download cache, otherwise always fresh.</summary>
    public static WebRequest GetArchive(string url, Hash128 version = default) => new(url, isArchive: true, version);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        requests.Remove(this);
        cancel.Cancel();
    }

    private void Finish(Outcome outcome)
    {
        if (disposed)
        {
            outcome.Archive?.Unload(true);
            return;
        }

        requests.Remove(this);
        IsNetworkError = outcome.IsNetworkError;
        IsHttpError = outcome.IsHttpError;
        ResponseCode = outcome.ResponseCode;
        Error = outcome.Error;
        Data = outcome.Data;
        Archive = outcome.Archive;
        ArchiveError = outcome.ArchiveError;
        IsFromCache = outcome.IsFromCache;
        IsDone = true;
    }

    private void StartDownload() => _ = Task.Run(async () => Deliver(await RunAsync(cancel.Token).ConfigureAwait(false)));

    // From a worker thread: the outcome is handed to the main thread before it is announced, so whoever waits for
    // HasOutcome finds it queued for the next frame.
    private void Deliver(Outcome? outcome)
    {
        if (outcome is null)
        {
            return;
        }

        mainThread.Post(static state => ((Outcome)state!).Request.Finish((Outcome)state!), outcome);
        hasOutcome = true;
    }

    private void ReadLocalNow()
    {
        if (disposed || ReadLocal() is not { } outcome)
        {
            return;
        }

        hasOutcome = true;
        Finish(outcome);
    }

    // A local file, or an archive from the download cache; none when a cached copy fails its check and is being
    // downloaded again instead.
    private Outcome? ReadLocal()
    {
        var outcome = new Outcome(this);
        if (IsHttp(Url))
        {
            var cached = requests.Cache.Read(Url, version);
            if (cached is not null && Hash128.Compute(cached) == version
                && AssetArchive.TryOpen(cached, NameOf(Url), out _) is { } fromCache)
            {
                outcome.Archive = fromCache;
                outcome.IsFromCache = true;
                Interlocked.Exchange(ref receivedBytes, cached.Length);
                return outcome;
            }

            // A cached copy that is damaged, or is not the version it is filed under, is forgotten and downloaded again.
            EngineLog.Warning($"The cached copy of {Url} is not its version {version}; it is downloaded again.");
            requests.Cache.Remove(Url, version);
            StartDownload();
            return null;
        }

        try
        {
            var path = LocalPathOf(Url);
            if (new FileInfo(path) is { Exists: true, Length: > MaxBytes } large)
            {
                throw new IOException($"{path} is {large.Length} bytes, larger than {MaxBytes}.");
            }

            var data = File.ReadAllBytes(path);
            Interlocked.Exchange(ref receivedBytes, data.Length);
            Complete(outcome, data);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or NotSupportedException
                                              or UriFormatException or ArgumentException)
        {
            outcome.IsNetworkError = true;
            outcome.Error = exception.Message;
        }

        return outcome;
    }

    private void Complete(Outcome outcome, byte[] data)
    {
        if (!isArchive)
        {
            outcome.Data = data;
            return;
        }

        // A versioned download is the archive its version names only when its bytes hash to that version; anything
        // else (another build's archive, a damaged one) is neither opened nor kept.
        if (keptByContent)
        {
            version = Hash128.Compute(data);
        }

        var checkedVersion = version.IsValid && IsHttp(Url);
        if (checkedVersion && Hash128.Compute(data) is var actual && actual != version)
        {
            outcome.ArchiveError = $"the archive's bytes hash to {actual}, not to its version {version}";
            return;
        }

        outcome.Archive = AssetArchive.TryOpen(data, NameOf(Url), out var archiveError);
        outcome.ArchiveError = archiveError;
        if (outcome.Archive is not null && checkedVersion)
        {
            try
            {
                requests.Cache.Store(Url, version, data);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"The download of {Url} couldn't be kept in the cache: {exception.Message}");
            }
        }
    }

    private async Task<Outcome> RunAsync(CancellationToken token)
    {
        var outcome = new Outcome(this);
        try
        {
            var data = await DownloadAsync(outcome, token).ConfigureAwait(false);
            if (data is null)
            {
                return outcome;
            }

            Complete(outcome, data);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            outcome.IsNetworkError = true;
            outcome.Error = "The request was cancelled.";
        }
        catch (Exception exception) when (exception is HttpRequestException or IOException or UnauthorizedAccessException
                                              or OperationCanceledException or InvalidOperationException or UriFormatException
                                              or NotSupportedException or ArgumentException)
        {
            outcome.IsNetworkError = true;
            outcome.Error = exception.Message;
        }

        return outcome;
    }

    private async Task<byte[]?> DownloadAsync(Outcome outcome, CancellationToken token)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, Url);
        using var response = await WebRequests.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        outcome.ResponseCode = (int)response.StatusCode;
        if (!response.IsSuccessStatusCode)
        {
            outcome.IsHttpError = true;
            outcome.Error = $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase ?? response.StatusCode.ToString()}";
            return null;
        }

        var length = response.Content.Headers.ContentLength;
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        return await ReadAllAsync(body, length, token).ConfigureAwait(false);
    }

    private async Task<byte[]> ReadAllAsync(Stream source, long? length, CancellationToken token)
    {
        if (length > MaxBytes)
        {
            throw new IOException($"The answer of {length} bytes is larger than {MaxBytes}.");
        }

        if (length is > 0)
        {
            return await ReadExactlyAsync(source, length.Value, token).ConfigureAwait(false);
        }

        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await source.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxBytes)
            {
                throw new IOException($"The answer is larger than {MaxBytes} bytes.");
            }

            buffer.Write(chunk, 0, read);
            var received = Interlocked.Add(ref receivedBytes, read);
            Volatile.Write(ref progress, 1f - UnknownLengthScale / (float)(UnknownLengthScale + received));
        }

        return buffer.ToArray();
    }

    // An answer of announced length goes straight into an array of that length: no second copy.
    private async Task<byte[]> ReadExactlyAsync(Stream source, long length, CancellationToken token)
    {
        var data = GC.AllocateUninitializedArray<byte>((int)length);
        var filled = 0;
        while (filled < data.Length)
        {
            var read = await source.ReadAsync(data.AsMemory(filled, Math.Min(81920, data.Length - filled)), token).ConfigureAwait(false);
            if (read == 0)
            {
                throw new IOException($"The answer ended after {filled} of its {length} bytes.");
            }

            filled += read;
            var received = Interlocked.Add(ref receivedBytes, read);
            Volatile.Write(ref progress, Math.Min(0.999f, (float)((double)received / length)));
        }

        var probe = new byte[1];
        if (await source.ReadAsync(probe, token).ConfigureAwait(false) > 0)
        {
            throw new IOException($"The answer is longer than the {length} bytes it announced.");
        }

        return data;
    }

    private static bool IsHttp(string url)
        => url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    // The size of a local file, or none when it cannot be told (the read then reports why).
    private static long? LocalSizeOf(string url)
    {
        try
        {
            return new FileInfo(LocalPathOf(url)) is { Exists: true } file ? file.Length : 0;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or NotSupportedException
                                              or UriFormatException or ArgumentException)
        {
            return 0;
        }
    }

    private static string LocalPathOf(string url)
    {
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            return new Uri(url).LocalPath;
        }

        if (!Path.IsPathRooted(url))
        {
            throw new NotSupportedException($"\"{url}\" is neither a web address nor a full file path.");
        }

        return url;
    }

    private static string NameOf(string url)
    {
        var end = url.IndexOfAny(['?', '#']);
        var path = end >= 0 ? url[..end] : url;
        var slash = path.LastIndexOfAny(['/', '\\']);
        return WebUtility.UrlDecode(slash >= 0 ? path[(slash + 1)..] : path);
    }

    private sealed class Outcome(WebRequest request)
    {
        public WebRequest Request { get; } = request;

        public bool IsNetworkError { get; set; }

        public bool IsHttpError { get; set; }

        public int ResponseCode { get; set; }

        public string? Error { get; set; }

        public byte[]? Data { get; set; }

        public AssetArchive? Archive { get; set; }

        public string? ArchiveError { get; set; }

        public bool IsFromCache { get; set; }
    }
}
