using System.Buffers;
using System.Buffers.Text;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace KQ.Network;

/// <summary>Turns a received response into decoded data.</summary>
public interface IResponseDecoder
{
    IDecodedData Decode(IHttpData resData);
}

/// <summary>Decoded content, read as a record of the type asked for.</summary>
public interface IDecodedData
{
    T? Get<T>() where T : class;
}

/// <summary>Decoded data made of a getter from a record type to a record.</summary>
public sealed class AnonymousDecodedData : IDecodedData
{
    private readonly Func<Type, object?>? getter;
    private readonly Func<string>? toString;

    public AnonymousDecodedData(Func<Type, object?>? getter, Func<string>? toString)
    {
        this.getter = getter;
        this.toString = toString;
    }

    /// <exception cref="InvalidCastException">The getter gave a record of another type.</exception>
    public T? Get<T>() where T : class
    {
        var record = getter?.Invoke(typeof(T));
        return record is null ? null : record as T ?? throw new InvalidCastException($"The decoded record is a {record.GetType().Name}, not a {typeof(T).Name}.");
    }

    public override string ToString() => toString?.Invoke() ?? "[AnonymousDecodedData]";
}

public static class DecodedData
{
    public static IDecodedData Create(Func<Type, object?>? getter, Func<string>? toString) => new AnonymousDecodedData(getter, toString);
}

/// <summary>A decoder made of a function of the data and the record type.</summary>
public sealed class AnonymousResponseDecoder : IResponseDecoder
{
    private readonly Func<IHttpData, Type, object?> decoder;
    private readonly Func<IHttpData, string>? toString;

    public AnonymousResponseDecoder(Func<IHttpData, Type, object?> decoder, Func<IHttpData, string>? toString)
    {
        this.decoder = decoder ?? throw new ArgumentNullException(nameof(decoder));
        this.toString = toString;
    }

    public IDecodedData Decode(IHttpData resData)
        => new AnonymousDecodedData(type => decoder(resData, type), toString is null ? null : () => toString(resData));
}

/// <summary>Converts the data, then decodes the result with the source decoder.</summary>
public sealed class ComposeRightResponseDecoder : IResponseDecoder
{
    private readonly Func<IHttpData, IHttpData> convertor;
    private readonly IResponseDecoder src;

    public ComposeRightResponseDecoder(Func<IHttpData, IHttpData> convertor, IResponseDecoder src)
    {
        this.convertor = convertor ?? throw new ArgumentNullException(nameof(convertor));
        this.src = src ?? throw new ArgumentNullException(nameof(src));
    }

    public IDecodedData Decode(IHttpData resData) => src.Decode(convertor(resData));
}

/// <summary>Converts the body, then decodes the result with the source decoder.</summary>
public sealed class ComposeRightBodyResponseDecoder : IResponseDecoder
{
    private readonly Func<byte[], byte[]> convertor;
    private readonly IResponseDecoder src;

    public ComposeRightBodyResponseDecoder(Func<byte[], byte[]> convertor, IResponseDecoder src)
    {
        this.convertor = convertor ?? throw new ArgumentNullException(nameof(convertor));
        this.src = src ?? throw new ArgumentNullException(nameof(src));
    }

    public IDecodedData Decode(IHttpData resData) => src.Decode(HttpData.Select(resData, convertor));
}

/// <summary>
/// The innermost decoder: reads the body now as UTF-8 JSON; <see cref="IDecodedData.Get{T}"/> parses its first value and
/// ignores whatever follows its end (the NUL bytes left by the cipher's padding). A body that is not JSON of the record
/// fails with <see cref="ClientErrorType.FailedParse"/>.
/// </summary>
public sealed class JsonDecoder : IResponseDecoder
{
    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        AllowMultipleValues = true,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public IDecodedData Decode(IHttpData resData)
    {
        ArgumentNullException.ThrowIfNull(resData);
        var body = resData.GetBody();
        return new AnonymousDecodedData(type => Parse(body, type), () => Encoding.UTF8.GetString(body));
    }

