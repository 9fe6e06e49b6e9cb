/*
 * Runs the asset loader end to end: a test builds a small archive tree, serves it through a
 * TreeServer and steps a HeadlessHost frame by frame until a callback reports a result. The
 * AssetLoader tests need a finished Initialize before they request an archive, which LoadText and
 * LoadFailure do themselves. StepUntil lets requests in flight get their outcome between frames,
 * while WaitForRequest stops in the middle of a download, for tests of stalls, trickles and
 * releases. Tests swap the server's answer for one path, then check error types, request counts
 * and what the cache holds.
 */
using KQ.AssetBundle;
using R3;
using Vessa.Platform;

namespace Vessa.Tests.Framework.AssetBundle;

/// <summary>The web-request variant against a real HTTP server serving a tree the asset tool built.</summary>
public sealed class WebDeliveryTests
{
    /// <summary>
    /// The leading slash matches the paths by which TreeServer counts and replaces answers. Address
    /// ends in a slash too, so joining the two means trimming one of them.
    /// </summary>
    private static string Base => $"/{AssetTree.Folder}/{AssetTree.Version}/{AssetTree.PlatformFolder}/";

    /// <summary>
    /// This is the manifest that initialization fetches, not the build's own manifest archive,
    /// which lies at Base plus the platform folder's name. WaitForRequest skips it by the word
    /// "Manifest" in its URL.
    /// </summary>
    private static string ManifestPath => Base + $"Custom{AssetTree.PlatformFolder}Manifest";

    /// <summary>
    /// a needs b and c, and b needs c, so the only order with dependencies first is c, b, a.
    /// Nothing depends on big, which makes it fit for slow downloads, and its random tail gives it
    /// new content in each tree.
    /// </summary>
    private static AssetTree Chain() => new AssetTree()
        .Archive("c", [], ("c.txt", "C"))
        .Archive("b", ["c"], ("b.txt", "B"))
        .Archive("a", ["b", "c"], ("a.txt", "A"))
        .Archive("big", [], ("blob.txt", new string('x', 200_000) + Guid.NewGuid()))
        .Build();

    /// <summary>
    /// c is needed by both a and b, yet its request count must be 1. The second host runs over the
    /// same tree: its manifest request raises that count to 2, while the archive counts stay at 1
    /// because the archives come from the download cache.
    /// </summary>
    [Fact]
    public void DependenciesComeFirstAndOnceAndTheNextRunIsServedFromTheDownloadCache()
    {
        using var tree = Chain();
        using var server = new TreeServer(tree.Output);
        using (var host = tree.Host(LoadType.Network, server.Address))
        {
            Assert.Equal("A", LoadText(host, "a", "a"));
            Assert.Equal(["c", "b", "a"], AssetLoader.CachedAssetList!.Select(e => e.AssetBundleName));
            Assert.Equal(1, server.Requests(ManifestPath));
            Assert.Equal([1, 1, 1], new[] { "c", "b", "a" }.Select(n => server.Requests(Base + n)));
            Assert.True(AssetLoader.IsAlreadyDownloaded("a", true));
            DeliveryLog.Has("Load Succeeded: a");
        }

        using (var host = tree.Host(LoadType.Network, server.Address))
        {
            Assert.Equal("A", LoadText(host, "a", "a"));
            Assert.Equal(2, server.Requests(ManifestPath));
            Assert.Equal([1, 1, 1], new[] { "c", "b", "a" }.Select(n => server.Requests(Base + n)));
            DeliveryLog.Has("Load cached: a");

            // b was already loaded as a dependency of a, so the observable reports a single 1 on
            // subscription, without a frame being stepped.
            var progress = new List<float>();
            AssetLoader.DownloadAsObservable("b").Subscribe(p => progress.Add(p));
            Assert.Equal([1f], progress);
            Assert.Equal(0, server.Requests(Base + "big"));
        }
    }

    [Fact]
    public void ANewVersionOfAnArchiveIsDownloadedAgain()
    {
        using var tree = Chain();
        using var server = new TreeServer(tree.Output);
        using (var host = tree.Host(LoadType.Network, server.Address))
        {
            Assert.Equal("C", LoadText(host, "c", "c"));
        }

        // The rebuild changes c in the folder being served and its hash in the manifest. The next
        // host reads that manifest, finds no cached copy for the new version and makes the second
        // request.
        tree.File("c", "c.txt", "C2"u8.ToArray()).Build();
        using (var host = tree.Host(LoadType.Network, server.Address))
        {
            Assert.Equal("C2", LoadText(host, "c", "c"));
            Assert.Equal(2, server.Requests(Base + "c"));
        }
    }

