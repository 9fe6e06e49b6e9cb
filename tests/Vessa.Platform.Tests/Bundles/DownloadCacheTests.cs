/*
 * Checks the on-disk cache of downloaded archives against a temporary folder, without any
 * download. An entry is found by URL and version hash together, and storing a new version of a URL
 * removes the one before. The tests also look at the files themselves, because a file counts as
 * cached by its exact name.
 */
using Vessa.Platform;
using Vessa.Tests.Platform.Storage;

namespace Vessa.Tests.Platform.Bundles;

public sealed class DownloadCacheTests
{
    private const string Url = "http://127.0.0.1:1/bundles/1/Linux/trees";

    [Fact]
    public void AUrlIsCachedOnlyInTheVersionStoredAndANewVersionReplacesTheOld()
    {
        using var folder = new TempFolder();
        var cache = new DownloadCache(folder.Path);
        var first = Hash128.Compute("v1");
        var second = Hash128.Compute("v2");

        cache.Store(Url, first, [1, 2, 3]);
        Assert.True(cache.IsCached(Url, first));
        Assert.False(cache.IsCached(Url, second));
        Assert.False(cache.IsCached(Url + "?x", first));
        Assert.Equal([1, 2, 3], cache.Read(Url, first));

        cache.Store(Url, second, [4]);
        Assert.False(cache.IsCached(Url, first));
        Assert.Equal([4], cache.Read(Url, second));
        // One file is left in the whole tree, named after the second hash, so the first version
        // was deleted and not just hidden.
        var files = Directory.GetFiles(folder.Path, "*", SearchOption.AllDirectories);
        Assert.Equal([second + ".archive"], files.Select(Path.GetFileName));
    }

    [Fact]
    public void TheZeroHashIsNeverCachedAndAHalfWrittenTemporaryDoesNotCount()
    {
        using var folder = new TempFolder();
        var cache = new DownloadCache(folder.Path);
        var version = Hash128.Compute("v1");

        Assert.Throws<ArgumentException>(() => cache.Store(Url, Hash128.Zero, [1]));
        Assert.False(cache.IsCached(Url, Hash128.Zero));
        cache.Store(Url, version, [1]);
        var stored = Directory.GetFiles(folder.Path, "*", SearchOption.AllDirectories).Single();
        // Renaming the finished file imitates a write that stopped before its final name was
        // given.
        File.Move(stored, stored + ".tmp-interrupted");
        Assert.False(cache.IsCached(Url, version));
        Assert.Null(cache.Read(Url, version));
    }
}
