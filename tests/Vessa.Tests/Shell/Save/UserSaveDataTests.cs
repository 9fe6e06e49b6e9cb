/*
 * Tests how UserSaveData is stored in the preferences, read back and removed, including damaged
 * entries, failing writes and unusable keys. A typical test opens a ConfiguredHost, saves a record
 * or plants an entry through SaveEntry, loads it, and then checks the record, the stored entry and
 * the logged errors. SaveEntry does its own encryption and decryption, so the stored format is
 * checked independently of the record class. Tests call Restart before reading again when they
 * need to see what reached storage.
 */
using System.Text;
using System.Text.Json;
using Vessa.Platform;
using Vessa.Tests.Framework.Debug;

namespace Vessa.Tests.Shell.Save;

public sealed class UserSaveDataTests
{
    private const string TypeName = "Vessa.UserSaveData";
    private const string Key = ConfiguredHost.TestKey;

    [Fact]
    public void TheEntryIsTheVectorAndTheZeroPaddedAesOfTheCompactJson()
    {
        using var configured = new ConfiguredHost();
        var record = UserSaveData.Load();
        record.SetDefault();
        record.SetClearCount(3);

        record.Save();

        Assert.True(UserSaveData.IsExist);
        var stored = SaveEntry.Stored;
        // The JSON text is exactly 16 bytes, so the entry is the 16-byte vector and one cipher
        // block. Zero padding adds nothing to a full block, whereas PKCS#7 would add another and
        // make 48 bytes.
        Assert.Equal(16 + 16, Convert.FromBase64String(stored).Length);
        var plain = SaveEntry.Decrypt(stored, Key);
        Assert.Equal("{\"ClearCount\":3}", Encoding.UTF8.GetString(plain).TrimEnd('\0'));
        Assert.All(plain[16..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void TheRecordSurvivesARestartWithoutTheFirstPlayFlag()
    {
        using var configured = new ConfiguredHost();
        var record = UserSaveData.Load();
        record.SetDefault();
        record.SetClearCount(41);
        record.Save();
        var first = SaveEntry.Stored;
        record.Save();
        // The record has not changed between the two saves. The texts differ because each save
        // draws a new vector, so stored entries cannot be compared to find out whether progress
        // changed.
        Assert.NotEqual(first, SaveEntry.Stored);

        configured.Restart();
        var loaded = UserSaveData.Load();

        Assert.Equal(41, loaded.ClearCount);
        Assert.False(loaded.IsFirstPlay);
        // Each Load builds a new object, so changes to one loaded record do not show up in
        // another.
        Assert.NotSame(loaded, UserSaveData.Load());
        Assert.Empty(configured.Errors);
    }

    [Fact]
    public void AnEntryWrittenByHandIsReadMembersByName()
    {
        using var configured = new ConfiguredHost();
        // The unknown member comes first and holds an array, so the reader has to skip a whole
        // nested value before it reaches ClearCount.
        SaveEntry.Store(SaveEntry.Encrypt(Encoding.UTF8.GetBytes("{\"unknown\":[1],\"ClearCount\":12}"), Key));

        Assert.Equal(12, UserSaveData.Load().ClearCount);
    }

    [Fact]
    public void NoEntryOrAnEmptyOneLoadsTheDefaultsQuietly()
    {
        using var configured = new ConfiguredHost();
        Assert.False(UserSaveData.IsExist);
        Assert.Equal(0, UserSaveData.Load().ClearCount);

        SaveEntry.Store("");

        Assert.True(UserSaveData.IsExist);
        var loaded = UserSaveData.Load();
        Assert.Equal((0, false), (loaded.ClearCount, loaded.IsFirstPlay));
        Assert.True(UserSaveData.IsExist);
        // This checks the whole log and not just the errors, so a mere notice would fail the test
        // too.
        Assert.Empty(configured.Host.Log);
    }

    public static TheoryData<string, string> DamagedEntries()
    {
        // These 31 bytes are a 16-byte vector and 15 bytes of data, one short of a cipher block.
        var aligned = Convert.ToBase64String(new byte[16 + 15]);
        // The rows go from bad text through bad lengths to bad content. 15 bytes cannot hold the
        // vector, and 16 hold nothing else, so no JSON is left to parse. A wrong key is not
        // recognised as such: it decrypts to bytes that are not JSON and therefore shares that
        // message. Negative counts are valid JSON and need a check of their own.
        return new()
        {
            { "not Base64 at all!", "the entry is not Base64 text" },
            { Convert.ToBase64String(new byte[15]), "the entry holds fewer than 16 bytes" },
            { Convert.ToBase64String(new byte[16]), "the decrypted data is not JSON of the record" },
            { aligned, "The encrypted data is not a whole number of 16-byte blocks." },
            { SaveEntry.Encrypt(Encoding.UTF8.GetBytes("{\"ClearCount\":3}"), "another-key-0123"), "the decrypted data is not JSON of the record" },
            { SaveEntry.Encrypt(Encoding.UTF8.GetBytes("{\"ClearCount\":\"three\"}"), Key), "the decrypted data is not JSON of the record" },
            { SaveEntry.Encrypt(Encoding.UTF8.GetBytes("[3]"), Key), "the decrypted data is not JSON of the record" },
            { SaveEntry.Encrypt(Encoding.UTF8.GetBytes("{\"ClearCount\":-2}"), Key), "the stored ClearCount is negative" },
            { SaveEntry.Encrypt(Encoding.UTF8.GetBytes("{\"ClearCount\":-2147483648}"), Key), "the stored ClearCount is negative" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void ADamagedEntryIsLoggedRemovedAndReadAsDefaultsAndItsTextIsKeptAside(string stored, string description)
    {
        using var configured = new ConfiguredHost();
        SaveEntry.Store(stored);

        var loaded = UserSaveData.Load();

        Assert.Equal(0, loaded.ClearCount);
        Assert.Equal([$"Load Error: {TypeName}: {description}"], configured.Errors);
        Assert.False(UserSaveData.IsExist);
        // The stored text may go to the side file but not into the log, whatever the level of the
        // entry.
        Assert.DoesNotContain(configured.Host.Log, entry => entry.Message.Contains(stored, StringComparison.Ordinal));

        // The side file holds one JSON object per line, so a single discarded entry must give
        // exactly one line that parses by itself.
        var sideFile = Path.Combine(configured.DataFolder, "preferences.json.discarded.jsonl");
        using var kept = JsonDocument.Parse(Assert.Single(File.ReadAllLines(sideFile)));
        Assert.Equal(SaveEntry.UserKey, kept.RootElement.GetProperty("key").GetString());
        Assert.Equal(stored, kept.RootElement.GetProperty("value").GetString());
        Assert.Equal($"{TypeName}: {description}", kept.RootElement.GetProperty("reason").GetString());
    }

    [Fact]
    public void AnEntryThatCannotBeKeptAsideStaysAndIsNotWrittenOverUntilItIs()
    {
        using var configured = new ConfiguredHost();
        var underAnotherKey = SaveEntry.Encrypt(Encoding.UTF8.GetBytes("{\"ClearCount\":40}"), "another-key-0123");
        SaveEntry.Store(underAnotherKey);
        // Puts the planted entry on disk now, because the restart below has to find it there
        // although both saves in between are refused.
        Application.Preferences.Save();
        var sideFile = Path.Combine(configured.DataFolder, "preferences.json.discarded.jsonl");
        Directory.CreateDirectory(sideFile); // the side file cannot be written

        var record = UserSaveData.Load();
        record.SetClearCount(record.ClearCount + 1); // the first clear after it
        // Saving twice shows that the refusal lasts: the first refused save must not clear the way
        // for the second.
        record.Save();
        record.Save();

        // The filter drops the lines about the failed side file. What remains is one load error
        // and one save error for each refused save.
        Assert.Equal(
            [$"Load Error: {TypeName}: the decrypted data is not JSON of the record", $"Save Error: {TypeName}: the stored entry could not be read nor kept aside, so it is not written over", $"Save Error: {TypeName}: the stored entry could not be read nor kept aside, so it is not written over"],
            configured.Errors.Where(line => !line.StartsWith("Preferences entry could not be kept aside", StringComparison.Ordinal)));
        configured.Restart();
        Assert.Equal(underAnotherKey, SaveEntry.Stored);

        // Once it can be kept aside, it is, and saves go through again.
        Directory.Delete(sideFile);
        // The record has to be loaded again, since it is the load that moves an unreadable entry
        // aside. Only then may the save replace it.
        record = UserSaveData.Load();
        record.SetClearCount(1);
        record.Save();
        configured.Restart();
        Assert.Equal(1, UserSaveData.Load().ClearCount);
        Assert.Contains(underAnotherKey, File.ReadAllText(sideFile));
    }

    [Fact]
    public void ASyncThatFailsAbortsTheSaveWithASaveErrorAndTheStoredProgressStays()
    {
        using var configured = new ConfiguredHost();
        var files = new RecordingFiles();
        configured.Host.World.UsePreferencesFiles(files);
        var record = UserSaveData.Load();
        record.SetClearCount(7);
        record.Save();
        // The first save has to succeed, so that there is stored progress for the failing one to
        // endanger.
        Assert.Empty(configured.Errors);

        files.FailingStep = "sync";
        record.SetClearCount(8);
        record.Save();

        var error = Assert.Single(configured.Errors);
        Assert.StartsWith($"Save Error: {TypeName}: ", error);
        configured.Restart();
        // Reads 7 and not 8: the failed save left the earlier entry whole.
        Assert.Equal(7, UserSaveData.Load().ClearCount);
    }

    /// <summary>
    /// The first key is one character short, and a missing key gets the same message. In the third,
    /// the first 16 characters include one "ä", which takes two bytes in UTF-8. That makes 17
    /// bytes, which is not an AES key length.
    /// </summary>
    public static TheoryData<string?, string> UnusableKeys() => new()
    {
        { "fifteen-chars!!", "the save key (EncryptHashKey) has fewer than 16 characters" },
        { null, "the save key (EncryptHashKey) has fewer than 16 characters" },
        { "ä123456789abcdefXYZ", "the first 16 characters of the save key (EncryptHashKey) must encode to 16, 24 or 32 bytes" },
    };

    [Theory]
    [MemberData(nameof(UnusableKeys))]
    public void WithoutAUsableKeySavesAndLoadsFailLoudlyAndTheStoredProgressIsKept(string? badKey, string description)
    {
        using var configured = new ConfiguredHost();
        var record = UserSaveData.Load();
        record.SetClearCount(5);
        record.Save();

        // The entry is already stored under the good key. The changed configuration is followed by
        // a restart so that the next load works with the bad one.
        configured.WriteConfig(isDebugMode: false, badKey);
        configured.Restart();
        var loaded = UserSaveData.Load();
        Assert.Equal(0, loaded.ClearCount);
        Application.Preferences.SetString("other", "pending");
        loaded.SetClearCount(6);
        loaded.Save();

        Assert.Equal([$"Load Error: {TypeName}: {description}", $"Save Error: {TypeName}: {description}"], configured.Errors);
        Assert.True(UserSaveData.IsExist);
        // A second store opened on the same file shows what is on disk. The unrelated value got
        // there although the progress save failed and the test never saves the preferences itself.
        Assert.Equal("pending", new PreferencesStore(Application.Preferences.FilePath).GetString("other"));

        configured.WriteConfig(isDebugMode: false, Key);
        configured.Restart();
        // With the good key back, the old 5 is readable. An unusable key must therefore neither
        // remove the entry, as damage does, nor let the 6 replace it.
        Assert.Equal(5, UserSaveData.Load().ClearCount);
    }

    [Fact]
    public void AKeyWhoseFirstSixteenCharactersEncodeToTwentyFourBytesIsAes192()
    {
        // Eight "ä" at two bytes each and eight digits at one byte make 24 bytes. The text after
        // the 16th character plays no part in the key.
        const string wideKey = "ääääääää12345678-rest";
        using var configured = new ConfiguredHost(encryptHashKey: wideKey);
        var record = UserSaveData.Load();
        record.SetClearCount(9);

        record.Save();

        Assert.Empty(configured.Errors);
        Assert.Equal(9, UserSaveData.Load().ClearCount);
        Assert.Equal("{\"ClearCount\":9}", Encoding.UTF8.GetString(SaveEntry.Decrypt(SaveEntry.Stored, wideKey)).TrimEnd('\0'));
    }

    [Fact]
    public void WithoutTheConfigurationNothingIsWrittenAndTheFailureIsLogged()
    {
        using var configured = new ConfiguredHost(withConfig: false);

        // The record is created directly and not loaded, so the one expected error can only come
        // from Save.
        new UserSaveData().Save();

        Assert.False(UserSaveData.IsExist);
        Assert.Equal([$"Save Error: {TypeName}: the build configuration \"KQ.Basic.Config\" could not be loaded"], configured.Errors);
    }

    [Fact]
    public void DeleteRemovesTheEntryFromStorage()
    {
        using var configured = new ConfiguredHost();
        var record = UserSaveData.Load();
        record.SetClearCount(2);
        record.Save();

        record.Delete();
        configured.Restart();

        Assert.False(UserSaveData.IsExist);
        // Delete removes the stored entry but leaves the object in memory as it was, so a later
        // Save on it would still carry the count 2.
        Assert.Equal(2, record.ClearCount);
    }

    [Fact]
    public void NoLogLineCarriesTheKeyOrTheDecryptedText()
    {
        using var configured = new ConfiguredHost();
        // This text decrypts correctly but is not JSON. The load therefore fails at a point where
        // the plaintext is at hand and could slip into the error message.
        SaveEntry.Store(SaveEntry.Encrypt(Encoding.UTF8.GetBytes("SECRET-PLAINTEXT"), Key));

        UserSaveData.Load();

        var line = Assert.Single(configured.Errors);
        Assert.DoesNotContain("SECRET", line);
        // Only the first 16 characters serve as the key, so that part is the one looked for.
        Assert.DoesNotContain(Key[..16], line);
    }
}
