using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Vessa.ReferenceServer;

/// <summary>
/// The server side of the body layering: gzip( UTF-8( Base64( IV ‖ AES-256-CBC-PKCS7( UTF-8 JSON ) ) ) ), the cipher
/// key being the first 32 characters of the shared key, and the HMAC-SHA256 of the body keyed with the whole key.
/// </summary>
public static class WireCodec
{
    public const int CipherKeyLength = 32;

    public static string Hash(ReadOnlySpan<byte> body, string sharedKey)
        => Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(sharedKey), body));

    /// <summary>Checks the hash in constant time.</summary>
    public static bool HashMatches(ReadOnlySpan<byte> body, string sharedKey, string? hash)
        => hash is not null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Hash(body, sharedKey)), Encoding.ASCII.GetBytes(hash));

    /// <summary>The most a request body may decompress to by default; a real request is well under a kilobyte.</summary>
    public const int DefaultMaxOpenedBytes = 1 << 20;

    /// <summary>The JSON text of a request body, decompressed as a stream to at most <paramref name="maxOpenedBytes"/>.</summary>
    /// <exception cref="InvalidDataException">
    /// The body is not gzip, not Base64, too short or not encrypted under the key; or it decompresses to more than
    /// <paramref name="maxOpenedBytes"/>, and then its inner exception is a <see cref="BodyTooLargeException"/>.
    /// </exception>
    public static string Open(byte[] body, string sharedKey, int maxOpenedBytes = DefaultMaxOpenedBytes)
    {
        try
        {
            var joined = Convert.FromBase64String(Encoding.ASCII.GetString(Gunzip(body, maxOpenedBytes)));
            if (joined.Length < 32)
            {
                throw new InvalidDataException("The body is too short.");
            }

            using var aes = Aes.Create();
            aes.Key = CipherKey(sharedKey);
            return Encoding.UTF8.GetString(aes.DecryptCbc(joined.AsSpan(16), joined.AsSpan(0, 16), PaddingMode.PKCS7));
        }
        catch (Exception exception) when (exception is FormatException or CryptographicException)
        {
            throw new InvalidDataException("The body cannot be opened.", exception);
        }
    }

    /// <summary>The decompressed bytes, refused as soon as they pass <paramref name="maxBytes"/>.</summary>
    private static byte[] Gunzip(byte[] body, int maxBytes)
    {
        using var gzip = new GZipStream(new MemoryStream(body, writable: false), CompressionMode.Decompress);
        using var text = new MemoryStream();
        var chunk = new byte[16 << 10];
        int read;
        while ((read = gzip.Read(chunk)) > 0)
        {
            if (text.Length + read > maxBytes)
            {
                var tooLarge = new BodyTooLargeException(maxBytes);
                throw new InvalidDataException(tooLarge.Message, tooLarge);
            }

            text.Write(chunk, 0, read);
        }

        return text.ToArray();
    }

    /// <summary>The encrypted Base64 text's bytes (before gzip).</summary>
    public static byte[] Encrypt(string json, string sharedKey)
    {
        using var aes = Aes.Create();
        aes.Key = CipherKey(sharedKey);
        var vector = RandomNumberGenerator.GetBytes(16);
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(json), vector, PaddingMode.PKCS7);
        return Encoding.ASCII.GetBytes(Convert.ToBase64String([.. vector, .. cipher]));
    }

    public static byte[] Gzip(byte[] bytes)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest))
        {
            gzip.Write(bytes);
        }

        return output.ToArray();
    }

    /// <summary>A fresh random key of printable ASCII.</summary>
    public static string NewKey(int length = 40)
        => RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", length);

    private static byte[] CipherKey(string sharedKey)
    {
        if (sharedKey.Length < CipherKeyLength)
        {
            throw new CryptographicException("A shared key needs at least 32 characters.");
        }

        return Encoding.UTF8.GetBytes(sharedKey[..CipherKeyLength]);
    }
}

/// <summary>Why a request body was refused: it decompresses to more than the server takes.</summary>
public sealed class BodyTooLargeException(int limit) : Exception($"The body expands to more than {limit} bytes.")
{
    public int Limit { get; } = limit;
}
