using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Vessa.ReferenceServer;

/// <summary>One request as it arrived: path, headers in arrival order, body bytes.</summary>
public sealed record ReceivedRequest(string Path, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body);

/// <summary>
/// A game server of our own for the client's protocol: "gate/open", "user/entry" and "user/login". It checks the
/// request's hash, opens its body, answers with "KQF_RESULT", "KQFHASH" and, on success, a fresh session id and shared
/// key; accounts live in SQLite with salted password hashes. <see cref="Faults"/> injects failures.
/// A request repeated within its session (the same path, session and body hash, as a client's retry sends it) after
/// it succeeded gets the stored answer of that success again instead of being acted on twice; one that failed is
/// handled anew. Sessions unused for <see cref="ServerOptions.SessionIdleTimeout"/> are forgotten.
/// </summary>
public sealed class ReferenceServer : IAsyncDisposable
{
    public const string ResultHeader = "KQF_RESULT";
    public const string HashHeader = "KQFHASH";

    /// <summary>The result of a request whose hash does not match its body.</summary>
    public const int HashMismatch = 20001;

    /// <summary>The result of a request whose body cannot be opened or read.</summary>
    public const int BadBody = 20002;

    /// <summary>The result of a request whose session is unknown: the client starts again from the initial key.</summary>
    public const int UnknownSession = 80001;

    public const int BrokenSharedKey = 80000;
    public const int AccountNotFound = 90001;
    public const int WrongPassword = 90002;

    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes; Kestrel enforces it while HandleAsync reads the body,
    /// which then ends in a 413.
    /// </summary>
    private const int MaxBodyBytes = 1 << 20;
    private const int MaxKeptRequests = 1000;

    private readonly WebApplication app;
    private readonly ServerOptions options;
    private readonly ExpiringTable<string> sessions;
    private readonly ExpiringTable<SealedAnswer> successes;
    private readonly ConcurrentDictionary<string, object> repeatGates = new(StringComparer.Ordinal);
    private readonly List<ReceivedRequest> received = new();
    private readonly ILogger logger;
    private int disposed;

    private ReferenceServer(WebApplication app, ServerOptions options, AccountStore accounts)
    {
        this.app = app;
        this.options = options;
        Accounts = accounts;
        logger = app.Logger;
        sessions = new ExpiringTable<string>(options.Clock, options.SessionIdleTimeout, options.MaxSessions);
        successes = new ExpiringTable<SealedAnswer>(options.Clock, options.SessionIdleTimeout, options.MaxSessions);
    }

    public FaultSwitches Faults => options.Faults;

    public AccountStore Accounts { get; }

    /// <summary>The port the server listens on (the free one picked when 0 was asked for).</summary>
    public int Port { get; private set; }

    /// <summary>"address:port", as the client's configuration names a host.</summary>
    public string HostName => $"{(options.BindAddress.Equals(System.Net.IPAddress.Any) ? "127.0.0.1" : options.BindAddress.ToString())}:{Port}";

    /// <summary>The address the server really listens on, "http://0.0.0.0:5080/" when it is every interface's.</summary>
    public string ListenUrl => $"http://{new System.Net.IPEndPoint(options.BindAddress, Port)}/";

    /// <summary>Others than this machine can reach the server.</summary>
    public bool ListensBeyondLoopback => !System.Net.IPAddress.IsLoopback(options.BindAddress);

    /// <summary>The sessions held now.</summary>
    public int SessionCount => sessions.Count;

    /// <summary>Cancelled when the server begins to stop (a stop signal, or disposal).</summary>
    public CancellationToken Stopping => app.Lifetime.ApplicationStopping;

    /// <summary>The requests received so far, oldest first (the last thousand).</summary>
    public IReadOnlyList<ReceivedRequest> Received
    {
        // Returns a copy made under the lock, so a caller can enumerate it while new requests
        // arrive; it does not grow afterwards.
        get
        {
            lock (received)
            {
                return received.ToArray();
            }
        }
    }

