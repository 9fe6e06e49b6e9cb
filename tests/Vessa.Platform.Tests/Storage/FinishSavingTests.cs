/*
 * Checks that closing the world neither cuts off a save under way nor loses a change made after
 * that save began. A gated file layer holds the first save at its first file creation while the
 * test changes another entry and starts FinishSaving on a second thread. Opening the gate lets
 * both threads end, and a fresh store then reads the result from disk. A second test closes a
 * world whose preferences were never used and expects an empty folder.
 */
using Vessa.Platform;
using Vessa.Tests.Support;

namespace Vessa.Tests.Platform.Storage;

public sealed class FinishSavingTests
{
    /// <summary>The real disk, where the first file a save creates waits until the test lets it go on.</summary>
    private sealed class GatedFiles : IStorageFiles
    {
        private readonly IStorageFiles disk = DiskFiles.Instance;
        private int creates;

        public ManualResetEventSlim SaveStarted { get; } = new();

        public ManualResetEventSlim Release { get; } = new();

        public bool FileExists(string path) => disk.FileExists(path);

        public byte[] ReadAllBytes(string path) => disk.ReadAllBytes(path);

        public void CreateDirectory(string path) => disk.CreateDirectory(path);

        public IStorageFile CreateNew(string path)
        {
            // Counted atomically because the saving and the closing thread may both create files.
            // Only the first creation waits; later ones pass straight through.
            if (Interlocked.Increment(ref creates) == 1)
            {
                SaveStarted.Set();
                Assert.True(Release.Wait(TimeSpan.FromSeconds(30)), "the test never let the save go on");
            }

            return disk.CreateNew(path);
        }

        public IStorageFile OpenAppend(string path) => disk.OpenAppend(path);

        public void Move(string source, string destination, bool overwrite) => disk.Move(source, destination, overwrite);

        public void Delete(string path) => disk.Delete(path);

        public void SyncFolder(string path) => disk.SyncFolder(path);

        public IEnumerable<string> EnumerateFiles(string folder, string pattern) => disk.EnumerateFiles(folder, pattern);
    }

    [Fact]
    public void ClosingDuringASaveLetsItFinishAndThenWritesWhatCameAfterIt()
    {
        using var data = new TempFolder();
        var files = new GatedFiles();
        using (var host = new HeadlessHost(dataFolder: data.Path))
        {
            // Installed before the store is fetched and used, so that its save runs into the gate.
            host.World.UsePreferencesFiles(files);
            var store = host.World.Preferences;
            store.SetString("progress", "stage 3");
            var save = new Thread(store.Save);
            save.Start();
            Assert.True(files.SaveStarted.Wait(TimeSpan.FromSeconds(30)));

            // A change after the save under way took its snapshot, then the window closes.
            store.SetString("mute", "1");
            var closing = new Thread(host.World.FinishSaving);
            closing.Start();
            // Opened only after the closing thread has started, so FinishSaving can meet a save
            // still in progress. Whichever thread gets ahead, both values must reach the disk.
            files.Release.Set();
            Assert.True(save.Join(TimeSpan.FromSeconds(30)) && closing.Join(TimeSpan.FromSeconds(30)));
        }

        // The first save began before "mute" was set, so finding "1" here shows that a later write
        // followed it.
        var reopened = new PreferencesStore(data.File(PreferencesStore.DefaultFileName));
        Assert.Equal(("stage 3", "1"), (reopened.GetString("progress"), reopened.GetString("mute")));
    }

    [Fact]
    public void ClosingWithNothingOpenWritesNothing()
    {
        using var data = new TempFolder();
        using (var host = new HeadlessHost(dataFolder: data.Path))
        {
            host.World.FinishSaving();
        }

        Assert.Empty(data.FileNames());
    }
}
