/*
 * Drives the preferences store through a file layer that records each step and can be told to fail
 * at a named one. The save tests compare the recorded order, then break single steps and check
 * what is on disk and what the store still holds in memory. Further tests cover a file that cannot
 * be read, which must not be overwritten, and discarded entries, which go to a side file before
 * they leave the store. Results are mostly read back through a second store on the real disk, so
 * that the first one's memory cannot hide a lost write.
 */
using System.Text;
using System.Text.Json;
using Vessa.Platform;

namespace Vessa.Tests.Platform.Storage;

/// <summary>What the store does when the disk misbehaves: the order of a durable save, and failures at each step.</summary>
public sealed class PreferencesDurabilityTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly RecordingFiles files = new();

    public void Dispose() => temp.Dispose();

    private string PrefsPath => temp.File(PreferencesStore.DefaultFileName);

    [Fact]
    public void ASaveWritesATemporarySyncsItRenamesItOverTheFileAndThenSyncsTheFolder()
    {
        var store = new PreferencesStore(PrefsPath, files);
        store.SetString("a", "1");
        // Drops whatever was recorded before the save, so the exact list below holds the save's
        // own steps.
        files.ClearSteps();

        store.Save();

        Assert.Equal(
            [
                "create preferences.json.tmp",
                "write preferences.json.tmp",
                "sync preferences.json.tmp",
                "rename preferences.json.tmp -> preferences.json",
                $"sync-folder {Path.GetFileName(temp.Path)}",
            ],
            files.Steps);
        Assert.Equal("1", new PreferencesStore(PrefsPath).GetString("a"));
    }

    [Theory]
    [InlineData("create")]
    [InlineData("write")]
    [InlineData("sync")]
    [InlineData("rename")]
    public void AStepThatFailsBeforeTheRenameAbortsTheSaveKeepsTheOldFileAndLeavesNoTemporary(string failingStep)
    {
        // The first save runs without a fault and puts "old" on disk; only the second one meets
        // the failing step.
        var store = new PreferencesStore(PrefsPath, files);
        store.SetString("a", "old");
        store.Save();
        var old = File.ReadAllBytes(PrefsPath);

        store.SetString("a", "new");
        files.FailingStep = failingStep;
        Assert.Throws<IOException>(store.Save);

        Assert.Equal(old, File.ReadAllBytes(PrefsPath));
        // The temporary must be gone too, even when the failure came after it was created.
        Assert.Equal([PreferencesStore.DefaultFileName], temp.FileNames());

        // The change waits in memory and goes out with the next save that succeeds.
        files.FailingStep = null;
        store.Save();
        Assert.Equal("new", new PreferencesStore(PrefsPath).GetString("a"));
    }

    [Fact]
    public void AFolderSyncThatFailsIsReportedAndTheNextSaveWritesAgain()
    {
        var store = new PreferencesStore(PrefsPath, files);
        store.SetString("a", "1");
        // This step comes after the rename, so the new content is already in place when the save
        // fails.
        files.FailingStep = "sync-folder";

        Assert.Throws<IOException>(store.Save);

        files.FailingStep = null;
        files.ClearSteps();
        // Nothing was changed since the failed save. A store that had marked itself as saved would
        // skip this one, and the new content might never be forced to disk.
        store.Save();
        Assert.Contains("rename preferences.json.tmp -> preferences.json", files.Steps);
    }

    [Fact]
    public void TheRealSyncReportsTheErrorTheSystemGives()
    {
        using (var stream = new FileStream(temp.File("synced"), FileMode.CreateNew, FileAccess.Write))
        {
            stream.Write("content"u8);
            stream.Flush();
            FileSync.SyncFile(stream);
        }

        FileSync.SyncFolder(temp.Path);
        if (OperatingSystem.IsLinux())
        {
            // No open file has descriptor -1, so the system call itself must fail, and HResult
            // carries its error number.
            var error = Assert.Throws<IOException>(() => FileSync.SyncDescriptor(-1, "no file"));
            Assert.Equal(9, error.HResult); // EBADF: the result of fsync is read, not assumed
        }
    }

    /// <summary>
    /// UnauthorizedAccessException does not derive from IOException, so a handler for the latter
    /// alone would miss the second case.
    /// </summary>
    public static TheoryData<string, Exception> ReadFailures => new()
    {
        { "I/O error", new IOException("Input/output error (injected)") },
        { "no permission", new UnauthorizedAccessException("Access to the path is denied (injected)") },
    };

    [Theory]
    [MemberData(nameof(ReadFailures))]
    public void AFileThatCannotBeReadIsLeftInPlaceReportedOnceAndNotSavedOver(string failure, Exception exception)
    {
        File.WriteAllText(PrefsPath, "{\"progress\":\"kept-value\"}");
        var before = File.ReadAllBytes(PrefsPath);
        files.FailingStep = "read";
        files.Failure = () => exception;
        var log = new List<LogEntry>();

        // The sink locks the list, so entries logged from several threads cannot corrupt it.
        using (EngineLog.AddSink(entry => { lock (log) { log.Add(entry); } }))
        {
            var store = new PreferencesStore(PrefsPath, files);
            // The failed read does not reach the caller here: the key merely appears absent.
            Assert.False(store.HasKey("progress"), failure);

            store.SetString("progress", "started over");
            var refused = Assert.Throws<IOException>(store.Save);
            Assert.Contains(PrefsPath, refused.Message, StringComparison.Ordinal);
            // The first refusal must not lift the block, or a second attempt would replace the
            // unread file.
            Assert.Throws<IOException>(store.Save);
        }

        // One entry for the failed read and both refused saves together.
        var report = Assert.Single(log);
        Assert.Equal(LogLevel.Error, report.Level);
        Assert.Contains(PrefsPath, report.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("kept-value", report.Message, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.Equal([PreferencesStore.DefaultFileName], temp.FileNames());
        // Once the file can be read again, its old content is back in use.
        Assert.Equal("kept-value", new PreferencesStore(PrefsPath).GetString("progress"));
    }

    [Fact]
    public void ADiscardedEntryIsKeptInTheSideFileAndNeverInTheLog()
    {
        var store = new PreferencesStore(PrefsPath, files);
        store.SetString("record", "stored-text-1");
        store.SetString("other", "stays");
        var log = new List<LogEntry>();

        using (EngineLog.AddSink(entry => { lock (log) { log.Add(entry); } }))
        {
            Assert.True(store.DiscardKey("record", "it is damaged"));
            // The same key is stored and discarded again, so the side file must gain a second line
            // rather than have its first replaced.
            store.SetString("record", "stored-text-2");
            Assert.True(store.DiscardKey("record", "damaged again"));
            // Discarding a missing key succeeds but adds no line, which is why two lines are
            // expected below for three calls.
            Assert.True(store.DiscardKey("never-there", "nothing to keep"));
        }

        Assert.False(store.HasKey("record"));
        Assert.Equal("stays", store.GetString("other"));
        Assert.Equal(temp.File("preferences.json.discarded.jsonl"), store.DiscardedFilePath);
        // Each line is a JSON document of its own, so every line is parsed separately.
        var lines = File.ReadAllLines(store.DiscardedFilePath).Select(static line => JsonDocument.Parse(line).RootElement).ToArray();
        Assert.Equal(["stored-text-1", "stored-text-2"], lines.Select(static line => line.GetProperty("value").GetString()));
        Assert.Equal(["it is damaged", "damaged again"], lines.Select(static line => line.GetProperty("reason").GetString()));
        Assert.All(lines, static line => Assert.Equal("record", line.GetProperty("key").GetString()));
        Assert.All(lines, static line => Assert.True(DateTime.TryParse(line.GetProperty("discardedAt").GetString(), out _)));
        // The side file is synced as well, as it now holds the only copy of the discarded values.
        Assert.Contains("sync preferences.json.discarded.jsonl", files.Steps);
        Assert.DoesNotContain(log, static entry => entry.Message.Contains("stored-text", StringComparison.Ordinal));

        // The save writes what is left in memory, so the discarded key must be absent from the
        // file too.
        store.Save();
        Assert.False(new PreferencesStore(PrefsPath).HasKey("record"));
    }

    [Fact]
    public void AnEntryThatCannotBeKeptAsideStaysInPlace()
    {
        var store = new PreferencesStore(PrefsPath, files);
        store.SetString("record", "stored-text");
        // No save runs in this test, so the fault hits the sync of the side file.
        files.FailingStep = "sync";

        // The failure comes back as false, not as an exception, and the entry stays because no
        // copy of it is sure to be on disk.
        Assert.False(store.DiscardKey("record", "it is damaged"));

        Assert.Equal("stored-text", store.GetString("record"));
    }
}
