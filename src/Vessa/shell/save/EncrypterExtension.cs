/*
 * Encrypts and decrypts text or bytes under a password and a salt. The text overloads only
 * convert, with UTF-8 for plaintext and Base64 for ciphertext, and pass on to the byte overloads,
 * which take a key and vector from Derive and hand them to ZeroPaddedCbc. Both are derived anew on
 * each call, so decryption needs the same password, salt, key size and block size as encryption.
 */
using System.Security.Cryptography;
using System.Text;

namespace KQ;

/// <summary>
/// Password-based Rijndael: key and vector come from one PBKDF2 (HMAC-SHA1, 1000 iterations) stream, the vector
/// following the key; then CBC with zero padding as <see cref="Encrypter.Encrypt(byte[], string, byte[], int)"/>.
/// </summary>
public static class EncrypterExtension
{
    private const int Iterations = 1000;
    private const int MinimumSaltBytes = 8;

    public static string EncryptByPassword(string password, string salt, string prmToEncrypt, int keySize = 256, int blockSize = 256)
    {
        ArgumentNullException.ThrowIfNull(prmToEncrypt);
        return Convert.ToBase64String(EncryptByPassword(password, salt, Encoding.UTF8.GetBytes(prmToEncrypt), keySize, blockSize));
    }

    public static byte[] EncryptByPassword(string password, string salt, byte[] toEncrypt, int keySize = 256, int blockSize = 256)
    {
        var (key, vector) = Derive(password, salt, keySize, blockSize);
        return ZeroPaddedCbc.Encrypt(toEncrypt, key, vector, blockSize);
    }

    /// <summary>The decrypted bytes as UTF-8 text, padding zeros included.</summary>
    public static string DecryptByPassword(string password, string salt, string prmToDecrypt, int keySize = 256, int blockSize = 256)
    {
        ArgumentNullException.ThrowIfNull(prmToDecrypt);
        return Encoding.UTF8.GetString(DecryptByPassword(password, salt, Convert.FromBase64String(prmToDecrypt), keySize, blockSize));
    }

    /// <summary>
    /// The padding zeros stay at the end, so the result can be longer than the plaintext.
    /// </summary>
    public static byte[] DecryptByPassword(string password, string salt, byte[] toDecrypt, int keySize = 256, int blockSize = 256)
    {
        var (key, vector) = Derive(password, salt, keySize, blockSize);
        return ZeroPaddedCbc.Decrypt(toDecrypt, key, vector, blockSize);
    }

    private static (byte[] Key, byte[] Vector) Derive(string password, string salt, int keySize, int blockSize)
    {
        ArgumentNullException.ThrowIfNull(password);
        ArgumentNullException.ThrowIfNull(salt);
        if (keySize is not (128 or 192 or 256))
        {
            throw new CryptographicException($"A key size of {keySize} bits is not supported; use 128, 192 or 256.");
        }

        var blockBytes = CipherInput.RijndaelBlockBytes(blockSize);
        var saltBytes = Encoding.UTF8.GetBytes(salt);
        // The limit counts UTF-8 bytes, not characters: three characters of three bytes each pass
        // with 9.
        if (saltBytes.Length < MinimumSaltBytes)
        {
            throw new ArgumentException($"The salt must be at least {MinimumSaltBytes} bytes long.", nameof(salt));
        }

        var keyBytes = keySize / 8;
        // One draw covers both parts: with the default sizes it is 32 + 32 = 64 bytes, of which 0
        // to 31 become the key and 32 to 63 the vector. Changing the count, hash or order makes
        // existing ciphertext unreadable.
        var stream = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), saltBytes, Iterations, HashAlgorithmName.SHA1, keyBytes + blockBytes);
        return (stream[..keyBytes], stream[keyBytes..]);
    }
}
