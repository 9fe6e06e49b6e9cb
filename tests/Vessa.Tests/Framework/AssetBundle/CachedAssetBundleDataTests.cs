/*
 * Exercises the life of a cached archive entry: reference counting, callbacks, progress and file
 * name. An entry starts with one reference, Register adds another, and Release takes one away and
 * returns the entries that finished with that call. LoadCompleted or Error settles an entry and
 * runs the callbacks waiting for that outcome. Dependencies are entries too, and a finished entry
 * releases them in turn, so several tests build small graphs and set the counts by hand.
 */
using KQ.AssetBundle;
using Vessa.Platform;
using static Vessa.Tests.Support.ArchiveFiles;

namespace Vessa.Tests.Framework.AssetBundle;

public sealed class CachedAssetBundleDataTests
{
    /// <summary>
    /// A real archive, zipped in memory with one text file, so that IsLoaded shows whether a
    /// release unloaded it.
    /// </summary>
    private static AssetArchive Archive(string name) => AssetArchive.Open(Zip(("x.txt", Text(name))), name);

    /// <summary>
    /// Passing dependencies does not raise their counts, so a test must call Register on a
    /// dependency that several entries share.
    /// </summary>
    private static CachedAssetBundleData Entry(string name, params CachedAssetBundleData[] dependencies)
        => new(name, dependencies, static _ => { }, null, null);

    [Fact]
    public void AnEntryRequestedThreeTimesIsUnloadedByTheThirdRelease()
    {
        var entry = Entry("a");
        var archive = Archive("a");
        entry.LoadCompleted(archive);
        entry.Register(static _ => { }, null);
        entry.Register(static _ => { }, null);

        Assert.Empty(entry.Release(false, false));
        Assert.Empty(entry.Release(false, false));
        Assert.True(archive.IsLoaded);
        // Creation plus two Register calls make three references, so the third release unloads.
        // The release after it must return nothing, so an entry is not reported as finished twice.
        Assert.Equal([entry], entry.Release(false, false));
        Assert.False(archive.IsLoaded);
        Assert.True(entry.IsReleased);
        Assert.Empty(entry.Release(false, false));
    }

    [Fact]
    public void AForcedReleaseUnloadsAtOnceAndReleasesEachDependencyByOneCountDeepestFirst()
    {
        var d = Entry("d");
        var b = Entry("b", d);
        // Gives d its second reference, since both b and a depend on it.
        d.Register(static _ => { }, null);
        var a = Entry("a", d, b);
        a.Register(static _ => { }, null);
        a.Register(static _ => { }, null);
        var archive = Archive("a");
        a.LoadCompleted(archive);

        var finished = a.Release(true, true);

        // Although a holds three references, the forced call finishes it. It takes b from 1 to 0,
        // and a and b each take one from d, which goes from 2 to 0.
        Assert.Equal([d, b, a], finished);
        Assert.False(archive.IsLoaded);
        Assert.Equal(0, d.ReferenceCount);
    }

    [Fact]
    public void AForcedReleaseDoesNotForceADependencyThatAnotherLoadedArchiveStillNeeds()
    {
        var shared = Entry("shared");
        var sharedArchive = Archive("shared");
        shared.LoadCompleted(sharedArchive);
        var other = Entry("other", shared);
        other.LoadCompleted(Archive("other"));
        shared.Register(static _ => { }, null);
        var a = Entry("a", shared);
        a.Register(static _ => { }, null);
        a.LoadCompleted(Archive("a"));

        // The force stops at a: shared only drops from 2 to 1 and stays loaded for other.
        Assert.Equal([a], a.Release(true, true));

        Assert.True(sharedArchive.IsLoaded);
        Assert.Equal(1, shared.ReferenceCount);
        Assert.True(other.IsLoadCompleted);
        Assert.Equal([shared, other], other.Release(true, false));
        Assert.False(sharedArchive.IsLoaded);
    }

    [Fact]
    public void RegisteringOnALoadedEntryCallsBackAtOnceAndCallbacksRunOnceInOrder()
    {
        var calls = new List<string>();
        var entry = new CachedAssetBundleData("a", _ => calls.Add("first"), _ => calls.Add("first error"), null);
        entry.Register(_ => calls.Add("second"), _ => calls.Add("second error"));
        var archive = Archive("a");

        entry.LoadCompleted(archive);
        entry.Register(_ => calls.Add("late"), _ => calls.Add("late error"));
        // Loading has used up the waiting callbacks, so no error callback runs, but the entry is
        // still marked as failed.
        entry.Error(new AssetBundleException(ErrorType.Null));

        Assert.Equal(["first", "second", "late"], calls);
        Assert.Equal(3, entry.ReferenceCount);
        Assert.True(entry.IsError);
    }

    [Fact]
    public void ErrorCallsTheWaitingErrorCallbacksOnceAndAFailingOneDoesNotSilenceTheOthers()
    {
        using var host = new HeadlessHost();
        var calls = new List<ErrorType>();
        // This callback throws. Its exception must end up in the host's log, and the callback
        // registered after it must still run.
        var entry = new CachedAssetBundleData("a", static _ => { }, _ => throw new InvalidOperationException("boom"), null);
        entry.Register(static _ => { }, e => calls.Add(e.ErrorType));

        entry.Error(new AssetBundleException(ErrorType.Timeout));
        entry.Error(new AssetBundleException(ErrorType.Null));

        Assert.Equal([ErrorType.Timeout], calls);
        Assert.Contains(host.Log, l => l.Message.Contains("boom"));
    }

    [Fact]
    public void TotalProgressAveragesOverTheEntryAndItsDependencies()
    {
        var loaded = Entry("loaded");
        loaded.LoadCompleted(Archive("loaded"));
        var waiting = Entry("waiting");
        var entry = Entry("a", loaded, waiting);

        // Zero until the entry itself starts loading, even though one dependency is already
        // complete.
        Assert.Equal(0f, entry.TotalProgress);
        entry.IsStartLoading = true;
        entry.Progress = 0.5f;
        Assert.Equal((0.5f + 1f + 0f) / 3f, entry.TotalProgress, 5);
        entry.LoadCompleted(Archive("a"));
        // Once the entry itself is complete the total is 1, although "waiting" has still not
        // loaded.
        Assert.Equal(1f, entry.TotalProgress);
        var alone = new CachedAssetBundleData("alone", static _ => { }, null, null) { IsStartLoading = true, Progress = 0.25f };
        Assert.Equal(0.25f, alone.TotalProgress);
    }

    [Fact]
    public void TheFileNameIsTheLowerCasedNameWithTheConfiguredExtension()
    {
        var entry = Entry("Chars/Hero");
        // No configuration can be found under this host, so no extension is added, and a null
        // manifest is accepted.
        using (var empty = new TempFolder())
        using (new HeadlessHost(resourcesFolder: empty.Path))
        {
            Assert.Equal("chars/hero", entry.GetFilename(null));
        }

        using var host = new HeadlessHost();
        host.World.Resources.Register(AssetBundleConfig.ConfigName, AssetBundleConfig.Create(LoadType.StreamingAssets, "b", null, 1f, "1", ".bundle"));
        Assert.Equal("chars/hero.bundle", entry.GetFilename(new CustomAssetBundleManifest()));
    }
}
