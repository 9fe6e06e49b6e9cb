using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Vessa.Tests.Framework.Network;

/// <summary>The body layering written out by hand with .NET's own gzip, AES and HMAC, to check the chains against.</summary>
public static class WireBytes
{
    /// <summary>gunzip, Base64, split off the vector, AES-256-CBC with PKCS#7 under the first 32 characters of the key.</summary>
    public static string Open(byte[] body, string sharedKey)
    {
        using var gzip = new GZipStream(new MemoryStream(body), CompressionMode.Decompress);
        using var text = new MemoryStream();
        gzip.CopyTo(text);
        var joined = Convert.FromBase64String(Encoding.ASCII.GetString(text.ToArray()));
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(sharedKey[..32]);
        return Encoding.UTF8.GetString(aes.DecryptCbc(joined.AsSpan(16), joined.AsSpan(0, 16), PaddingMode.PKCS7));
    }

    /// <summary>The inverse of <see cref="Open"/>, with a random vector.</summary>
    /// <param name="vector">The initialisation vector; none draws a fresh one, as a server does.</param>
    public static byte[] Seal(string json, string sharedKey, byte[]? vector = null)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(sharedKey[..32]);
        vector ??= RandomNumberGenerator.GetBytes(16);
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(json), vector, PaddingMode.PKCS7);
        return Gzip(Encoding.ASCII.GetBytes(Convert.ToBase64String([.. vector, .. cipher])));
    }

    /// <summary>
    /// <paramref name="mebibytes"/> MiB of zeros as gzip members in a row (one gzip stream): about a thousandth of that
    /// on the wire.
    /// </summary>
    public static byte[] GzipBomb(int mebibytes)
    {
        var member = Gzip(new byte[1 << 20]);
        var bomb = new byte[member.Length * mebibytes];
        for (var i = 0; i < mebibytes; i++)
        {
            member.CopyTo(bomb, i * member.Length);
        }

        return bomb;
    }

    public static byte[] Gzip(byte[] bytes)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal))
        {
            gzip.Write(bytes);
        }

        return output.ToArray();
    }

    public static string Hash(byte[] body, string key) => Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), body));
}
