using System.Buffers.Text;
using System.IO.Compression;
using System.Text;
using R3;

namespace KQ.Network;

/// <summary>Turns a record into the body and headers of a request.</summary>
public interface IRequestEncoder<in T>
{
    IHttpData Encode(T request);
}

/// <summary>An encoder made of one function.</summary>
public sealed class AnonymousRequestEncoder<T> : IRequestEncoder<T>
{
    private readonly Func<T, IHttpData> encode;

    public AnonymousRequestEncoder(Func<T, IHttpData> encode)
    {
        this.encode = encode ?? throw new ArgumentNullException(nameof(encode));
    }

    public IHttpData Encode(T request) => encode(request);
}

/// <summary>The innermost encoder: the record's compact JSON text as UTF-8, with "Content-Type: application/json".</summary>
public sealed class JsonEncoder<T> : IRequestEncoder<T> where T : class
{
    public const string ContentTypeHeader = "Content-Type";
    public const string JsonContentType = "application/json";

    public IHttpData Encode(T request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var json = JsonText.ToJson(request);
        var headers = new OrderedDictionary<string, string>(4, StringComparer.OrdinalIgnoreCase) { [ContentTypeHeader] = JsonContentType };
        return new SimpleHttpData(Encoding.UTF8.GetBytes(json), headers, json);
    }
}

/// <summary>
/// An encoder that follows the connection: its chain is rebuilt from the activity's shared key at every change of the
/// activity, with the "sid" header of the session when there is one.
/// </summary>
public sealed class RequestEncoderWithNetworkActivity<T> : IRequestEncoder<T>, IDisposable
{
    public const string SessionHeader = "sid";

    private readonly Func<string, IRequestEncoder<T>> encoderBuilder;
    private readonly IDisposable subscription;
    private IRequestEncoder<T> encoder = null!;

    public RequestEncoderWithNetworkActivity(NetworkActivity activity, Func<string, IRequestEncoder<T>> encoderBuilder)
    {
        ArgumentNullException.ThrowIfNull(activity);
        this.encoderBuilder = encoderBuilder ?? throw new ArgumentNullException(nameof(encoderBuilder));
        RebuildEncoder(activity);
        subscription = activity.Subscribe(RebuildEncoder);
    }

    public IHttpData Encode(T request) => encoder.Encode(request);

    public void RebuildEncoder(NetworkActivity? act)
    {
        if (act is null)
        {
            return;
        }

        var chain = encoderBuilder(act.SharedKey);
        if (!string.IsNullOrEmpty(act.SessionId))
        {
            chain = RequestEncoder.AddHeader(chain, SessionHeader, act.SessionId);
        }

        encoder = chain;
    }

    public void Dispose() => subscription.Dispose();
}

/// <summary>Operations that wrap an encoder: each first runs the source encoder, then the data operation of the same name.</summary>
public static class RequestEncoder
{
    public const string AcceptEncodingHeader = "Accept-Encoding";
    public const string GZipEncoding = "gzip";

    private const int VectorBytes = 16;

    public static IRequestEncoder<T> Create<T>(Func<T, IHttpData> encode)
    {
        ArgumentNullException.ThrowIfNull(encode);
        return new AnonymousRequestEncoder<T>(encode);
    }

    public static IRequestEncoder<T> AddHeader<T>(IRequestEncoder<T> encoder, string key, string value)
    {
        ArgumentNullException.ThrowIfNull(encoder);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        return new AnonymousRequestEncoder<T>(request => HttpData.AddHeader(encoder.Encode(request), key, value));
    }

    public static IRequestEncoder<T> SelectAndAddHeader<T>(IRequestEncoder<T> encoder, Func<byte[], byte[]> converter, string key, string value)
    {
        ArgumentNullException.ThrowIfNull(encoder);
        ArgumentNullException.ThrowIfNull(converter);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        return new AnonymousRequestEncoder<T>(request => HttpData.SelectAndAddHeader(encoder.Encode(request), converter, key, value));
    }