    /// <summary>
    /// The swapped bytes are b's real archive, so they open without trouble. Only comparing their
    /// hash with the version in the manifest can tell that they are not c.
    /// </summary>
    [Fact]
    public void AnotherValidArchiveServedUnderTheManifestIsRefusedAsNullAndNotCached()
    {
        using var tree = Chain();
        using var server = new TreeServer(tree.Output);
        var swapped = tree.ArchiveBytes("b");
        server.Answer(Base + "c", async context => await context.Response.Body.WriteAsync(swapped));
        using var host = tree.Host(LoadType.Network, server.Address);
        Initialize(host);
        var cache = WebRequests.Of(host.World).Cache;
        var url = server.Address.TrimEnd('/') + Base + "c";
        var version = tree.Manifest().GetAssetBundleHash("c");
        var failures = new List<(ErrorType Type, bool Cached)>();
        string? text = null;
        // The cache is read inside the handler because the retry fills it afterwards. The real
        // file has to be restored before retry is called, or the second request would get the
        // swapped bytes again.
        RetryHandlingDelegate handler = (e, retry, _, _) =>
        {
            failures.Add((e.ErrorType, cache.IsCached(url, version)));
            server.Serve(Base + "c");
            retry();
        };

        AssetLoader.LoadAsObservable<string>("c", "c", retryHandlingEvent: handler).Subscribe(t => text = t);
        StepUntil(host, () => text is not null);

        Assert.Equal([(ErrorType.Null, false)], failures);
        Assert.Equal("C", text);
        Assert.Equal(2, server.Requests(Base + "c"));
        Assert.True(cache.IsCached(url, version));
        DeliveryLog.Has($"Null: {url}: the archive's bytes hash to {Hash128.Compute(swapped)}, not to its version {version}");
    }

    [Fact]
    public void ACachedArchiveWithOneByteChangedIsNotUsedButDownloadedAgain()
    {
        // The tree has a single archive, so the search for cached files below can expect exactly
        // one match.
        using var tree = new AssetTree().Archive("c", [], ("c.txt", string.Concat(Enumerable.Repeat("the original text ", 50)))).Build();
        using var server = new TreeServer(tree.Output);
        using (var host = tree.Host(LoadType.Network, server.Address))
        {
            Assert.StartsWith("the original", LoadText(host, "c", "c"));
        }

        // One byte inside the entry's data: the zip directory at the end stays as it was.
        var cached = Assert.Single(Directory.GetFiles(Path.Combine(tree.Root, "data"), "*.archive", SearchOption.AllDirectories));
        var bytes = File.ReadAllBytes(cached);
        // The XOR flips one bit, so the byte is sure to differ whatever its value was.
        bytes[40] ^= 0x20;
        File.WriteAllBytes(cached, bytes);

        using (var host = tree.Host(LoadType.Network, server.Address))
        {
            Assert.StartsWith("the original", LoadText(host, "c", "c"));
            Assert.Equal(2, server.Requests(Base + "c"));
            // The new download replaces the damaged file at the same path, which shows that the
            // cache repairs itself.
            Assert.Equal(tree.ArchiveBytes("c"), File.ReadAllBytes(cached));
        }
    }

