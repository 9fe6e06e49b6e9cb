using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.RegularExpressions;
using Vessa.Platform;

namespace KQ.Redmine;

/// <summary>
/// A small client of the issue tracker's REST API: a project's tickets and members, and ticket updates. Every call
/// blocks until the tracker has answered, then calls the success or the error callback before it returns; nothing is
/// thrown at the caller and nothing is retried. The API key rides in the query, so every URL that reaches a log or a
/// message has it masked.
/// </summary>
public sealed class Redmine : SingletonClass<Redmine>
{
    public const string ConfigName = "KQ.Redmine.Config";

    /// <summary>What stands for the key in URLs and texts shown to anyone.</summary>
    public const string KeyMask = "***";

    /// <summary>How long one call waits for the tracker unless told otherwise.</summary>
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The longest an answer is written to the log; the rest is left out with its length said.</summary>
    public const int MaxLoggedAnswerLength = 4000;

    private TimeSpan requestTimeout = DefaultRequestTimeout;

    // The tracker's own client: one connection pool for every call, certificates checked by the platform's standard
    // validation; each call bounds its own wait.
    private static readonly Lazy<HttpClient> Client = new(static () => new HttpClient(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    });

    private const string TicketListFormat = "{0}://{1}/issues.json?project_id={2}&key={3}&limit=100";
    private const string MemberListFormat = "{0}://{1}/projects/{2}/memberships.json?key={3}";
    private const string UpdateTicketFormat = "{0}://{1}/issues/{2}.json?key={3}&limit=100";