    public static async Task<ReferenceServer> StartAsync(ServerOptions options, Action<ILoggingBuilder>? logging = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.FindProblem() is { } problem)
        {
            throw new ArgumentException(problem, nameof(options));
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        logging?.Invoke(builder.Logging);
        // A stop signal ends the server within a few seconds, even with an answer held back by --delay.
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(3));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(options.BindAddress, options.Port);
            kestrel.Limits.MaxRequestBodySize = MaxBodyBytes;
            kestrel.AddServerHeader = false;
        });
        var app = builder.Build();
        var accounts = new AccountStore(Path.Combine(options.DataFolder, "accounts.db"));
        var server = new ReferenceServer(app, options, accounts);
        app.MapPost("/{**path}", server.HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1)
        {
            return;
        }

        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        Accounts.Dispose();
    }

    private async Task HandleAsync(HttpContext context)
    {
        var path = FaultSwitches.Normalize(context.Request.Path.Value ?? "");
        byte[] body;
        try
        {
            using var buffer = new MemoryStream();
            await context.Request.Body.CopyToAsync(buffer, context.RequestAborted).ConfigureAwait(false);
            body = buffer.ToArray();
        }
        catch (BadHttpRequestException)
        {
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }

        Keep(new ReceivedRequest(path, context.Request.Headers.SelectMany(h => h.Value.Select(v => new KeyValuePair<string, string>(h.Key, v ?? ""))).ToArray(), body));
        var faults = Faults;
        if (faults.Delay > TimeSpan.Zero)
        {
            try
            {
                await Task.Delay(faults.Delay, context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }

        if (faults.DropConnection)
        {
            logger.LogInformation("{Path}: connection dropped", path);
            context.Abort();
            return;
        }

        var sessionId = context.Request.Headers["sid"].ToString();
        var hash = context.Request.Headers["hash"].ToString();
        var repeatKey = string.Join('\n', path, sessionId, hash);
        var gate = repeatGates.GetOrAdd(repeatKey, static _ => new object());
        SealedAnswer? sealedAnswer;
        lock (gate)
        {
            // One at a time per request: a retry that arrives while its first try is still being answered waits for it.
            if (successes.TryGet(repeatKey, out var stored))
            {
                logger.LogInformation("{Path}: repeated request, the stored answer sent again", path);
                sealedAnswer = stored;
            }
            else
            {
                sealedAnswer = AnswerAnew(path, body, sessionId, hash, repeatKey);
            }

            repeatGates.TryRemove(new KeyValuePair<string, object>(repeatKey, gate));
        }

        if (sealedAnswer is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        await WriteAsync(context, sealedAnswer).ConfigureAwait(false);
    }

    /// <summary>Acts on a request and seals its answer; a success the faults left alone is kept for a repeat.</summary>
    private SealedAnswer? AnswerAnew(string path, byte[] body, string sessionId, string hash, string repeatKey)
    {
        var faults = Faults;
        // An injected failure stands for a request the server did not act on.
        var act = faults.ResultCodeFor(path) is null && !faults.BreakSharedKey;
        var answer = Answer(path, body, sessionId, hash, act);
        if (answer is null)
        {
            return null;
        }

        var (code, key, message, data) = answer.Value;
        var faulted = false;
        if (faults.ResultCodeFor(path) is { } injected)
        {
            (code, message, data, faulted) = (injected, "injected result", null, true);
        }

        if (faults.BreakSharedKey)
        {
            (code, key, message, data, faulted) = (BrokenSharedKey, options.InitialSharedKey, "the shared key is broken", null, true);
        }

        logger.LogInformation("{Path}: result {Code}", path, code);
        faulted |= faults.WrongKey || faults.NotGzip || faults.WrongHash;
        var sealedAnswer = Seal(code, key, message, data);
        if (code == 0 && !faulted)
        {
            successes.Set(repeatKey, sealedAnswer);
        }

        return sealedAnswer;
    }

    /// <summary>
    /// The result, the key that seals the answer, its message and its data; none for an unknown path. Without
    /// <paramref name="act"/> the request is only checked: a good one gets result 0 and nothing is made.
    /// </summary>
    private (int Code, string Key, string Message, JsonObject? Data)? Answer(string path, byte[] body, string sessionId, string hash, bool act)
    {
        if (path is not ("gate/open" or "user/entry" or "user/login"))
        {
            return null;
        }

        var key = options.InitialSharedKey;
        if (sessionId.Length > 0 && !sessions.TryGet(sessionId, out key!))
        {
            return (UnknownSession, options.InitialSharedKey, "the session is unknown", null);
        }

        if (!WireCodec.HashMatches(body, key, hash))
        {
            return (HashMismatch, key, "the request's hash does not match its body", null);
        }

        JsonNode? request;
        try
        {
            request = JsonNode.Parse(WireCodec.Open(body, key));
        }
        catch (InvalidDataException refused) when (refused.InnerException is BodyTooLargeException tooLarge)
        {
            logger.LogWarning("{Path}: refused, the body expands to more than {Limit} bytes", path, tooLarge.Limit);
            return (BadBody, key, $"the request's body expands to more than {tooLarge.Limit} bytes", null);
        }
        catch (Exception exception) when (exception is InvalidDataException or JsonException)
        {
            return (BadBody, key, "the request's body cannot be read", null);
        }

        var api = request?["api"] as JsonObject;
        var user = request?["user"] as JsonObject;
        if (api is null || user is null)
        {
            return (BadBody, key, "the request needs \"api\" and \"user\"", null);
        }

        if (!act)
        {
            return (0, key, "", null);
        }

        var data = new JsonObject();
        switch (path)
        {
            case "gate/open":
                if (TextOf(api, "uuid") is not { Length: > 0 })
                {
                    return (BadBody, key, "gate/open needs api.uuid", null);
                }

                var baseUrl = $"http://{HostName}/";
                data["ep_api"] = baseUrl;
                data["ep_res"] = baseUrl + "res/";
                data["ep_webview"] = baseUrl + "web/";
                data["res_ver"] = "1";
                data["manifest_ver"] = "1";
                break;
            case "user/entry":
                if (TextOf(api, "uuid") is not { Length: > 0 } uuid)
                {
                    return (BadBody, key, "user/entry needs api.uuid", null);
                }

                var (userId, password) = Accounts.Create(uuid);
                data["uid"] = userId;
                data["pwd"] = password;
                break;
            default:
                var (exists, matches) = Accounts.Check(TextOf(user, "uid") ?? "", TextOf(user, "pwd") ?? "");
                if (!exists)
                {
                    return (AccountNotFound, key, "no such account", null);
                }

                if (!matches)
                {
                    return (WrongPassword, key, "the password does not match", null);
                }

                break;
        }

        var newSession = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var newKey = WireCodec.NewKey();
        sessions.Set(newSession, newKey);
        data["sessionid"] = newSession;
        data["shared_key"] = newKey;
        return (0, key, "", data);
    }

    private SealedAnswer Seal(int code, string key, string message, JsonObject? data)
    {
        var json = new JsonObject
        {
            // The server's clock stamps its answers; the client takes it as the server time.
            ["timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
            ["message"] = message,
            ["data"] = data ?? new JsonObject(),
        }.ToJsonString();
        var faults = Faults;
        var encrypted = WireCodec.Encrypt(json, faults.WrongKey ? WireCodec.NewKey() : key);
        var answerBody = faults.NotGzip ? encrypted : WireCodec.Gzip(encrypted);
        var answerHash = faults.WrongHash ? WireCodec.Hash(answerBody, key + "-wrong") : WireCodec.Hash(answerBody, key);
        return new SealedAnswer(code, answerHash, answerBody);
    }

    private static async Task WriteAsync(HttpContext context, SealedAnswer answer)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.Headers[ResultHeader] = answer.Code.ToString(System.Globalization.CultureInfo.InvariantCulture);
        context.Response.Headers[HashHeader] = answer.Hash;
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = answer.Body.Length;
        await context.Response.Body.WriteAsync(answer.Body, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Gives null both for a missing name and for a value that is not a string, so "uuid": 5 is
    /// refused like no uuid at all.
    /// </summary>
    private static string? TextOf(JsonObject record, string name)
        => record[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    private void Keep(ReceivedRequest request)
    {
        lock (received)
        {
            // Makes room before adding, so the list never exceeds the limit: request 1001 pushes
            // out the first.
            if (received.Count == MaxKeptRequests)
            {
                received.RemoveAt(0);
            }

            received.Add(request);
        }
    }
}

/// <summary>An answer as it goes out: result code, "KQFHASH" and the body.</summary>
internal sealed record SealedAnswer(int Code, string Hash, byte[] Body);
