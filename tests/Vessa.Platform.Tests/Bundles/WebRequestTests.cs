/*
 * Checks how WebRequest.GetArchive obtains an archive from a local file, the cache or a server. A
 * request first gets its outcome, possibly on a worker thread, and becomes done when a frame runs.
 * The tests therefore wait for HasOutcome and then step the host before they read results.
 */
using Vessa.Platform;
using static Vessa.Tests.Support.ArchiveFiles;

namespace Vessa.Tests.Platform.Bundles;

public sealed class WebRequestTests
{
    // Nothing listens on port 1 of loopback: a download there fails at once.
    private const string Url = "http://127.0.0.1:1/bundles/1/Linux/field";

    /// <summary>
    /// Random bytes hardly compress, so the zip stays well above the size up to which a file is
    /// read on the main thread.
    /// </summary>
    private static byte[] LargeArchive() => Zip(("noise.bin", RandomBytes((int)WebRequest.MainThreadReadBytes * 2)));

    [Fact]
    public void ALargeLocalArchiveIsReadOffTheMainThreadWhileASmallOneIsReadInTheNextFrame()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(dataFolder: folder.Path);
        var large = LargeArchive();
        File.WriteAllBytes(folder.File("large"), large);
        File.WriteAllBytes(folder.File("small"), Zip(("a.txt", Text("A"))));

        using var bigRequest = WebRequest.GetArchive(folder.File("large"));
        using var smallRequest = WebRequest.GetArchive(folder.File("small"));

        // No frame has run: only a worker can have read the large file.
        Assert.True(SpinWait.SpinUntil(() => bigRequest.HasOutcome, 10_000), "the large file was not read off the main thread");
        // The small file waits for a frame, and the large one, though already read, is not done
        // until a frame has run either.
        Assert.False(smallRequest.HasOutcome);
        Assert.False(bigRequest.IsDone);
        host.Step();
        Assert.True(bigRequest.IsDone && smallRequest.IsDone);
        Assert.Equal("A", smallRequest.Archive!.LoadAsset<string>("a"));
        Assert.Equal(large.Length, bigRequest.ReceivedBytes);
        Assert.NotNull(bigRequest.Archive!.LoadBytes("noise"));
    }

    [Fact]
    public void ACachedArchiveIsUsedOnlyWhenItsBytesHashToItsVersion()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(dataFolder: folder.Path);
        var cache = WebRequests.Of(host.World).Cache;
        var archive = LargeArchive();
        var version = Hash128.Compute(archive);
        // The version is the hash of the very bytes stored, so the check on reading succeeds.
        cache.Store(Url, version, archive);

        using (var good = WebRequest.GetArchive(Url, version))
        {
            Assert.True(SpinWait.SpinUntil(() => good.HasOutcome, 10_000));
            host.Step();
            Assert.True(good.IsFromCache);
            Assert.NotNull(good.Archive);
        }

        // Filed under the version, but other bytes: not used, forgotten, and fetched from the server (here: none).
        cache.Store(Url, version, Zip(("a.txt", Text("another build"))));
        using var other = WebRequest.GetArchive(Url, version);
        host.Step();
        Assert.True(SpinWait.SpinUntil(() => other.HasOutcome, 10_000));
        host.Step();

        Assert.False(other.IsFromCache);
        Assert.Null(other.Archive);
        // The network error shows that the request went on to the server after it rejected the
        // cached bytes.
        Assert.True(other.IsNetworkError);
        Assert.False(cache.IsCached(Url, version));
    }

    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes on every run.
        new Random(7).NextBytes(bytes);
        return bytes;
    }
}
