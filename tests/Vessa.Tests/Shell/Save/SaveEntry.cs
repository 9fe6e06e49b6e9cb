using System.Security.Cryptography;
using System.Text;
using Vessa.Platform;

namespace Vessa.Tests.Shell.Save;

/// <summary>Reads and writes the progress entry by hand, with .NET's AES and Base64 only, as an outside tool would.</summary>
internal static class SaveEntry
{
    public static readonly string UserKey = Convert.ToBase64String(Encoding.UTF8.GetBytes("Vessa.UserSaveData"));

    public static string Stored => Application.Preferences.GetString(UserKey);

    public static void Store(string value) => Application.Preferences.SetString(UserKey, value);

    /// <summary>The plaintext bytes of the stored entry, padding zeros included.</summary>
    public static byte[] Decrypt(string stored, string keyText)
    {
        var bytes = Convert.FromBase64String(stored);
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(keyText[..16]);
        return aes.DecryptCbc(bytes.AsSpan(16), bytes.AsSpan(0, 16), PaddingMode.None);
    }

    /// <summary>An entry holding <paramref name="plain"/> zero-padded and encrypted under <paramref name="keyText"/>.</summary>
    /// <param name="vector">The vector; none draws a fresh one, as the game does.</param>
    public static string Encrypt(byte[] plain, string keyText, byte[]? vector = null)
    {
        var padded = new byte[(plain.Length + 15) / 16 * 16];
        plain.CopyTo(padded, 0);
        vector ??= RandomNumberGenerator.GetBytes(16);
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(keyText[..16]);
        return Convert.ToBase64String([.. vector, .. aes.EncryptCbc(padded, vector, PaddingMode.None)]);
    }
}