    [Fact]
    public void TheBuildsOwnManifestArchiveIsFetchedFreshAndListsEveryArchiveWithItsHash()
    {
        using var tree = Chain();
        using var server = new TreeServer(tree.Output);
        using var host = tree.Host(LoadType.Network, server.Address);
        Initialize(host);
        var manifest = tree.Manifest();

        // Each round must reach the server, so the request count equals the round number; an
        // answer from the cache would leave it at 1 in round 2.
        for (var round = 1; round <= 2; round++)
        {
            AssetArchive? archive = null;
            AssetLoader.LoadBuildManifestAsObservable().Subscribe(a => archive = a, r => Assert.True(r.IsSuccess, r.Exception?.ToString()));
            StepUntil(host, () => archive is not null);

            var listing = System.Text.Json.JsonDocument.Parse(archive!.LoadAsset<string>("manifest")!).RootElement.GetProperty("archives");
            // Archives are listed after their dependencies, which puts a at index 2 for the checks
            // below.
            Assert.Equal(["c", "b", "a", "big"], listing.EnumerateArray().Select(e => e.GetProperty("name").GetString()));
            Assert.Equal(manifest.GetAssetBundleHash("a").ToString(), listing[2].GetProperty("hash").GetString());
            Assert.Equal(["b", "c"], listing[2].GetProperty("dependencies").EnumerateArray().Select(d => d.GetString()));
            Assert.Equal(round, server.Requests(Base + AssetTree.PlatformFolder));
        }

        // The status is 200, so the transfer itself succeeds and the failure comes from the body,
        // which does not open as an archive. That is why Null is expected and not NotFound.
        server.Answer(Base + AssetTree.PlatformFolder, TreeServer.Status(200, "not an archive"));
        AssetBundleException? failure = null;
        AssetLoader.LoadBuildManifestAsObservable().Subscribe(_ => { }, r => failure = r.Exception as AssetBundleException);
        StepUntil(host, () => failure is not null);
        Assert.Equal(ErrorType.Null, failure!.ErrorType);
    }

    [Fact]
    public void ADownloadThatStallsTimesOutAfterTheTimeOutOfGameTime()
    {
        using var tree = Chain();
        using var server = new TreeServer(tree.Output);
        server.Answer(Base + "big", TreeServer.StallHalfWay(tree.ArchiveBytes("big")));
        using var host = tree.Host(LoadType.Network, server.Address, timeOutSeconds: 1f);
        Initialize(host);
        AssetBundleException? failure = null;
        AssetLoader.RetryHandlingEvent += (e, _, _, ignore) =>
        {
            failure = e;
            ignore();
        };
        // Halving the time scale proves that the time-out counts game time: measured in unscaled
        // frames it would come after about 60 frames, not 120.
        Time.TimeScale = 0.5f;

        AssetLoader.LoadAsObservable<string>("big", "blob").Subscribe(_ => { }, _ => { });
        // Frames are counted only once the first bytes are in, since the time-out runs from the
        // last progress.
        var request = WaitForRequest(host, r => r.ReceivedBytes > 0);
        var frames = 0;
        // StepUntil does not work here: it waits for each request in flight to get an outcome,
        // which a stalled one never does before the time-out. The limit of 1000 frames ends the
        // loop if no time-out comes.
        while (failure is null && frames < 1000)
        {
            host.Step();
            frames++;
        }

        // 1 s of game time at half speed is 120 frames of 1/60 s after the last progress.
        Assert.Equal(ErrorType.Timeout, failure!.ErrorType);
        Assert.InRange(frames, 120, 122);
        // The server notices the closed connection on another thread, so the test has to wait for
        // the count in real time.
        Assert.True(SpinWait.SpinUntil(() => server.Aborted > 0, 5000), "the stalled request was not given up");
        Assert.False(request.IsDone);
    }

    /// <summary>
    /// The eight pauses of 0.75 s add up to 6 s of game time against a time-out of 1 s. The
    /// download survives only because each chunk that arrives starts the wait anew.
    /// </summary>
    [Fact]
    public void ADownloadThatKeepsTricklingDoesNotTimeOut()
    {
        using var tree = Chain();
        using var server = new TreeServer(tree.Output);
        var body = tree.ArchiveBytes("big");
        using var gate = new SemaphoreSlim(0);
        const int chunks = 8;
        server.Answer(Base + "big", TreeServer.Trickle(body, chunks, gate));
        using var host = tree.Host(LoadType.Network, server.Address, timeOutSeconds: 1f);
        Initialize(host);
        string? text = null;
        var progress = new List<float>();

        AssetLoader.LoadAsObservable<string>("big", "blob").Subscribe(t => text = t);
        var request = WaitForRequest(host, _ => true);
        for (var chunk = 1; chunk <= chunks; chunk++)
        {
            gate.Release();
            // This repeats the rounded-up chunk size of Trickle. A body of 1001 bytes gives chunks
            // of 126, so after the eighth chunk 1008 is cut to 1001, the last chunk having only
            // 119 bytes.
            var expected = Math.Min(body.Length, chunk * ((body.Length + chunks - 1) / chunks));
            // The bytes must have arrived before the frames are stepped, or those 45 frames could
            // pass without progress and bring the time-out closer.
            Assert.True(SpinWait.SpinUntil(() => request.ReceivedBytes >= expected, 10_000));
            // 0.75 s of game time between chunks: more than the whole download may take without progress would allow.
            host.Step(45);
            progress.Add(AssetLoader.DownloadProgress("big"));
        }

        StepUntil(host, () => text is not null);
        Assert.StartsWith("xxx", text);
        Assert.Null(AssetLoader.Exception);
        Assert.Equal(progress.Order().ToArray(), progress);
        // One chunk of eight is about an eighth of the body, so the first value lies well below a
        // half but above zero.
        Assert.True(progress[0] > 0f && progress[0] < 0.5f);
    }

