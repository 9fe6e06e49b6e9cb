/*
 * Checks that preferences written by one store are read back by another, and that a file the store
 * can't read is kept rather than lost. Tests build a store on a path in a temporary folder, change
 * it, call Save, then open a second store on the same path, because changes stay in memory until
 * Save. Some tests put raw bytes at that path first, to see how the constructor, which does the
 * loading, treats them. The last tests cover null arguments.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vessa.Platform;

namespace Vessa.Tests.Platform.Storage;

public sealed class PreferencesStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case, theory rows
    /// included, works in its own folder and no preferences file carries over.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private string PrefsPath => temp.File(PreferencesStore.DefaultFileName);

    [Fact]
    public void SavedEntriesComeBackInANewStoreOnTheSameFile()
    {
        var previousCulture = CultureInfo.CurrentCulture;
        // The current culture is ambient state that later code on this thread would see, so the
        // finally block puts the old one back even when an assertion fails.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // decimal comma must not reach the file
        try
        {
            var store = new PreferencesStore(PrefsPath);
            store.SetString("name", "Ünïcode \"quoted\"\n line");
            store.SetString("empty", "");
            store.SetInt("coins", -42);
            store.SetFloat("volume", 0.35f);
            store.SetString("not-a-number", "abc");
            store.SetString("gone", "x");
            store.DeleteKey("gone");
            store.Save();

            // A second store has only the file to go by, so the assertions below test what was
            // written and not what the first store still holds in memory.
            var reopened = new PreferencesStore(PrefsPath);

            Assert.Equal("Ünïcode \"quoted\"\n line", reopened.GetString("name"));
            // HasKey and the unused default together show that an empty value counts as present,
            // unlike a deleted key, which gives the fallback below.
            Assert.True(reopened.HasKey("empty"));
            Assert.Equal("", reopened.GetString("empty", "default"));
            Assert.Equal(-42, reopened.GetInt("coins"));
            Assert.Equal(0.35f, reopened.GetFloat("volume"));
            // "abc" doesn't parse as an integer, so the caller's default of 7 comes back instead
            // of an exception.
            Assert.Equal(7, reopened.GetInt("not-a-number", 7));
            Assert.False(reopened.HasKey("gone"));
            Assert.Equal("fallback", reopened.GetString("gone", "fallback"));

            using var document = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
            // JsonElement.GetString throws on a JSON number, so these two lines also pin the
            // format: numbers are stored as JSON strings. Under de-DE a culture-bound conversion
            // would have given "0,35".
            Assert.Equal("0.35", document.RootElement.GetProperty("volume").GetString());
            Assert.Equal("-42", document.RootElement.GetProperty("coins").GetString());
        }
        finally
        {
            CultureInfo.CurrentCulture = previousCulture;
        }
    }

    [Fact]
    public void OnlySaveWritesAndOnlyWhenSomethingChanged()
    {
        var store = new PreferencesStore(PrefsPath);
        store.SetString("score", "10");
        Assert.False(File.Exists(PrefsPath));
        // A store opened now finds no file and starts out empty; the unsaved score lives only in
        // the first store.
        Assert.False(new PreferencesStore(PrefsPath).HasKey("score"));

        store.Save();
        store.SetString("score", "11");
        store.DeleteAll();
        // Both the change to "11" and the DeleteAll are still unsaved, so the file keeps the "10"
        // of the last Save.
        Assert.Equal("10", new PreferencesStore(PrefsPath).GetString("score"));

        store.Save();
        Assert.False(new PreferencesStore(PrefsPath).HasKey("score"));

        // With nothing changed since the last save, the file is left alone.
        File.WriteAllText(PrefsPath, "{\"written\":\"elsewhere\"}");
        // Deleting an absent key doesn't count as a change. If it did, Save would replace the text
        // planted above with the store's own empty content.
        store.DeleteKey("never-there");
        store.Save();
        Assert.Equal("{\"written\":\"elsewhere\"}", File.ReadAllText(PrefsPath));
        // Saving leaves nothing beside the preferences file, neither a temporary nor a file set
        // aside.
        Assert.Equal([PreferencesStore.DefaultFileName], temp.FileNames());
    }

    /// <summary>
    /// The rows are JSON cut short, a root that isn't an object, values that are a number or null
    /// instead of a string, plain text, a bare null and an empty file. Most carry a secret-looking
    /// token, so that the log check below has something to find if content leaks into the message.
    /// </summary>
    [Theory]
    [InlineData("{\"token\":\"s3cr3t-token\", \"n\": ")]
    [InlineData("[\"s3cr3t-token\"]")]
    [InlineData("{\"token\":\"s3cr3t-token\",\"count\":5}")]
    [InlineData("{\"token\":\"s3cr3t-token\",\"other\":null}")]
    [InlineData("s3cr3t-token")]
    [InlineData("null")]
    [InlineData("")]
    public void AnUnreadableFileIsSetAsideReportedAndNeverOverwritten(string content)
    {
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(PrefsPath, bytes);
        var log = new List<LogEntry>();

        PreferencesStore store;
        // Loading happens in the constructor, so the sink has to be in place before it runs. The
        // lock is there because List isn't thread-safe and a log entry may come from another
        // thread.
        using (EngineLog.AddSink(entry => { lock (log) { log.Add(entry); } }))
        {
            store = new PreferencesStore(PrefsPath);
        }

        // One bad value spoils the whole file: in the row with "count":5 the token itself is well
        // formed, yet it isn't loaded.
        Assert.False(store.HasKey("token"));
        var aside = Assert.Single(Directory.GetFiles(temp.Path, PreferencesStore.DefaultFileName + ".corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // The log is shared by the process, so the entry is picked out by this test's own path;
        // exactly one may mention it.
        var report = Assert.Single(log, entry => entry.Message.Contains(PrefsPath, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, report.Level);
        Assert.Contains(Path.GetFileName(aside), report.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cr3t", report.Message, StringComparison.Ordinal);

        // The store stays usable after the failure. Its next Save writes a new file at the usual
        // path and must leave the bytes set aside as they were.
        store.SetString("fresh", "1");
        store.Save();
        Assert.Equal("1", new PreferencesStore(PrefsPath).GetString("fresh"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Fact]
    public void EachSetAsideFileGetsItsOwnName()
    {
        File.WriteAllText(PrefsPath, "first broken");
        _ = new PreferencesStore(PrefsPath);
        // The first constructor has moved the broken file away, so the path is free again. The two
        // stores open moments apart, so a repeated name would lose the first file or make the
        // second move fail.
        File.WriteAllText(PrefsPath, "second broken");
        _ = new PreferencesStore(PrefsPath);

        // Directory.GetFiles promises no order, hence the sort before comparing.
        var asideContents = Directory.GetFiles(temp.Path, "*.corrupt-*").Select(File.ReadAllText).Order();
        Assert.Equal(["first broken", "second broken"], asideContents);
    }

    [Fact]
    public void AFileWithAByteOrderMarkIsRead()
    {
        // U+FEFF in UTF-8 is the three bytes EF BB BF, which some editors put before the text. The
        // folder check below shows that the file was read in place and not set aside as corrupt.
        File.WriteAllBytes(PrefsPath, [.. "\uFEFF"u8, .. "{\"a\":\"b\"}"u8]);

        Assert.Equal("b", new PreferencesStore(PrefsPath).GetString("a"));
        Assert.Equal([PreferencesStore.DefaultFileName], temp.FileNames());
    }

    /// <summary>
    /// Pairs each keyed call with its name, which serves only the failure message. Add a row here
    /// when the store gains another method that takes a key.
    /// </summary>
    public static TheoryData<string, Action<PreferencesStore>> NullKeyCalls => new()
    {
        { "GetString", store => store.GetString(null!) },
        { "SetString", store => store.SetString(null!, "v") },
        { "GetInt", store => store.GetInt(null!) },
        { "SetInt", store => store.SetInt(null!, 1) },
        { "GetFloat", store => store.GetFloat(null!) },
        { "SetFloat", store => store.SetFloat(null!, 1f) },
        { "HasKey", store => store.HasKey(null!) },
        { "DeleteKey", store => store.DeleteKey(null!) },
    };

    [Theory]
    [MemberData(nameof(NullKeyCalls))]
    public void ANullKeyIsRejected(string operation, Action<PreferencesStore> call)
    {
        var store = new PreferencesStore(PrefsPath);

        // ThrowsAny also accepts derived types such as ArgumentNullException, where Throws would
        // demand the exact type.
        var error = Assert.ThrowsAny<ArgumentException>(() => call(store));
        Assert.True(error.ParamName == "key", $"{operation} named '{error.ParamName}'");
    }

    [Fact]
    public void ANullValueIsRejectedAndChangesNothing()
    {
        var store = new PreferencesStore(PrefsPath);
        store.SetString("k", "kept");

        var error = Assert.ThrowsAny<ArgumentException>(() => store.SetString("k", null!));

        Assert.Equal("value", error.ParamName);
        // The check has to come before the write: a refused null must leave the earlier value in
        // place.
        Assert.Equal("kept", store.GetString("k"));
    }
}
