using System.Security.Cryptography;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Parameters;

namespace KQ;

/// <summary>
/// Rijndael in CBC mode with zero padding: encryption fills the last block with zeros (an input that already fills
/// its blocks gets no extra block), decryption keeps the zeros. 128-bit blocks are AES; wider blocks use
/// BouncyCastle's Rijndael engine, which .NET lacks.
/// </summary>
internal static class ZeroPaddedCbc
{
    public static byte[] Encrypt(byte[] plain, byte[] key, byte[]? vector, int blockSizeBits)
    {
        ArgumentNullException.ThrowIfNull(plain);
        var blockBytes = CipherInput.RijndaelBlockBytes(blockSizeBits);
        var iv = CipherInput.VectorOrRandom(vector, blockBytes);
        var padded = new byte[(plain.Length + blockBytes - 1) / blockBytes * blockBytes];
        plain.CopyTo(padded, 0);
        return Transform(padded, key, iv, blockBytes, forEncryption: true);
    }

    public static byte[] Decrypt(byte[] cipher, byte[] key, byte[]? vector, int blockSizeBits)
    {
        ArgumentNullException.ThrowIfNull(cipher);
        var blockBytes = CipherInput.RijndaelBlockBytes(blockSizeBits);
        var iv = CipherInput.VectorOrRandom(vector, blockBytes);
        if (cipher.Length % blockBytes != 0)
        {
            throw new CryptographicException($"The encrypted data is not a whole number of {blockBytes}-byte blocks.");
        }

        return Transform(cipher, key, iv, blockBytes, forEncryption: false);
    }

    private static byte[] Transform(byte[] input, byte[] key, byte[] iv, int blockBytes, bool forEncryption)
    {
        if (blockBytes == 16)
        {
            using var aes = Aes.Create();
            aes.Key = key;
            return forEncryption ? aes.EncryptCbc(input, iv, PaddingMode.None) : aes.DecryptCbc(input, iv, PaddingMode.None);
        }

        var cipher = new CbcBlockCipher(new RijndaelEngine(blockBytes * 8));
        cipher.Init(forEncryption, new ParametersWithIV(new KeyParameter(key), iv));
        var output = new byte[input.Length];
        for (var offset = 0; offset < input.Length; offset += blockBytes)
        {
            cipher.ProcessBlock(input, offset, output, offset);
        }

        return output;
    }
}