    /// <summary>
    /// The file is deleted after the build, so the manifest still lists c and the loader does ask
    /// for it. The server's answer is the same in both cases; the reachability alone decides the
    /// error type. The ignore decision must not cause a second request.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, ErrorType.NotFound)]
    [InlineData(NetworkReachability.NotReachable, ErrorType.NotConnected)]
    public void AMissingArchiveIsNotFoundOnlineAndNotConnectedOffline(NetworkReachability reachability, ErrorType expected)
    {
        using var tree = Chain();
        using var server = new TreeServer(tree.Output);
        File.Delete(Path.Combine(tree.PlatformOutput, "c"));
        using var host = tree.Host(LoadType.Network, server.Address);
        WebRequests.Of(host.World).Reachability = reachability;

        Assert.Equal(expected, LoadFailure(host, "c", "c", ignore: true));
        Assert.Equal(1, server.Requests(Base + "c"));
    }

    [Fact]
    public void AServerThatCannotBeReachedIsNotFoundWhileOnline()
    {
        using var tree = Chain();
        using var server = new TreeServer(tree.Output);
        using var host = tree.Host(LoadType.Network, server.Address);
        WebRequests.Of(host.World).Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Initialize(host);
        // The server stops only after the manifest is loaded, so the failure belongs to the
        // archive's request. The using statement disposes it again later, which TreeServer allows.
        server.Dispose();

        Assert.Equal(ErrorType.NotFound, LoadFailure(host, "c", "c", ignore: true));
    }

    /// <summary>
    /// The transfer succeeds but the body is HTML, so the result is Null, and the refused body must
    /// not be kept under the archive's version.
    /// </summary>
    [Fact]
    public void AnAnswerThatIsNotAnArchiveIsNull()
    {
        using var tree = Chain();
        using var server = new TreeServer(tree.Output);
        server.Answer(Base + "c", TreeServer.Status(200, "<html>maintenance</html>"));
        using var host = tree.Host(LoadType.Network, server.Address);

        Assert.Equal(ErrorType.Null, LoadFailure(host, "c", "c", ignore: true));
        Assert.False(WebRequests.Of(host.World).Cache.IsCached(server.Address.TrimEnd('/') + Base + "c", tree.Manifest().GetAssetBundleHash("c")));
    }

    /// <summary>
    /// The three attempts share one host, so the test also shows that a failed initialization does
    /// not block a later one. A 503 counts as not fetched, while a 200 whose body is not gzip
    /// counts as fetched but not decodable.
    /// </summary>
    [Fact]
    public void AManifestThatCannotBeFetchedIsNotFoundAndOneThatDoesNotDecodeIsNull()
    {
        using var tree = Chain();
        using var server = new TreeServer(tree.Output);
        using var host = tree.Host(LoadType.Network, server.Address);

        server.Answer(ManifestPath, TreeServer.Status(503, "busy"));
        Assert.Equal(ErrorType.NotFound, InitializeFailure(host));
        server.Answer(ManifestPath, TreeServer.Status(200, "not gzip at all"));
        Assert.Equal(ErrorType.Null, InitializeFailure(host));
        server.Serve(ManifestPath);
        Initialize(host);
    }

