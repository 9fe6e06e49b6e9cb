/*
 * Checks how TextureLoader downloads pictures, caches them on disk with a version, and reports
 * failures. A loopback HTTP server gives scripted answers while StepUntil steps a headless host
 * until the callbacks have filled the test's lists. The cache state is the picture file in the
 * data folder plus a version string in the preferences, and the tests compare both after each
 * download. A failed download must leave the two as they were, and LoadingList and IsLoading must
 * show when work is still pending.
 */
using System.Buffers.Binary;
using KQ;
using Vessa.Platform;

namespace Vessa.Tests.Framework.Common;

public sealed class TextureLoaderTests
{
    /// <summary>
    /// The two pictures differ in size and colour, so their bytes show which download a cached file
    /// came from.
    /// </summary>
    private static readonly byte[] RedPng = Texture.FromPixels(2, 1, [255, 0, 0, 255, 255, 0, 0, 255]).EncodePng();
    private static readonly byte[] BluePng = Texture.FromPixels(1, 3, [0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255, 255]).EncodePng();

    /// <summary>Steps frames until <paramref name="condition"/> holds, giving the loopback server real time to answer.</summary>
    private static void StepUntil(HeadlessHost host, Func<bool> condition)
    {
        // The deadline is measured in real time because the server answers on its own schedule,
        // not on the host's frame clock. The condition is tested before the first step, so a wait
        // that is already met steps no frame.
        var deadline = Environment.TickCount64 + 10_000;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < deadline, $"The downloads did not finish within 10 s; the thread pool has {ThreadPool.ThreadCount} threads and {ThreadPool.PendingWorkItemCount} items waiting.");
            host.Step();
            Thread.Sleep(1);
        }
    }

    private static string CachePath(HeadlessHost host, string fileName) => Path.Combine(host.World.DataFolder, TextureLoader.CacheFolderName, fileName);

    /// <summary>
    /// The version is stored apart from the picture, under the key made of the cache folder name, a
    /// slash and the file name.
    /// </summary>
    private static string StoredVersion(HeadlessHost host, string fileName) => host.World.Preferences.GetString(TextureLoader.CacheFolderName + "/" + fileName);

    [Fact]
    public void ACachedCopyIsReusedUntilTheVersionChanges()
    {
        // The server's lambda captures this variable, so assigning it later changes what the
        // following requests receive.
        var served = RedPng;
        using var server = new LoopbackHttpServer(_ => new LoopbackHttpServer.Answer(200, served, "image/png"));
        using var host = new HeadlessHost();
        var url = server.BaseUrl + "/icons/saw.png";
        var textures = new List<Texture>();
        var errors = new List<string>();

        TextureLoader.LoadTextureOnCache(url, "saw.png", "v1", textures.Add, errors.Add);
        // Errors count towards the wait as well, so a failed download ends it at once and shows up
        // in the next assertion instead of running into the time limit.
        StepUntil(host, () => textures.Count + errors.Count == 1);

        Assert.Empty(errors);
        Assert.Equal((2, 1), (textures[0].Width, textures[0].Height));
        Assert.Equal(Color.Red, textures[0].GetPixel(1, 0));
        Assert.Equal(RedPng, File.ReadAllBytes(CachePath(host, "saw.png")));
        Assert.Equal("v1", StoredVersion(host, "saw.png"));

        // Same version: read from disk at once, no request; preloading then does nothing at all.
        TextureLoader.LoadTextureOnCache(url, "saw.png", "v1", textures.Add, errors.Add);
        Assert.Equal(2, textures.Count);
        TextureLoader.PreLoadTexture(url, "saw.png", "v1", () => Assert.Fail("Nothing to preload."), errors.Add);
        Assert.False(TextureLoader.IsLoading);
        Assert.Single(server.Requests);

        // A new version downloads again and replaces both the file and the version.
        served = BluePng;
        var preloaded = 0;
        TextureLoader.PreLoadTexture(url, "saw.png", "v2", () => preloaded++, errors.Add);
        StepUntil(host, () => preloaded == 1);
        Assert.Equal(BluePng, File.ReadAllBytes(CachePath(host, "saw.png")));
        Assert.Equal("v2", StoredVersion(host, "saw.png"));
        Assert.Equal(2, server.Requests.Count);
        Assert.Empty(errors);
    }

    [Fact]
    public void TwoDownloadsOfOneUrlKeepTheLoaderBusyUntilBothHaveFinished()
    {
        // Holds back the second answer so that one download finishes while the other is pending.
        // It is declared before the server and is therefore disposed after it. The wait on it is
        // limited to 10 s, so a failing test cannot block the answer forever.
        using var release = new ManualResetEventSlim();
        var answered = 0;
        using var server = new LoopbackHttpServer(_ =>
        {
            if (Interlocked.Increment(ref answered) == 2)
            {
                release.Wait(TimeSpan.FromSeconds(10));
            }

            return new LoopbackHttpServer.Answer(200, RedPng, "image/png");
        });
        using var host = new HeadlessHost();
        var url = server.BaseUrl + "/saw.png";
        var sprites = new List<Sprite>();

        TextureLoader.LoadSprite(url, sprites.Add);
        TextureLoader.LoadSprite(url, sprites.Add);
        // The same URL is listed twice, once per download. Each finish removes a single entry, so
        // the loader stays busy after the first sprite.
        Assert.Equal([url, url], TextureLoader.LoadingList);

        StepUntil(host, () => sprites.Count == 1);
        Assert.True(TextureLoader.IsLoading);
        Assert.Equal([url], TextureLoader.LoadingList);

        release.Set();
        StepUntil(host, () => sprites.Count == 2);
        Assert.False(TextureLoader.IsLoading);
        // The sprite covers the whole 2×1 picture, with its pivot in the middle.
        Assert.Equal(new Rect(0f, 0f, 2f, 1f), sprites[0].Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprites[0].Pivot);
    }

    [Fact]
    public void FailedDownloadsAndRefusedAnswersLeaveTheCacheAsItWas()
    {
        // Requests take their answers in order, one each, so every expected download needs its
        // answer queued beforehand.
        var answers = new Queue<LoopbackHttpServer.Answer?>();
        using var server = new LoopbackHttpServer(_ => answers.Dequeue());
        using var host = new HeadlessHost();
        var url = server.BaseUrl + "/saw.png";
        var textures = new List<Texture>();
        var errors = new List<string>();
        answers.Enqueue(new LoopbackHttpServer.Answer(200, RedPng, "image/png"));
        TextureLoader.LoadTextureOnCache(url, "saw.png", "v1", textures.Add, errors.Add);
        StepUntil(host, () => textures.Count == 1);

        // A copy is changed because RedPng is shared by the other tests. In a PNG, 8 signature
        // bytes and 8 bytes of chunk length and type come before the header data, so the width is
        // at offset 16 and the height at 20, both big-endian. The header's checksum is left stale,
        // yet the expected error names the size.
        var absurd = (byte[])RedPng.Clone();
        BinaryPrimitives.WriteInt32BigEndian(absurd.AsSpan(16), 100_000);
        BinaryPrimitives.WriteInt32BigEndian(absurd.AsSpan(20), 100_000);
        (LoopbackHttpServer.Answer? Answer, string Message)[] cases =
        [
            (null, "could not be downloaded"), // the connection drops
            (LoopbackHttpServer.Answer.Text(404, "<html>Not Found</html>"), "404"),
            (new LoopbackHttpServer.Answer(200, absurd, "image/png"), "100000×100000"),
            (LoopbackHttpServer.Answer.Text(200, "<html>maintenance</html>"), "Not a PNG file"),
        ];
        foreach (var (answer, message) in cases)
        {
            answers.Enqueue(answer);
            errors.Clear();
            // Asking for v2 while v1 is stored forces a request. If a failed case stored v2, the
            // next case would be served from disk and its error would never come.
            TextureLoader.LoadTextureOnCache(url, "saw.png", "v2", textures.Add, errors.Add);
            StepUntil(host, () => errors.Count == 1);

            Assert.Contains(message, errors[0]);
            Assert.Single(textures);
            Assert.Equal(RedPng, File.ReadAllBytes(CachePath(host, "saw.png")));
            Assert.Equal("v1", StoredVersion(host, "saw.png"));
        }

        Assert.False(TextureLoader.IsLoading);
    }

    /// <summary>A picture of noise, so its image data spans many kilobytes and a cut lands inside it.</summary>
    private static byte[] NoisePng()
    {
        var pixels = new byte[64 * 64 * 4];
        // The fixed seed gives the same picture on each run. Noise hardly compresses, so the file
        // stays close to its 16,384 bytes of pixels.
        new Random(7).NextBytes(pixels);
        return Texture.FromPixels(64, 64, pixels).EncodePng();
    }

    /// <summary>
    /// The header ends at 33 bytes: 8 of signature, then a chunk of 4 length, 4 type, 13 data and 4
    /// checksum bytes.
    /// </summary>
    [Theory]
    [InlineData(33, false)] // the header and nothing more
    [InlineData(33, true)]
    [InlineData(2000, false)] // inside the image data
    [InlineData(2000, true)]
    [InlineData(-20, false)] // all but the last bytes of the image data
    [InlineData(-20, true)]
    public void ADownloadCutShortAfterAValidHeaderLeavesTheCachedCopyAndItsVersion(int cut, bool preload)
    {
        var noise = NoisePng();
        // A positive cut counts from the start, a negative one back from the closing chunk. With
        // -20, a file of N bytes is sent up to N - 32, which loses that chunk, the checksum before
        // it and 16 bytes of image data.
        var cutAfter = cut > 0 ? cut : noise.Length - 12 + cut; // 12: the closing IEND chunk
        var answers = new Queue<LoopbackHttpServer.Answer>();
        answers.Enqueue(new LoopbackHttpServer.Answer(200, RedPng, "image/png"));
        answers.Enqueue(new LoopbackHttpServer.Answer(200, noise, "image/png", CutAfter: cutAfter));
        using var server = new LoopbackHttpServer(_ => answers.Dequeue());
        using var host = new HeadlessHost();
        var url = server.BaseUrl + "/saw.png";
        var textures = new List<Texture>();
        var errors = new List<string>();
        TextureLoader.LoadTextureOnCache(url, "saw.png", "v1", textures.Add, errors.Add);
        StepUntil(host, () => textures.Count == 1);

        if (preload)
        {
            // Preloading hands over no texture, but it must still notice the cut, because
            // otherwise it would store a broken file under v2.
            TextureLoader.PreLoadTexture(url, "saw.png", "v2", () => Assert.Fail("A cut picture is no success."), errors.Add);
        }
        else
        {
            TextureLoader.LoadTextureOnCache(url, "saw.png", "v2", textures.Add, errors.Add);
        }

        StepUntil(host, () => errors.Count == 1);

        Assert.Contains("is refused", errors[0]);
        Assert.Single(textures);
        Assert.Equal(RedPng, File.ReadAllBytes(CachePath(host, "saw.png")));
        Assert.Equal("v1", StoredVersion(host, "saw.png"));
        // The cached copy must be the only file in the folder, so the refused download leaves no
        // partial file beside it.
        Assert.Equal([CachePath(host, "saw.png")], Directory.GetFiles(Path.GetDirectoryName(CachePath(host, "saw.png"))!));
        Assert.False(TextureLoader.IsLoading);
    }

    /// <summary>
    /// Covers steps up the tree, both kinds of separator, an absolute path and an empty name. A
    /// subfolder is refused too, although it would stay inside the cache.
    /// </summary>
    [Theory]
    [InlineData("../preferences.json")]
    [InlineData("..")]
    [InlineData("icons/saw.png")]
    [InlineData("icons\\saw.png")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void FileNamesThatWouldLeaveTheCacheFolderAreRefused(string fileName)
    {
        using var server = new LoopbackHttpServer(_ => new LoopbackHttpServer.Answer(200, RedPng, "image/png"));
        using var host = new HeadlessHost();
        var errors = new List<string>();

        TextureLoader.LoadTextureOnCache(server.BaseUrl + "/saw.png", fileName, "v1", _ => Assert.Fail("Refused."), errors.Add);
        TextureLoader.PreLoadTexture(server.BaseUrl + "/saw.png", fileName, "v1", () => Assert.Fail("Refused."), errors.Add);
        // The extra frames give a download started by mistake a chance to show up in the requests
        // or the errors.
        host.Step(3);

        Assert.Equal(2, errors.Count);
        Assert.All(errors, error => Assert.Contains("is refused", error));
        Assert.Empty(server.Requests);
        Assert.False(TextureLoader.IsLoading);
        // Refusal comes before any disk work: even the cache folder has not been created.
        Assert.False(Directory.Exists(Path.Combine(host.World.DataFolder, TextureLoader.CacheFolderName)));
    }

    [Fact]
    public void ADamagedCachedCopyIsReportedAndDownloadedAgainNextTime()
    {
        using var server = new LoopbackHttpServer(_ => new LoopbackHttpServer.Answer(200, RedPng, "image/png"));
        using var host = new HeadlessHost();
        var url = server.BaseUrl + "/saw.png";
        var textures = new List<Texture>();
        var errors = new List<string>();
        TextureLoader.LoadTextureOnCache(url, "saw.png", "v1", textures.Add, errors.Add);
        StepUntil(host, () => textures.Count == 1);
        // Forty bytes keep the whole 33-byte header and only 7 bytes of what follows, so the file
        // looks like a PNG at first but cannot be decoded.
        File.WriteAllBytes(CachePath(host, "saw.png"), RedPng[..40]);

        TextureLoader.LoadTextureOnCache(url, "saw.png", "v1", textures.Add, errors.Add);
        // The error arrives during the call, with no frame stepped. This call does not go on to
        // download; only the next one does.
        Assert.Contains("could not be read", Assert.Single(errors));

        TextureLoader.LoadTextureOnCache(url, "saw.png", "v1", textures.Add, errors.Add);
        StepUntil(host, () => textures.Count == 2);
        // One request filled the cache and one replaced the damaged copy, although the version
        // asked for was v1 throughout.
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal(RedPng, File.ReadAllBytes(CachePath(host, "saw.png")));
    }
}
