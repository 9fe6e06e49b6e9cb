using System.Security.Cryptography;
using System.Text;

namespace KQ;

/// <summary>
/// Symmetric cipher operations. The Rijndael operations use CBC with zero padding (kept on decryption); the AES
/// operations use CBC with PKCS#7. Keys are the UTF-8 bytes of the key text: 16, 24 or 32 bytes. Errors are not
/// caught here: bad keys, vectors, block sizes, input lengths and paddings reach the caller.
/// </summary>
public static class Encrypter
{
    public const int DefaultKeySize = 256;
    public const int DefaultBlockSize = 256;
    public const int DefaultBlockSizeForAES = 128;

    /// <summary>The Base64 text of the ciphertext of the text's UTF-8 bytes.</summary>
    public static string Encrypt(string prmTextToEncrypt, string prmKey, byte[]? prmIV = null, int defaultBlockSize = DefaultBlockSize)
    {
        ArgumentNullException.ThrowIfNull(prmTextToEncrypt);
        return Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(prmTextToEncrypt), prmKey, prmIV, defaultBlockSize));
    }

    public static byte[] Encrypt(byte[] toEncrypt, string prmKey, byte[]? prmIV = null, int defaultBlockSize = DefaultBlockSize)
        => ZeroPaddedCbc.Encrypt(toEncrypt, CipherInput.KeyOf(prmKey), prmIV, defaultBlockSize);

    /// <summary>The decrypted bytes of the Base64 text as UTF-8 text, padding zeros included (as NUL characters).</summary>
    public static string Decrypt(string prmTextToDecrypt, string prmKey, byte[]? prmIV = null, int defaultBlockSize = DefaultBlockSize)
    {
        ArgumentNullException.ThrowIfNull(prmTextToDecrypt);
        return Encoding.UTF8.GetString(Decrypt(Convert.FromBase64String(prmTextToDecrypt), prmKey, prmIV, defaultBlockSize));
    }

    /// <summary>The decrypted bytes, as long as the input: the padding zeros stay at the end.</summary>
    public static byte[] Decrypt(byte[] toDecrypt, string prmKey, byte[]? prmIV = null, int defaultBlockSize = DefaultBlockSize)
        => ZeroPaddedCbc.Decrypt(toDecrypt, CipherInput.KeyOf(prmKey), prmIV, defaultBlockSize);

    /// <summary>A fresh random vector of one block.</summary>
    public static byte[] GetIV(int defaultBlockSize = DefaultBlockSize)
        => RandomNumberGenerator.GetBytes(CipherInput.RijndaelBlockBytes(defaultBlockSize));

    /// <summary>AES-CBC with PKCS#7: the output is a whole block longer than an input that already fills its blocks.</summary>
    public static byte[] EncryptByAES(byte[] toEncrypt, string prmKey, byte[]? prmIV, int defaultBlockSize = DefaultBlockSizeForAES)
    {
        ArgumentNullException.ThrowIfNull(toEncrypt);
        CipherInput.RequireAesBlock(defaultBlockSize);
        using var aes = Aes.Create();
        aes.Key = CipherInput.KeyOf(prmKey);
        return aes.EncryptCbc(toEncrypt, CipherInput.VectorOrRandom(prmIV, 16), PaddingMode.PKCS7);
    }

    /// <summary>
    /// AES-CBC with PKCS#7. The result is as long as the input: the plaintext, then zeros where the padding was.
    /// A wrong key or vector or a damaged last block fails as a bad padding.
    /// </summary>
    public static byte[] DecryptByAES(byte[] toDecrypt, string prmKey, byte[]? prmIV, int defaultBlockSize = DefaultBlockSizeForAES)
    {
        ArgumentNullException.ThrowIfNull(toDecrypt);
        CipherInput.RequireAesBlock(defaultBlockSize);
        using var aes = Aes.Create();
        aes.Key = CipherInput.KeyOf(prmKey);
        var plain = aes.DecryptCbc(toDecrypt, CipherInput.VectorOrRandom(prmIV, 16), PaddingMode.PKCS7);
        var result = new byte[toDecrypt.Length];
        plain.CopyTo(result, 0);
        return result;
    }

    /// <summary>A fresh random 16-byte vector.</summary>
    public static byte[] GetIVForAES(int defaultBlockSize = DefaultBlockSizeForAES)
    {
        CipherInput.RequireAesBlock(defaultBlockSize);
        return RandomNumberGenerator.GetBytes(16);
    }
}
