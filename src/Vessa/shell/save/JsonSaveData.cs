using System.Globalization;
using System.Text;
using System.Text.Json;
using Vessa.Platform;

namespace KQ;

/// <summary>
/// Base of a record that survives restarts: one entry of the preferences store, keyed by the Base64 of the record's
/// full type name, holding Base64( 16-byte vector ‖ AES-128-CBC( UTF-8 JSON of the record, zero padding ) ) under the
/// first 16 characters of the build configuration's <c>EncryptHashKey</c>.
/// <see cref="Load"/> and <see cref="Save"/> never fail: errors end in one log line. A damaged entry is removed, but its
/// stored text is first kept in the preferences' side file of discarded entries, so it can be brought back. One that
/// cannot be kept aside stays in place, and saves refuse to write over it until it is kept aside or deleted.
/// </summary>
public abstract class JsonSaveData<T> where T : JsonSaveData<T>, new()
{
    public const int BlockByteSize = SaveDataCodec.VectorBytes;

    private static readonly string FullTypeName = SaveDataCodec.FullNameOf(typeof(T));
    private static readonly string TypeKey = Convert.ToBase64String(Encoding.UTF8.GetBytes(FullTypeName));
    private const string HeldEntryProblem = "the stored entry could not be read nor kept aside, so it is not written over";

    /// <summary>The store holds an entry for this record type (an empty one counts).</summary>
    public static bool IsExist => Application.Preferences.HasKey(SaveDataKey);

    protected static string SaveDataKey => TypeKey;

    /// <summary>The stored record, or a new one with its defaults when there is none or it cannot be read.</summary>
    public static T Load()
    {
        var store = Application.Preferences;
        var stored = store.GetString(SaveDataKey);
        if (stored.Length == 0)
        {
            return new T();
        }

        try
        {
            var record = SaveDataCodec.Decode<T>(stored);
            if (record.Problem() is { } problem)
            {
                throw new SaveDataException(problem);
            }

            return record;
        }
        catch (Exception exception)
        {
            SaveDataCodec.LogFailure("Load Error: {0}: {1}", FullTypeName, exception);
            // A damaged entry is removed now and written with the next flush, so the player starts over instead of
            // being stuck; its text is kept aside first. Without a usable key the entry is not damaged: a build with
            // the right key reads it again.
            if (exception is not SaveKeyException && !store.DiscardKey(SaveDataKey, $"{FullTypeName}: {exception.Message}"))
            {
                // Its text would be lost for good: the entry stays, and so it must not be saved over either.
                Held.Value = stored;
            }

            return new T();
        }
    }

    /// <summary>
    /// Why a record read back cannot be used (a value out of its range), or none when it is sound. The text goes to
    /// the log: name the field, never quote the stored value.
    /// </summary>
    protected virtual string? Problem() => null;

    /// <summary>Writes the record under its type's entry and flushes the store; on failure the entry keeps its earlier value.</summary>
    public void Save()
    {
        var store = Application.Preferences;
        try
        {
            if (Held.Value is { } held && store.GetString(SaveDataKey) == held)
            {
                throw new SaveDataException(HeldEntryProblem);
            }

            store.SetString(SaveDataKey, SaveDataCodec.Encode(this));
        }
        catch (Exception exception)
        {
            SaveDataCodec.LogFailure("Save Error: {0}: {1}", FullTypeName, exception);
        }

        Flush(store);
    }

    /// <summary>Removes the entry of this record type and flushes the store; the object itself is unchanged.</summary>
    public void Delete()
    {
        var store = Application.Preferences;
        store.DeleteKey(SaveDataKey);
        Flush(store);
    }

    private static HeldEntry Held => WorldRegistry.Current.Get<HeldEntry>();

    private static void Flush(PreferencesStore store)
    {
        try
        {
            store.Save();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // The changes stay in memory and go out with the next flush that succeeds.
            SaveDataCodec.LogFailure("Save Error: {0}: {1}", FullTypeName, exception);
        }
    }

