/*
 * Checks Encrypter and EncrypterExtension by recomputing their results with independent code:
 * .NET's Aes for 128-bit blocks, Bouncy Castle's RijndaelEngine for wider ones, and
 * Rfc2898DeriveBytes for password keys. Most tests encrypt a known input, compare the ciphertext
 * or its raw decryption with that second opinion, and then decrypt through the class under test.
 * Two padding schemes are kept apart: the general methods fill with zeros and leave them in the
 * result, while the AES methods use PKCS7. The fixed keys and vectors are shared by the tests and
 * are not changed by them.
 */
using System.Security.Cryptography;
using System.Text;
using KQ;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Parameters;

namespace Vessa.Tests.Shell.Save;

public sealed class EncrypterTests
{
    /// <summary>
    /// Keys are passed as text and used as their UTF-8 bytes, so 16 ASCII characters make a 128-bit
    /// key and 32 make a 256-bit key.
    /// </summary>
    private const string Key16 = "0123456789abcdef";
    private const string Key32 = "0123456789abcdef0123456789abcdef";
    private static readonly byte[] Vector16 = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();
    /// <summary>
    /// Holds the bytes 1 to 32; the wide-block test cuts its first 24 or all 32 from it, because a
    /// vector must be exactly one block long.
    /// </summary>
    private static readonly byte[] Vector32 = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();