    public static IRequestEncoder<T> Select<T>(IRequestEncoder<T> encoder, Func<byte[], byte[]> converter)
    {
        ArgumentNullException.ThrowIfNull(encoder);
        ArgumentNullException.ThrowIfNull(converter);
        return new AnonymousRequestEncoder<T>(request => HttpData.Select(encoder.Encode(request), converter));
    }

    public static IRequestEncoder<T> Select<T>(IRequestEncoder<T> encoder, Func<IHttpData, IHttpData> converter)
    {
        ArgumentNullException.ThrowIfNull(encoder);
        ArgumentNullException.ThrowIfNull(converter);
        return new AnonymousRequestEncoder<T>(request => converter(encoder.Encode(request)));
    }

    public static IRequestEncoder<T> Share<T>(IRequestEncoder<T> encoder)
    {
        ArgumentNullException.ThrowIfNull(encoder);
        return new AnonymousRequestEncoder<T>(request => HttpData.Share(encoder.Encode(request)));
    }

    public static IRequestEncoder<T> AddHash<T>(IRequestEncoder<T> encoder, string sharedKey)
    {
        // The key's bytes are the same for every request of this chain.
        var key = sharedKey is null ? null : Encoding.UTF8.GetBytes(sharedKey);
        return Select(encoder, (Func<IHttpData, IHttpData>)(data => HttpData.AddHash(data, key)));
    }

    public static IRequestEncoder<T> AddContentLength<T>(IRequestEncoder<T> encoder)
        => Select(encoder, (Func<IHttpData, IHttpData>)HttpData.AddContentLength);

    /// <summary>
    /// The encryption converter: UTF-8 Base64 of a fresh 16-byte vector followed by the AES-256-CBC (PKCS#7)
    /// ciphertext under the first 32 characters of <paramref name="sharedKey"/>.
    /// </summary>
    /// <remarks>Fails, when applied, with <see cref="ClientErrorType.FailedEncrypt"/> for a key of fewer than 32 characters or a failed encryption.</remarks>
    public static Func<byte[], byte[]> CreateEncryptor(string sharedKey) => before => Encrypt(before, sharedKey);

    /// <summary>All bytes as one gzip member.</summary>
    /// <exception cref="NetworkException"><see cref="ClientErrorType.FailedCompress"/>.</exception>
    public static byte[] CompressByGZip(byte[] before)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(before);
            // Base64 of ciphertext shrinks by about a quarter: the stream never has to grow.
            using var output = new MemoryStream(before.Length + 64);
            using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
            {
                gzip.Write(before);
            }

            return output.ToArray();
        }
        catch (Exception exception) when (exception is not NetworkException)
        {
            throw new NetworkException(ClientErrorType.FailedCompress);
        }
    }

    private static byte[] Encrypt(byte[] before, string sharedKey)
    {
        byte[] cipher;
        byte[] vector;
        try
        {
            ArgumentNullException.ThrowIfNull(before);
            if (sharedKey is null || sharedKey.Length < NetworkConfig.SharedKeyCipherLength)
            {
                throw new NetworkException(ClientErrorType.FailedEncrypt);
            }

            vector = Encrypter.GetIVForAES(128);
            cipher = Encrypter.EncryptByAES(before, sharedKey[..NetworkConfig.SharedKeyCipherLength], vector, 128);
        }
        catch (Exception exception) when (exception is not NetworkException)
        {
            throw new NetworkException(ClientErrorType.FailedEncrypt);
        }

        // Base64 straight to UTF-8 bytes: the same bytes as the UTF-8 of the Base64 text, without the text.
        var joined = new byte[VectorBytes + cipher.Length];
        vector.CopyTo(joined, 0);
        cipher.CopyTo(joined, VectorBytes);
        var encoded = new byte[Base64.GetMaxEncodedToUtf8Length(joined.Length)];
        Base64.EncodeToUtf8(joined, encoded, out _, out var written);
        return written == encoded.Length ? encoded : encoded[..written];
    }
}