    [Fact]
    public void ARetryDecisionFetchesAgainUntilTheServerAnswers()
    {
        using var tree = Chain();
        using var server = new TreeServer(tree.Output);
        server.Answer(Base + "c", TreeServer.Status(500, "try later"));
        using var host = tree.Host(LoadType.Network, server.Address);
        Initialize(host);
        var failures = 0;
        string? text = null;
        RetryHandlingDelegate handler = (_, retry, _, _) =>
        {
            // The first retry meets the 500 again; the second failure restores the file before
            // retrying. That makes two failures and three requests.
            if (++failures == 2)
            {
                server.Serve(Base + "c");
            }

            retry();
        };

        AssetLoader.LoadAsObservable<string>("c", "c", retryHandlingEvent: handler).Subscribe(t => text = t);
        StepUntil(host, () => text is not null);

        Assert.Equal("C", text);
        Assert.Equal(2, failures);
        Assert.Equal(3, server.Requests(Base + "c"));
    }

    [Fact]
    public void ACriticalDecisionFailsTheRequestAndReleasesTheLoader()
    {
        using var tree = Chain();
        using var server = new TreeServer(tree.Output);
        server.Answer(Base + "b", TreeServer.Status(404));
        using var host = tree.Host(LoadType.Network, server.Address);
        WebRequests.Of(host.World).Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Initialize(host);
        // The reference is taken before the failure, because the test checks afterwards that this
        // very loader was destroyed.
        var loader = AssetLoader.ActiveLoader!;
        AssetBundleException? failure = null;
        AssetLoader.RetryHandlingEvent += (_, _, critical, _) => critical();

        // a needs b: b's failure reaches the request that brought it in.
        AssetLoader.LoadAsObservable<string>("a", "a").Subscribe(_ => { }, r => failure = r.Exception as AssetBundleException);
        StepUntil(host, () => failure is not null);
        host.Step();

        Assert.Equal(ErrorType.NotFound, failure!.ErrorType);
        Assert.True(loader.IsDestroyed);
        // Dependencies are fetched first, so once b has failed, a is never asked for.
        Assert.Equal(0, server.Requests(Base + "a"));
    }

    /// <summary>
    /// Both callbacks set the same flag, so a late value as well as a late completion or failure
    /// would be caught.
    /// </summary>
    [Fact]
    public void ReleasingTheLoaderWhileDownloadingCancelsTheDownloadAndCallsNothing()
    {
        using var tree = Chain();
        using var server = new TreeServer(tree.Output);
        server.Answer(Base + "big", TreeServer.StallHalfWay(tree.ArchiveBytes("big")));
        // With 60 s allowed and only a few frames stepped, a time-out cannot be what ends the
        // download; only the release can.
        using var host = tree.Host(LoadType.Network, server.Address, timeOutSeconds: 60f);
        Initialize(host);
        var called = false;
        AssetLoader.LoadAsObservable<string>("big", "blob").Subscribe(_ => called = true, _ => called = true);
        // Waiting for the first bytes makes sure that the release hits a running download and not
        // one still to start.
        WaitForRequest(host, r => r.ReceivedBytes > 0);

        AssetLoader.Release();
        host.Step(5);

        Assert.True(SpinWait.SpinUntil(() => server.Aborted > 0, 5000));
        Assert.Empty(WebRequests.Of(host.World).InFlight);
        Assert.False(called);
        Assert.Null(AssetLoader.ActiveLoader);
    }

    /// <summary>
    /// Releasing a single archive, unlike releasing the loader, lets the transfer run to its end.
    /// The log therefore still reports success, but the archive is unloaded, is not listed as
    /// cached and reaches no callback.
    /// </summary>
    [Fact]
    public void AnArchiveReleasedWhileDownloadingIsUnloadedOnArrivalWithoutCallingBack()
    {
        using var tree = Chain();
        using var server = new TreeServer(tree.Output);
        // The gate starts closed, so the download cannot finish before UnloadAsset has run. The
        // two releases below then let both chunks through, and StepUntil can wait for the outcome.
        using var gate = new SemaphoreSlim(0);
        server.Answer(Base + "big", TreeServer.Trickle(tree.ArchiveBytes("big"), 2, gate));
        using var host = tree.Host(LoadType.Network, server.Address, timeOutSeconds: 60f);
        Initialize(host);
        var called = false;
        AssetLoader.LoadAsObservable<string>("big", "blob").Subscribe(_ => called = true, _ => called = true);
        var request = WaitForRequest(host, _ => true);

        AssetLoader.UnloadAsset("big", false, false);
        gate.Release(2);
        StepUntil(host, () => request.IsDone);
        host.Step(2);

        Assert.False(called);
        Assert.False(request.Archive!.IsLoaded);
        Assert.Empty(AssetLoader.CachedAssetList!);
        DeliveryLog.Has("Load Succeeded: big");
    }