    /// <summary>How long one call waits for the tracker: more than 0 and at most 10 minutes.</summary>
    public TimeSpan RequestTimeout
    {
        get => requestTimeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, TimeSpan.FromMinutes(10));
            requestTimeout = value;
        }
    }

    /// <summary>The configuration, read from the resources at every call; none when it is missing or unreadable.</summary>
    public RedmineConfig? Config => World.Current?.Resources.LoadAnew<RedmineConfig>(ConfigName);

    public void GetTicketList(Action<TicketList>? succeededEvent, Action<string>? errorEvent)
    {
        if (TryBuildUrl(TicketListFormat, static config => config.ProjectId, errorEvent, out var url, out var key))
        {
            Exec(url, null, key, RequestTimeout, succeededEvent, errorEvent);
        }
    }

    public void GetMemberList(Action<MemberList>? succeededEvent, Action<string>? errorEvent)
    {
        if (TryBuildUrl(MemberListFormat, static config => config.ProjectId, errorEvent, out var url, out var key))
        {
            Exec(url, null, key, RequestTimeout, succeededEvent, errorEvent);
        }
    }

    /// <summary>Sends the ticket's writable members (see <see cref="KQ.Redmine.UpdateTicket"/>) as its new state.</summary>
    public void UpdateTicket(Ticket ticket, Action? succeededEvent, Action<string>? errorEvent)
    {
        if (ticket.id < 1)
        {
            errorEvent?.Invoke($"The ticket's id is {ticket.id}: only tickets read from the tracker can be updated.");
            return;
        }

        if (TryBuildUrl(UpdateTicketFormat, _ => ticket.id, errorEvent, out var url, out var key))
        {
            var body = JsonText.ToJson(new RequestUpdateTicket(ticket));
            Exec<Response>(url, body, key, RequestTimeout, _ => succeededEvent?.Invoke(), errorEvent);
        }
    }

    /// <summary>The URL of a request; the key is escaped for the query.</summary>
    internal static string BuildUrl(string format, RedmineConfig config, int id, string key)
        => string.Format(CultureInfo.InvariantCulture, format, config.Protocol, config.HostName, id, Uri.EscapeDataString(key));

    internal static string TicketListUrl(RedmineConfig config, string key) => BuildUrl(TicketListFormat, config, config.ProjectId, key);

    internal static string MemberListUrl(RedmineConfig config, string key) => BuildUrl(MemberListFormat, config, config.ProjectId, key);

    internal static string UpdateTicketUrl(RedmineConfig config, int ticketId, string key) => BuildUrl(UpdateTicketFormat, config, ticketId, key);

    /// <summary>
    /// <paramref name="text"/> with the key replaced by <see cref="KeyMask"/> in every form it can take: each of its
    /// characters as it is, percent-escaped as in a URL (hex digits in either case) or escaped as in a JSON text.
    /// </summary>
    public static string Mask(string text, string key)
    {
        ArgumentNullException.ThrowIfNull(text);
        return string.IsNullOrEmpty(key) ? text : KeyPattern(key).Replace(text, KeyMask);
    }

    /// <summary>A pattern of the key's forms, one group of alternatives per character; no nested repetition, so it runs in linear time.</summary>
    private static Regex KeyPattern(string key)
    {
        var pattern = new StringBuilder();
        Span<byte> utf8 = stackalloc byte[4];
        Span<char> utf16 = stackalloc char[2];
        foreach (var rune in key.EnumerateRunes())
        {
            var forms = new List<string> { Regex.Escape(rune.ToString()) };
            var percent = new StringBuilder();
            foreach (var b in utf8[..rune.EncodeToUtf8(utf8)])
            {
                percent.Append(CultureInfo.InvariantCulture, $"%{b:X2}");
            }

            forms.Add("(?i:" + percent + ")");
            if (rune.Value == ' ')
            {
                forms.Add(@"\+"); // a space in a form-encoded query
            }

            var json = new StringBuilder();
            foreach (var unit in utf16[..rune.EncodeToUtf16(utf16)])
            {
                json.Append(CultureInfo.InvariantCulture, $@"\\u{(int)unit:X4}");
            }

            forms.Add("(?i:" + json + ")");
            if (ShortJsonEscape(rune.Value) is { } escape)
            {
                forms.Add(Regex.Escape(escape));
            }

            pattern.Append("(?:").AppendJoin('|', forms).Append(')');
        }

        return new Regex(pattern.ToString(), RegexOptions.CultureInvariant);
    }

    private static string? ShortJsonEscape(int character) => character switch
    {
        '/' => @"\/",
        '\\' => @"\\",
        '"' => "\\\"",
        '\b' => @"\b",
        '\f' => @"\f",
        '\n' => @"\n",
        '\r' => @"\r",
        '\t' => @"\t",
        _ => null,
    };

    /// <summary>The answer as it goes to the log: masked, and cut at <see cref="MaxLoggedAnswerLength"/> characters.</summary>
    private static string ForLog(string answer, string key)
    {
        var masked = Mask(answer, key);
        return masked.Length <= MaxLoggedAnswerLength
            ? masked
            : string.Create(CultureInfo.InvariantCulture, $"{masked.AsSpan(0, MaxLoggedAnswerLength)}… ({masked.Length} characters in all)");
    }

    private bool TryBuildUrl(string format, Func<RedmineConfig, int> id, Action<string>? errorEvent, out string url, out string key)
    {
        url = key = "";
        var config = Config;
        if (config is null)
        {
            errorEvent?.Invoke($"The tracker settings \"{ConfigName}\" are missing or unreadable.");
            return false;
        }

        if (config.Problem() is { } problem)
        {
            errorEvent?.Invoke($"The tracker settings \"{ConfigName}\" are unusable: {problem}");
            return false;
        }

        try
        {
            key = RedmineConfig.AccessKey;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            errorEvent?.Invoke($"The tracker key file \"{RedmineConfig.AccessKeyFileName}\" could not be read: {exception.GetType().Name}.");
            return false;
        }

        url = BuildUrl(format, config, id(config), key);
        return true;
    }

    /// <summary>One request: a GET, or a PUT of <paramref name="body"/> as JSON; the answer parsed into a <typeparamref name="T"/>.</summary>
    private static void Exec<T>(string url, string? body, string key, TimeSpan requestTimeout, Action<T>? succeededEvent, Action<string>? errorEvent)
        where T : new()
    {
        var method = body is null ? "GET" : "PUT";
        T result;
        try
        {
            using var request = new HttpRequestMessage(body is null ? HttpMethod.Get : HttpMethod.Put, url);
            if (body is not null)
            {
                request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            }

            using var timeout = new CancellationTokenSource(requestTimeout);
            using var response = Client.Value.Send(request, HttpCompletionOption.ResponseContentRead, timeout.Token);
            if (!response.IsSuccessStatusCode)
            {
                throw new HttpRequestException($"the tracker answered {(int)response.StatusCode} ({response.ReasonPhrase}){ErrorDetail(response)}", null, response.StatusCode);
            }

            using var reader = new StreamReader(response.Content.ReadAsStream(timeout.Token), Encoding.UTF8);
            var text = reader.ReadToEnd();
            if (text.Length == 0)
            {
                result = new T();
            }
            else
            {
                EngineLog.Info(ForLog(text, key));
                result = JsonText.FromJson<T>(text) ?? new T();
            }
        }
        catch (OperationCanceledException)
        {
            errorEvent?.Invoke(Mask(string.Create(CultureInfo.InvariantCulture, $"{method} {url} failed: no answer within {requestTimeout.TotalSeconds:0.###} s."), key));
            return;
        }
        catch (Exception exception)
        {
            errorEvent?.Invoke(Mask($"{method} {url} failed: {Describe(exception)}", key));
            return;
        }

        succeededEvent?.Invoke(result);
    }

    /// <summary>The tracker's own reasons on a refused update (<c>{"errors": [...]}</c>), when it gives them.</summary>
    private static string ErrorDetail(HttpResponseMessage response)
    {
        try
        {
            using var reader = new StreamReader(response.Content.ReadAsStream(), Encoding.UTF8);
            var text = reader.ReadToEnd();
            var errors = text.Length == 0 ? null : JsonText.FromJson<TrackerErrors>(text)?.errors;
            return errors is { Length: > 0 } ? ": " + string.Join("; ", errors) : "";
        }
        catch (Exception)
        {
            return "";
        }
    }

    private static string Describe(Exception exception)
    {
        var message = exception.Message;
        for (var inner = exception.InnerException; inner is not null; inner = inner.InnerException)
        {
            message += " (" + inner.Message + ")";
        }

        return message;
    }

#pragma warning disable IDE1006 // The tracker's JSON name.
    private sealed class TrackerErrors
    {
        public string[]? errors = null;
    }
#pragma warning restore IDE1006
}