    /// <summary>The stored text of this type's entry that a load could neither read nor keep aside; it holds while the entry is unchanged.</summary>
    private sealed class HeldEntry
    {
        public string? Value;
    }
}

/// <summary>The stored form of the save records.</summary>
internal static class SaveDataCodec
{
    private const int BlockSizeBits = 128;
    public const int VectorBytes = 16;
    private const int KeyCharacters = 16;
    private const string NotRecordJson = "the decrypted data is not JSON of the record";

    public static string FullNameOf(Type type) => string.IsNullOrEmpty(type.Namespace) ? type.Name : type.Namespace + "." + type.Name;

    public static string Encode(object record)
    {
        var key = SaveKey();
        var vector = Encrypter.GetIV(BlockSizeBits);
        var cipher = Encrypter.Encrypt(Encoding.UTF8.GetBytes(JsonText.ToJson(record)), key, vector, BlockSizeBits);
        var stored = new byte[vector.Length + cipher.Length];
        vector.CopyTo(stored, 0);
        cipher.CopyTo(stored, vector.Length);
        return Convert.ToBase64String(stored);
    }

    public static T Decode<T>(string stored) where T : class
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(stored);
        }
        catch (FormatException)
        {
            throw new SaveDataException("the entry is not Base64 text");
        }

        if (bytes.Length < VectorBytes)
        {
            throw new SaveDataException("the entry holds fewer than 16 bytes");
        }

        var vector = bytes[..VectorBytes];
        var plain = Encrypter.Decrypt(bytes[VectorBytes..], SaveKey(), vector, BlockSizeBits);
        try
        {
            return JsonText.FromJson<T>(Encoding.UTF8.GetString(plain)) ?? throw new SaveDataException(NotRecordJson);
        }
        catch (JsonException)
        {
            // The parser's own message quotes the decrypted text; it must not reach the log.
            throw new SaveDataException(NotRecordJson);
        }
    }

    public static void LogFailure(string format, string fullTypeName, Exception exception)
        => EngineLog.Error(string.Format(CultureInfo.InvariantCulture, format, fullTypeName, exception.Message));

    /// <summary>The first 16 characters of the configured key text.</summary>
    private static string SaveKey()
    {
        var config = BasicConfig.Instance ?? throw new SaveKeyException($"the build configuration \"{BasicConfig.ConfigName}\" could not be loaded");
        var keyText = config.EncryptHashKey;
        if (KeyProblem(keyText) is { } problem)
        {
            throw new SaveKeyException(problem);
        }

        return keyText![..KeyCharacters];
    }

    /// <summary>Why <paramref name="keyText"/> cannot key the save records, or none; never quotes the key.</summary>
    internal static string? KeyProblem(string? keyText)
    {
        if (keyText is null || keyText.Length < KeyCharacters)
        {
            return "the save key (EncryptHashKey) has fewer than 16 characters";
        }

        return Encoding.UTF8.GetByteCount(keyText.AsSpan(0, KeyCharacters)) is not (16 or 24 or 32)
            ? "the first 16 characters of the save key (EncryptHashKey) must encode to 16, 24 or 32 bytes"
            : null;
    }
}

/// <summary>The save records' rule for their key, for the settings check made before anything is loaded.</summary>
public static class SaveKeyRule
{
    /// <summary>Why <paramref name="keyText"/> cannot key the save records, or none; never quotes the key.</summary>
    public static string? Problem(string? keyText) => SaveDataCodec.KeyProblem(keyText);
}

/// <summary>A save record could not be read or written; the message names the cause and never the data.</summary>
internal sealed class SaveDataException(string message) : Exception(message);

/// <summary>The build gives no usable save key; stored entries are left alone.</summary>
internal sealed class SaveKeyException(string message) : Exception(message);