    [Fact]
    public void TheLegacyVariantEndsAStalledDownloadAsIfFinishedSoItIsNull()
    {
        using var tree = Chain();
        using var server = new TreeServer(tree.Output);
        server.Answer(Base + "big", TreeServer.StallHalfWay(tree.ArchiveBytes("big")));
        using var host = tree.Host(LoadType.Network, server.Address, timeOutSeconds: 1f);
        // This variant is created directly and not through AssetLoader, so the test initializes it
        // without the Initialize helper.
        var loader = AssetLoaderFromLegacyRequest.CreateInstance();
        var ready = false;
        loader.Initialize(() => ready = true, null);
        StepUntil(host, () => ready);
        AssetBundleException? failure = null;

        loader.Load<string>("big", "blob", false, _ => { }, e => failure = e, (_, _, _, ignore) => ignore());
        WaitForRequest(host, r => r.ReceivedBytes > 0);
        // 70 frames of 1/60 s are about 1.17 s, just past the 1 s time-out. The half that was
        // received is then treated as the whole body and does not make an archive, hence Null and
        // not Timeout.
        host.Step(70);

        Assert.Equal(ErrorType.Null, failure!.ErrorType);
    }

    /// <summary>
    /// This loader takes a full URL and needs neither the manifest nor Initialize. The archive
    /// lives as long as the resource that wraps it: disposing the resource unloads it. Loading
    /// synchronously is not supported and throws.
    /// </summary>
    [Fact]
    public void WholeArchivesDownloadThroughTheArchiveLoaderAndAreUnloadedWhenReleased()
    {
        using var tree = Chain();
        using var server = new TreeServer(tree.Output);
        using var host = tree.Host(LoadType.Network, server.Address);
        var loader = new ResourceLoaderAssetBundle();
        IDisposableResource<AssetArchive>? loaded = null;

        loader.LoadAsync(server.Address + Base.TrimStart('/') + "c").Subscribe(r => loaded = r);
        StepUntil(host, () => loaded is not null);

        var archive = loaded!.Value!;
        Assert.Equal("C", archive.LoadAsset<string>("c"));
        loaded.Dispose();
        Assert.False(archive.IsLoaded);
        Assert.Throws<NotSupportedException>(() => loader.Load("c"));
    }

    [Fact]
    public void TheArchiveLoaderKeepsACopyAndUsesItOnlyWhileItsBytesAreUnchanged()
    {
        using var tree = Chain();
        using var server = new TreeServer(tree.Output);
        var url = server.Address + Base.TrimStart('/') + "c";
        // Each call runs in a host of its own, so a copy that is found again must come from the
        // data folder and not from the memory of an earlier host.
        string LoadWhole()
        {
            using var host = tree.Host(LoadType.Network, server.Address);
            IDisposableResource<AssetArchive>? loaded = null;
            new ResourceLoaderAssetBundle().LoadAsync(url).Subscribe(r => loaded = r);
            host.Step(); // a kept copy is read in the frame
            StepUntil(host, () => loaded is not null);
            // The text is read before the resource is disposed, as disposing it unloads the
            // archive.
            using (loaded)
            {
                return loaded!.Value!.LoadAsset<string>("c")!;
            }
        }

        Assert.Equal("C", LoadWhole());
        Assert.Equal("C", LoadWhole());
        Assert.Equal(1, server.Requests(Base + "c"));

        var kept = Assert.Single(Directory.GetFiles(Path.Combine(tree.Root, "data"), "*.archive", SearchOption.AllDirectories));
        // b's bytes form a valid archive, so the kept copy would open but hold the wrong content.
        // The loader has to see that the bytes changed, fetch c again and write the right bytes
        // back to the same file.
        File.WriteAllBytes(kept, tree.ArchiveBytes("b"));
        Assert.Equal("C", LoadWhole());
        Assert.Equal(2, server.Requests(Base + "c"));
        Assert.Equal(tree.ArchiveBytes("c"), File.ReadAllBytes(kept));
    }

