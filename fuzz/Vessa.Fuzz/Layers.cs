using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Vessa.Fuzz;

/// <summary>Seals an inner layer the way a real peer would; the first byte of an input picks the layer.</summary>
public static class Layers
{
    // Fixed vectors keep an input's sealed bytes the same from run to run.
    private static readonly byte[] WireVector = Enumerable.Range(7, 16).Select(static i => (byte)i).ToArray();
    private static readonly byte[] SaveVector = Enumerable.Range(3, 16).Select(static i => (byte)i).ToArray();

    /// <summary>A body of the network layering: 0 the body as sent, 1 its Base64 cipher text, 2 the JSON inside.</summary>
    public static byte[] Response(byte[] input)
    {
        if (input.Length == 0)
        {
            return input;
        }

        var rest = input[1..];
        return (input[0] % 3) switch
        {
            0 => rest,
            1 => Gzip(rest),
            _ => Gzip(WireCipherText(rest)),
        };
    }

    /// <summary>A stored save entry: 0 the entry's text as stored, 1 the JSON inside the cipher.</summary>
    public static string Save(byte[] input)
    {
        if (input.Length == 0)
        {
            return "";
        }

        var rest = input[1..];
        return input[0] % 2 == 0 ? Encoding.UTF8.GetString(rest) : SaveEntry(rest);
    }

    /// <summary>Base64 of the vector and the AES-256-CBC (PKCS#7) cipher under the first 32 characters of the key.</summary>
    public static byte[] WireCipherText(byte[] plain)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Harnesses.SharedKey[..32]);
        var cipher = aes.EncryptCbc(plain, WireVector, PaddingMode.PKCS7);
        return Encoding.ASCII.GetBytes(Convert.ToBase64String([.. WireVector, .. cipher]));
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

    /// <summary>Base64 of the vector and the AES-128-CBC cipher, zero padded, under the first 16 characters of the save key.</summary>
    public static string SaveEntry(byte[] plain)
    {
        var padded = new byte[(plain.Length + 15) / 16 * 16];
        plain.CopyTo(padded, 0);
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Harnesses.SaveKey[..16]);
        return Convert.ToBase64String([.. SaveVector, .. aes.EncryptCbc(padded, SaveVector, PaddingMode.None)]);
    }
}