    private static object Parse(byte[] body, Type type)
    {
        try
        {
            var reader = new Utf8JsonReader(body, ReaderOptions);
            return JsonSerializer.Deserialize(ref reader, type, JsonText.Options) ?? throw new NetworkException(ClientErrorType.FailedParse);
        }
        catch (Exception exception) when (exception is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            // The parser's message quotes the decrypted text, which holds secrets: it is not passed on.
            throw new NetworkException(ClientErrorType.FailedParse);
        }
    }
}

/// <summary>A decoder that reads the activity's current shared key at the moment it decodes.</summary>
public sealed class ResponseDecoderWithActivity : IResponseDecoder
{
    private readonly NetworkActivity activity;
    private readonly IResponseDecoder deserializer;
    private readonly Func<string, IHttpData, IHttpData> decompresser;

    public ResponseDecoderWithActivity(NetworkActivity activity, IResponseDecoder deserializer, Func<string, IHttpData, IHttpData> decompresser)
    {
        this.activity = activity ?? throw new ArgumentNullException(nameof(activity));
        this.deserializer = deserializer ?? throw new ArgumentNullException(nameof(deserializer));
        this.decompresser = decompresser ?? throw new ArgumentNullException(nameof(decompresser));
    }

    public IDecodedData Decode(IHttpData resData) => deserializer.Decode(decompresser(activity.SharedKey, resData));
}

/// <summary>Operations that build response decoders, and the hash check, decompression and decryption they use.</summary>
public static class ResponseDecorder
{
    public const string HashKey = "KQFHASH";

    private const int VectorBytes = 16;
    private const int ReadChunk = 1024;

    public static IResponseDecoder Create(Func<IHttpData, Type, object?> decoder, Func<IHttpData, string>? toString)
        => new AnonymousResponseDecoder(decoder, toString);

    public static IResponseDecoder ComposeRight(IResponseDecoder src, Func<IHttpData, IHttpData> convertor)
        => new ComposeRightResponseDecoder(convertor, src);

    public static IResponseDecoder ComposeRightBody(IResponseDecoder src, Func<byte[], byte[]> convertor)
        => new ComposeRightBodyResponseDecoder(convertor, src);

    public static IResponseDecoder AddCheckingHashSHA256(IResponseDecoder src, string sharedKey)
        => ComposeRight(src, data => CheckHashSHA256(data, sharedKey));

    public static IResponseDecoder Do(IResponseDecoder src, Action<IHttpData> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return ComposeRight(src, data =>
        {
            action(data);
            return data;
        });
    }

    /// <summary>
    /// The same data when its "KQFHASH" header is exactly the lower-case hexadecimal HMAC-SHA256 of the body as
    /// received, keyed with the whole shared key.
    /// </summary>
    /// <exception cref="NetworkException"><see cref="ClientErrorType.InvalidResponseHash"/>: no such header, a different value, or no hash could be computed.</exception>
    public static IHttpData CheckHashSHA256(IHttpData src, string sharedKey)
    {
        ArgumentNullException.ThrowIfNull(src);
        var headers = src.GetHeaders();
        var body = src.GetBody();
        if (!headers.TryGetValue(HashKey, out var serverHash))
        {
            throw new NetworkException(ClientErrorType.InvalidResponseHash);
        }

        string clientHash;
        try
        {
            ArgumentNullException.ThrowIfNull(sharedKey);
            clientHash = HttpData.HashOf(body, sharedKey);
        }
        catch (Exception exception) when (exception is not NetworkException)
        {
            throw new NetworkException(ClientErrorType.InvalidResponseHash);
        }

        if (string.Equals(serverHash, clientHash, StringComparison.Ordinal))
        {
            return src;
        }

        if (KQDebug.IsActiveLog)
        {
            KQDebug.LogError("Conflicted Hash: [Server] != [Client]\n" + serverHash + "!=" + clientHash);
        }

        throw new NetworkException(ClientErrorType.InvalidResponseHash);
    }