    /// <summary>
    /// Initializes, loads one asset and steps until there is a text or a failure, then returns the
    /// text or fails the test with the reason.
    /// </summary>
    private static string LoadText(HeadlessHost host, string archive, string asset)
    {
        Initialize(host);
        string? text = null;
        Exception? failure = null;
        // A failed result without an exception gets a substitute one; otherwise both variables
        // would stay null and StepUntil would run through its frames and hide the cause.
        AssetLoader.LoadAsObservable<string>(archive, asset)
            .Subscribe(t => text = t, r => failure = r.IsSuccess ? null : r.Exception ?? new InvalidOperationException("failed without an exception"));
        StepUntil(host, () => text is not null || failure is not null);
        Assert.True(failure is null, $"{archive}/{asset} failed to load: {failure}");
        return text!;
    }

    /// <summary>
    /// Answers a failure with the skip decision when ignore is true, else with the critical one,
    /// and returns the error type of the result. A load that succeeds, or fails with another
    /// exception type, leaves failure null, so StepUntil fails the test.
    /// </summary>
    private static ErrorType LoadFailure(HeadlessHost host, string archive, string asset, bool ignore)
    {
        Initialize(host);
        AssetBundleException? failure = null;
        AssetLoader.LoadAsObservable<string>(archive, asset, retryHandlingEvent: (_, _, critical, skip) => (ignore ? skip : critical)())
            .Subscribe(_ => { }, r => failure = r.Exception as AssetBundleException);
        StepUntil(host, () => failure is not null);
        return failure!.ErrorType;
    }

    /// <summary>
    /// Must finish before AssetLoader is asked for an archive. A manifest error fails the test with
    /// its type, not with the general message about frames running out.
    /// </summary>
    private static void Initialize(HeadlessHost host)
    {
        var ready = false;
        AssetLoader.Initialize(() => ready = true, e => Assert.Fail($"The manifest failed: {e.ErrorType}"));
        StepUntil(host, () => ready);
    }

    /// <summary>
    /// The counterpart of Initialize: the manifest must fail, and loading it is what fails the
    /// test.
    /// </summary>
    private static ErrorType InitializeFailure(HeadlessHost host)
    {
        ErrorType? failure = null;
        AssetLoader.Initialize(() => Assert.Fail("The manifest loaded."), e => failure = e.ErrorType);
        StepUntil(host, () => failure is not null);
        return failure!.Value;
    }

    /// <summary>Steps frames until the condition holds, letting each HTTP request in flight finish before the next frame.</summary>
    private static void StepUntil(HeadlessHost host, Func<bool> condition, int maxFrames = 2000)
    {
        // The condition is checked before the first step, so one that already holds costs no frame
        // and no game time.
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (condition())
            {
                return;
            }

            // Waiting here in real time keeps a slow answer from using up frames, so time-outs in
            // game time do not depend on the machine's speed. A request that is meant to stall
            // would fail this check after 10 s, so tests with one step the host themselves.
            foreach (var request in WebRequests.Of(host.World).InFlight)
            {
                Assert.True(SpinWait.SpinUntil(() => request.HasOutcome, 10_000), $"{request.Url} got no answer; {ThreadPoolState()}");
            }

            host.Step();
        }

        Assert.Fail($"The condition did not hold within {maxFrames} frames. The delivery log:\n{string.Join('\n', AssetBundleLog.Debug.Logs)}");
    }

    /// <summary>Steps until an archive download is in flight and <paramref name="ready"/> holds for it.</summary>
    private static WebRequest WaitForRequest(HeadlessHost host, Func<WebRequest, bool> ready)
    {
        // Frames are stepped only until the request appears; after that ready is polled while game
        // time stands still, so waiting for bytes cannot bring a time-out nearer. The request is
        // returned unfinished.
        for (var frame = 0; frame < 100; frame++)
        {
            host.Step();
            var request = WebRequests.Of(host.World).InFlight.FirstOrDefault(r => !r.Url.Contains("Manifest"));
            if (request is not null)
            {
                Assert.True(SpinWait.SpinUntil(() => ready(request), 10_000), $"the download made no progress; {ThreadPoolState()}");
                return request;
            }
        }

        throw new InvalidOperationException("No archive download started.");
    }

    /// <summary>
    /// Used in failure messages: the server runs in this process on the same thread pool, so a pool
    /// without free threads can look like a server that does not answer.
    /// </summary>
    private static string ThreadPoolState()
        => $"the thread pool has {ThreadPool.ThreadCount} threads and {ThreadPool.PendingWorkItemCount} items waiting";
}