    /// <summary>
    /// Zero padding only rounds up to whole blocks: 5 bytes become 16 and 33 become 48, but 32 stay
    /// 32 and empty input gives empty output.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 16)]
    [InlineData(32, 32)]
    [InlineData(33, 48)]
    public void ZeroPaddingFillsOnlyTheLastBlockAndDecryptionKeepsIt(int length, int cipherLength)
    {
        // The values start at 100 and reach 132 at most, so no plaintext byte is zero and each
        // zero in the result must be padding.
        var plain = Enumerable.Range(100, length).Select(i => (byte)i).ToArray();

        var cipher = Encrypter.Encrypt(plain, Key16, Vector16, 128);
        var decrypted = Encrypter.Decrypt(cipher, Key16, Vector16, 128);

        Assert.Equal(cipherLength, cipher.Length);
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key16);
        // PaddingMode.None makes .NET return the blocks untouched, so the padding zeros take part
        // in the comparison.
        Assert.Equal(aes.DecryptCbc(cipher, Vector16, PaddingMode.None), decrypted);
        Assert.Equal([.. plain, .. new byte[cipherLength - length]], decrypted);
    }

    [Theory]
    [InlineData(192, 24)]
    [InlineData(256, 32)]
    public void WideBlockRijndaelChainsWholeBlocksAndKeepsThePadding(int blockSize, int blockBytes)
    {
        var vector = Vector32[..blockBytes];
        // Four bytes more than one block force a second, partly filled block: 28 bytes grow to 48
        // with 24-byte blocks, and 36 grow to 64 with 32-byte blocks.
        var text = new string('w', blockBytes) + "tail";

        var cipher = Convert.FromBase64String(Encrypter.Encrypt(text, Key32, vector, blockSize));

        Assert.Equal(2 * blockBytes, cipher.Length);
        Assert.Equal(text + new string('\0', blockBytes - 4), Encrypter.Decrypt(Convert.ToBase64String(cipher), Key32, vector, blockSize));
        // CBC: each block is the raw cipher of the plaintext block XOR the previous ciphertext block (the vector first).
        var engine = new RijndaelEngine(blockSize);
        // The engine encrypts single blocks without any chaining, so the loop below has to do the
        // CBC step itself. .NET's Aes cannot serve here, since AES has only 128-bit blocks.
        engine.Init(true, new KeyParameter(Encoding.UTF8.GetBytes(Key32)));
        var padded = Encoding.UTF8.GetBytes(text.PadRight(2 * blockBytes, '\0'));
        var previous = vector;
        for (var block = 0; block < 2; block++)
        {
            var mixed = padded.Skip(block * blockBytes).Take(blockBytes).Zip(previous, (p, c) => (byte)(p ^ c)).ToArray();
            var expected = new byte[blockBytes];
            engine.ProcessBlock(mixed, 0, expected, 0);
            // The block is taken from the real ciphertext, so it is both the value checked in this
            // round and the chaining input of the next. With 24-byte blocks the ranges are 0..24
            // and 24..48.
            previous = cipher[(block * blockBytes)..((block + 1) * blockBytes)];
            Assert.Equal(expected, previous);
        }
    }

    [Fact]
    public void AesWithPkcs7AddsAWholeBlockAndDecryptionZeroFillsItsPlace()
    {
        var plain = Enumerable.Range(1, 16).Select(i => (byte)(i * 3)).ToArray();

        var cipher = Encrypter.EncryptByAES(plain, Key32, Vector16);
        var decrypted = Encrypter.DecryptByAES(cipher, Key32, Vector16);

        // PKCS7 adds at least one byte, so 16 bytes of input, already a whole block, gain a second
        // block made of padding alone.
        Assert.Equal(32, cipher.Length);
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key32);
        Assert.Equal(plain, aes.DecryptCbc(cipher, Vector16, PaddingMode.PKCS7));
        // The result keeps the length of the ciphertext, with zeros where the padding stood, so
        // its length does not tell a caller where the plaintext ends.
        Assert.Equal([.. plain, .. new byte[16]], decrypted);
        // Replacing the zeros keeps the key at 32 bytes, so the call gets past the key length
        // check and fails only when the padding turns out wrong. All inputs are fixed, so the
        // outcome is the same in each run.
        Assert.Throws<CryptographicException>(() => Encrypter.DecryptByAES(cipher, Key32.Replace('0', 'x'), Vector16));
    }

    [Fact]
    public void VectorsAreFreshAndOneBlockLong()
    {
        // Without an argument the vector is 32 bytes long, which shows that the default block size
        // is 256 bits.
        Assert.Equal(32, Encrypter.GetIV().Length);
        Assert.Equal(16, Encrypter.GetIV(128).Length);
        Assert.Equal(16, Encrypter.GetIVForAES().Length);
        Assert.NotEqual(Encrypter.GetIVForAES(), Encrypter.GetIVForAES());
    }

    /// <summary>
    /// Each case is a delegate, so nothing throws while the data is being built. The 256-bit vector
    /// case leaves out the block size and relies on the default; the last case has valid sizes and
    /// fails on the padding of the decrypted block.
    /// </summary>
    public static TheoryData<string, Action> BadInputs() => new()
    {
        { "15-byte key", () => Encrypter.Encrypt(new byte[16], "0123456789abcde", Vector16, 128) },
        { "20-byte key", () => Encrypter.Decrypt(new byte[16], "0123456789abcdef0123", Vector16, 128) },
        { "33-byte AES key", () => Encrypter.EncryptByAES(new byte[16], Key32 + "x", Vector16) },
        { "12-byte AES key", () => Encrypter.DecryptByAES(new byte[16], "0123456789ab", Vector16) },
        { "short vector", () => Encrypter.Encrypt(new byte[16], Key16, Vector16[..8], 128) },
        { "16-byte vector for 256-bit blocks", () => Encrypter.Encrypt(new byte[16], Key16, Vector16) },
        { "partial block", () => Encrypter.Decrypt(new byte[17], Key16, Vector16, 128) },
        { "unsupported block size", () => Encrypter.GetIV(64) },
        { "AES with 256-bit blocks", () => Encrypter.EncryptByAES(new byte[16], Key16, Vector16, 256) },
        { "AES vector with 256-bit blocks", () => Encrypter.GetIVForAES(256) },
        { "damaged AES padding", () => Encrypter.DecryptByAES(new byte[16], Key16, Vector16) },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadKeysVectorsSizesAndPaddingsFail(string what, Action call)
    {
        // ThrowsAny also accepts exceptions derived from CryptographicException, so a case may
        // fail with a more specific type.
        Assert.True(Assert.ThrowsAny<CryptographicException>(call) is not null, what);
    }

    [Fact]
    public void PasswordKeysAreTheStartOfOneDerivationAndTheVectorFollowsThem()
    {
        const string password = "pa55word";
        const string salt = "salt-of-the-earth";

        var cipher = EncrypterExtension.EncryptByPassword(password, salt, "hello", keySize: 128, blockSize: 128);

        // One derivation of 32 bytes supplies both parts: bytes 0 to 15 are the key and 16 to 31
        // the vector. Changing the hash, the 1000 rounds or this order would make existing
        // ciphertext unreadable.
        var stream = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), Encoding.UTF8.GetBytes(salt), 1000, HashAlgorithmName.SHA1, 32);
        using var aes = Aes.Create();
        aes.Key = stream[..16];
        var plain = aes.DecryptCbc(Convert.FromBase64String(cipher), stream[16..], PaddingMode.None);
        Assert.Equal("hello" + new string('\0', 11), Encoding.UTF8.GetString(plain));
        // With the default sizes a block has 32 bytes, so the 5 letters come back followed by 27
        // zeros.
        Assert.Equal("hello" + new string('\0', 27), EncrypterExtension.DecryptByPassword(password, salt, EncrypterExtension.EncryptByPassword(password, salt, "hello")));
    }

    [Fact]
    public void ASaltShorterThanEightBytesFails()
    {
        // Seven and eight characters sit on either side of the limit, so the pair pins the exact
        // minimum.
        Assert.Throws<ArgumentException>(() => EncrypterExtension.EncryptByPassword("password", "1234567", "text"));
        Assert.NotEmpty(EncrypterExtension.EncryptByPassword("password", "12345678", "text"));
    }
}
