using System.Security.Cryptography;
using System.Text;

namespace KQ;

/// <summary>Checks and prepares the key, vector and block size of the cipher operations.</summary>
internal static class CipherInput
{
    public static byte[] KeyOf(string keyText)
    {
        ArgumentNullException.ThrowIfNull(keyText);
        var key = Encoding.UTF8.GetBytes(keyText);
        if (key.Length is not (16 or 24 or 32))
        {
            throw new CryptographicException("The key must encode to 16, 24 or 32 bytes.");
        }

        return key;
    }

    /// <summary>The block size in bytes; the Rijndael operations accept blocks of 128, 192 and 256 bits.</summary>
    public static int RijndaelBlockBytes(int blockSizeBits)
    {
        if (blockSizeBits is not (128 or 192 or 256))
        {
            throw new CryptographicException($"A block size of {blockSizeBits} bits is not supported; use 128, 192 or 256.");
        }

        return blockSizeBits / 8;
    }

    public static void RequireAesBlock(int blockSizeBits)
    {
        if (blockSizeBits != 128)
        {
            throw new CryptographicException($"AES has a block size of 128 bits, not {blockSizeBits}.");
        }
    }

    /// <summary>The given vector, or a random one (never handed back, so such output cannot be decrypted whole).</summary>
    public static byte[] VectorOrRandom(byte[]? vector, int blockBytes)
    {
        if (vector is null)
        {
            return RandomNumberGenerator.GetBytes(blockBytes);
        }

        if (vector.Length != blockBytes)
        {
            throw new CryptographicException($"The vector must be {blockBytes} bytes long.");
        }

        return vector;
    }
}