    /// <summary>The bytes of Base64 text in UTF-8, or none when it is not Base64.</summary>
    private static byte[]? FromBase64(byte[] text)
    {
        var decoded = new byte[Base64.GetMaxDecodedFromUtf8Length(text.Length)];
        if (Base64.DecodeFromUtf8(text, decoded, out var consumed, out var written) == OperationStatus.Done && consumed == text.Length)
        {
            return written == decoded.Length ? decoded : decoded[..written];
        }

        // The strict decoder refuses what the text form allows (white space, such as a final line break).
        try
        {
            return Convert.FromBase64String(Encoding.UTF8.GetString(text));
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>The bytes of the gzip stream, decompressed whole, up to the default bound of an answer.</summary>
    /// <exception cref="NetworkException">
    /// <see cref="ClientErrorType.FailedDecompress"/>: not a gzip stream, or a damaged one;
    /// <see cref="ClientErrorType.ResponseTooLarge"/>: it expands to more than <see cref="NetworkConfig.DefaultMaxDecompressedBytes"/>.
    /// </exception>
    public static byte[] DecompressedByGZip(byte[] buffer) => DecompressedByGZip(buffer, NetworkConfig.DefaultMaxDecompressedBytes);

    /// <summary>
    /// The bytes of the gzip stream, decompressed as a stream and never to more than <paramref name="maxBytes"/>: a
    /// stream that expands further is refused as soon as it passes the bound, so no more than that is ever held.
    /// </summary>
    /// <exception cref="NetworkException">
    /// <see cref="ClientErrorType.FailedDecompress"/>: not a gzip stream, or a damaged one;
    /// <see cref="ClientErrorType.ResponseTooLarge"/>: it expands to more than <paramref name="maxBytes"/>.
    /// </exception>
    public static byte[] DecompressedByGZip(byte[] buffer, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        try
        {
            ArgumentNullException.ThrowIfNull(buffer);
            using var gzip = new GZipStream(new MemoryStream(buffer, writable: false), CompressionMode.Decompress);
            using var output = new MemoryStream((int)Math.Min((long)buffer.Length * 2, maxBytes));
            Span<byte> chunk = stackalloc byte[ReadChunk];
            int read;
            while ((read = gzip.Read(chunk)) >= 1)
            {
                if (output.Length + read > maxBytes)
                {
                    var refused = new NetworkException(ClientErrorType.ResponseTooLarge);
                    refused.SetMessage($"The answer expands to more than maxDecompressedBytes ({maxBytes} bytes).");
                    throw refused;
                }

                output.Write(chunk[..read]);
            }

            return output.ToArray();
        }
        catch (Exception exception) when (exception is not NetworkException)
        {
            throw new NetworkException(ClientErrorType.FailedDecompress);
        }
    }

    /// <summary>
    /// The plaintext of UTF-8 Base64 of a 16-byte vector and an AES-256-CBC (PKCS#7) ciphertext under the first 32
    /// characters of the shared key, followed by zeros to the ciphertext's length.
    /// </summary>
    /// <exception cref="NetworkException">
    /// <see cref="ClientErrorType.FailedParse"/>: not Base64 text, or fewer than 16 bytes;
    /// <see cref="ClientErrorType.FailedDecrypt"/>: a key of fewer than 32 characters, a wrong key or a damaged ciphertext.
    /// </exception>
    public static byte[] Decrypt(byte[] before, string sharedKey)
    {
        ArgumentNullException.ThrowIfNull(before);
        var bytes = FromBase64(before) ?? throw new NetworkException(ClientErrorType.FailedParse);

        if (bytes.Length < VectorBytes)
        {
            throw new NetworkException(ClientErrorType.FailedParse);
        }

        try
        {
            if (sharedKey is null || sharedKey.Length < NetworkConfig.SharedKeyCipherLength)
            {
                throw new NetworkException(ClientErrorType.FailedDecrypt);
            }

            return Encrypter.DecryptByAES(bytes[VectorBytes..], sharedKey[..NetworkConfig.SharedKeyCipherLength], bytes[..VectorBytes], 128);
        }
        catch (Exception exception) when (exception is CryptographicException or ArgumentException)
        {
            throw new NetworkException(ClientErrorType.FailedDecrypt);
        }
    }
}
