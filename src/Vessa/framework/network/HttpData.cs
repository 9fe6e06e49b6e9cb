using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace KQ.Network;

/// <summary>A body and an ordered header map, computed on demand; the text form is what the log shows.</summary>
public interface IHttpData
{
    byte[] GetBody();

    /// <summary>Header name to value, in insertion order.</summary>
    OrderedDictionary<string, string> GetHeaders();
}

/// <summary>A body and headers computed beforehand.</summary>
public sealed class SimpleHttpData : IHttpData
{
    private readonly byte[] body;
    private readonly OrderedDictionary<string, string> header;
    private readonly string? json;

    public SimpleHttpData(byte[] body, OrderedDictionary<string, string> header, string? json = null)
    {
        this.body = body ?? throw new ArgumentNullException(nameof(body));
        this.header = header ?? throw new ArgumentNullException(nameof(header));
        this.json = json;
    }

    public byte[] GetBody() => body;

    public OrderedDictionary<string, string> GetHeaders() => header;

    public override string ToString() => json ?? "[SimpleRequestData]";
}

/// <summary>A body and headers computed by functions at every call.</summary>
public sealed class AnonymousHttpData : IHttpData
{
    private readonly Func<byte[]> getBody;
    private readonly Func<OrderedDictionary<string, string>> getHeaders;
    private readonly Func<string>? toJson;

    public AnonymousHttpData(Func<byte[]> getBody, Func<OrderedDictionary<string, string>> getHeaders, Func<string>? toJson = null)
    {
        this.getBody = getBody ?? throw new ArgumentNullException(nameof(getBody));
        this.getHeaders = getHeaders ?? throw new ArgumentNullException(nameof(getHeaders));
        this.toJson = toJson;
    }

    public byte[] GetBody() => getBody();

    public OrderedDictionary<string, string> GetHeaders() => getHeaders();

    public override string ToString() => toJson?.Invoke() ?? "[AnonymousRequestData]";
}

/// <summary>
/// Operations that wrap a data object into a new one. Wrappers are lazy (nothing is computed before
/// <see cref="IHttpData.GetBody"/> or <see cref="IHttpData.GetHeaders"/>, except the hash, computed when it is added)
/// and keep their source's text form.
/// </summary>
public static class HttpData
{
    public const string HashHeader = "hash";
    public const string ContentLengthHeader = "Content-Length";

    public static IHttpData Create(Func<byte[]> getData, Func<OrderedDictionary<string, string>> getHeaders, Func<string>? toString)
        => new AnonymousHttpData(getData, getHeaders, toString);

    /// <summary>The source with the header added last (a header of that name already there moves to the end with the new value).</summary>
    public static IHttpData AddHeader(IHttpData reqData, string key, string value)
    {
        ArgumentNullException.ThrowIfNull(reqData);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        return new HeaderAdded(reqData, null, key, value);
    }

    public static IHttpData SelectAndAddHeader(IHttpData reqData, Func<byte[], byte[]> converter, string key, string value)
    {
        ArgumentNullException.ThrowIfNull(reqData);
        ArgumentNullException.ThrowIfNull(converter);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        return new HeaderAdded(reqData, converter, key, value);
    }

    public static IHttpData Select(IHttpData reqData, Func<byte[], byte[]> converter)
    {
        ArgumentNullException.ThrowIfNull(reqData);
        ArgumentNullException.ThrowIfNull(converter);
        return new BodyConverted(reqData, converter);
    }

    /// <summary>The source's body and headers, each computed once, on first use.</summary>
    public static IHttpData Share(IHttpData reqData)
    {
        ArgumentNullException.ThrowIfNull(reqData);
        return new SharedHttpData(reqData);
    }

    /// <summary>
    /// The source plus "hash": the HMAC-SHA256 of the source body, keyed with the whole shared key, as 64 lower-case
    /// hexadecimal digits. The body is read and hashed now.
    /// </summary>
    /// <exception cref="NetworkException"><see cref="ClientErrorType.CreateHash"/>: the hash could not be computed.</exception>
    public static IHttpData AddHash(IHttpData req, string sharedKey)
        => AddHash(req, sharedKey is null ? null : Encoding.UTF8.GetBytes(sharedKey));

    internal static IHttpData AddHash(IHttpData req, byte[]? key)
    {
        ArgumentNullException.ThrowIfNull(req);
        string hash;
        try
        {
            ArgumentNullException.ThrowIfNull(key);
            hash = HashOf(req.GetBody(), key);
        }
        catch (Exception exception) when (exception is not NetworkException)
        {
            throw new NetworkException(ClientErrorType.CreateHash);
        }

        return AddHeader(req, HashHeader, hash);
    }

    /// <summary>The source plus "Content-Length": the body's length in bytes.</summary>
    public static IHttpData AddContentLength(IHttpData reqData)
    {
        ArgumentNullException.ThrowIfNull(reqData);
        return new AnonymousHttpData(
            reqData.GetBody,
            () => WithHeader(reqData.GetHeaders(), ContentLengthHeader, reqData.GetBody().Length.ToString(CultureInfo.InvariantCulture)),
            TextOf(reqData));
    }

    /// <summary>A received response as data: its body and header map (an empty map when it has none).</summary>
    public static IHttpData FromResponse(HttpResponseData response)
    {
        ArgumentNullException.ThrowIfNull(response);
        return new AnonymousHttpData(() => response.Body, () => response.Headers ?? new OrderedDictionary<string, string>());
    }

    /// <summary>HMAC-SHA256 of <paramref name="body"/> keyed with the UTF-8 bytes of <paramref name="sharedKey"/>, in lower-case hexadecimal.</summary>
    public static string HashOf(ReadOnlySpan<byte> body, string sharedKey) => HashOf(body, Encoding.UTF8.GetBytes(sharedKey));

    internal static string HashOf(ReadOnlySpan<byte> body, ReadOnlySpan<byte> key)
    {
        Span<byte> hash = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(key, body, hash);
        return Convert.ToHexStringLower(hash);
    }

    private static Func<string> TextOf(IHttpData data) => () => data.ToString() ?? "";

    private static OrderedDictionary<string, string> WithHeader(OrderedDictionary<string, string> source, string key, string value)
    {
        var headers = new OrderedDictionary<string, string>(source.Count + 1, source.Comparer);
        foreach (var (name, text) in source)
        {
            if (!headers.Comparer.Equals(name, key))
            {
                headers.Add(name, text);
            }
        }

        headers.Add(key, value);
        return headers;
    }

    // The wrappers below keep their source's text form; each is one object, so a chain allocates little per request.
    private sealed class BodyConverted(IHttpData source, Func<byte[], byte[]> converter) : IHttpData
    {
        public byte[] GetBody() => converter(source.GetBody());

        public OrderedDictionary<string, string> GetHeaders() => source.GetHeaders();

        public override string ToString() => source.ToString() ?? "";
    }

    private sealed class HeaderAdded(IHttpData source, Func<byte[], byte[]>? converter, string key, string value) : IHttpData
    {
        public byte[] GetBody() => converter is null ? source.GetBody() : converter(source.GetBody());

        public OrderedDictionary<string, string> GetHeaders() => WithHeader(source.GetHeaders(), key, value);

        public override string ToString() => source.ToString() ?? "";
    }

    private sealed class SharedHttpData(IHttpData source) : IHttpData
    {
        private byte[]? body;
        private OrderedDictionary<string, string>? headers;

        public byte[] GetBody() => body ??= source.GetBody();

        public OrderedDictionary<string, string> GetHeaders() => headers ??= source.GetHeaders();

        public override string ToString() => source.ToString() ?? "";
    }
}
