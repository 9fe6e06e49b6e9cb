/*
 * Drives the static AssetLoader against archives on disk. A test builds an AssetTree, opens a host
 * on it, usually calls Initialize to bring in the manifest, then subscribes to a load and steps
 * frames until its callback has run. What is held afterwards is read from CachedAssetList, through
 * its names, order and reference counts. Several tests damage an archive or the manifest first, to
 * see who is told of the failure and what stays loaded.
 */
using KQ.AssetBundle;
using R3;
using Vessa.Platform;

namespace Vessa.Tests.Framework.AssetBundle;

/// <summary>The loader core through the read-only-folder variant, on trees the asset tool built.</summary>
public sealed class LoaderCoreTests
{
    /// <summary>
    /// A small diamond: a needs b and c, b needs c again, and other stands alone. Assets are asked
    /// for by file name without the extension, so "more" in archive a is more.txt.
    /// </summary>
    private static AssetTree Chain() => new AssetTree()
        .Archive("c", [], ("c.txt", "C"))
        .Archive("b", ["c"], ("b.txt", "B"))
        .Archive("a", ["b", "c"], ("a.txt", "A"), ("more.txt", "more"))
        .Archive("other", [], ("o.txt", "O"))
        .Build();

    [Fact]
    public void DependenciesLoadFirstOnceEachAndReleasingTheArchiveReleasesThem()
    {
        // Locals declared with using are disposed in reverse order, so the host goes before the
        // tree whose files it reads.
        using var tree = Chain();
        using var host = tree.Host(LoadType.StreamingAssets);
        var loaded = new List<string>();
        Initialize(host);

        AssetLoader.LoadAsObservable<string>("a", "a").Subscribe(text => loaded.Add(text));
        host.StepUntil(() => loaded.Count == 1);

        Assert.Equal(["A"], loaded);
        // The cache lists entries in the order they loaded, each dependency ahead of what needs
        // it.
        Assert.Equal(["c", "b", "a"], AssetLoader.CachedAssetList!.Select(e => e.AssetBundleName));
        // c is counted for b and for a, which makes 2; b is counted for a only, and a for the
        // request itself.
        Assert.Equal([2, 1, 1], AssetLoader.CachedAssetList!.Select(e => e.ReferenceCount));
        DeliveryLog.Starting("Load ", ["Load Succeeded: c", "Load Succeeded: b", "Load Succeeded: a"]);
        // Keep the archives now: the unload empties the cache, and they could not be reached
        // through it afterwards.
        var archives = AssetLoader.CachedAssetList!.Select(e => e.AssetBundle!).ToArray();

        // The upper-case name finds entry a. Dropping a's only count also gives back its counts on
        // b and c, so c goes from 2 to 0 and the list is empty without a frame being stepped.
        AssetLoader.UnloadAsset("A", false, false);

        Assert.Empty(AssetLoader.CachedAssetList!);
        Assert.All(archives, archive => Assert.False(archive.IsLoaded));
    }

    [Fact]
    public void RequestsForOneArchiveShareOneEntryAndOneLoadWhateverTheLetterCase()
    {
        using var tree = Chain();
        using var host = tree.Host(LoadType.StreamingAssets);
        var order = new List<string>();
        Initialize(host);

        // Both requests are made before any frame is stepped, so the second meets an entry that is
        // still loading. It joins that entry, which gives a count of 2 but only one "Load
        // Succeeded" line.
        AssetLoader.LoadAsObservable<string>("other", "o").Subscribe(_ => order.Add("first"));
        AssetLoader.LoadAsObservable<string>("OTHER", "o").Subscribe(_ => order.Add("second"));
        host.StepUntil(() => order.Count == 2);

        Assert.Equal(["first", "second"], order);
        var entry = Assert.Single(AssetLoader.CachedAssetList!);
        Assert.Equal(2, entry.ReferenceCount);
        DeliveryLog.Starting("Load ", ["Load Succeeded: other"]);

        // A request for a loaded archive is answered at once, without a frame.
        string? now = null;
        AssetLoader.ActiveLoader!.Load<string>("other", "o", false, text => now = text, null, null);
        host.Step();
        Assert.Equal("O", now);
    }

    [Fact]
    public void ALoadRequestedBeforeTheManifestArrivedStartsOnceItHas()
    {
        using var tree = Chain();
        using var host = tree.Host(LoadType.StreamingAssets);
        string? text = null;
        // Starts at -1, so the check for a value above 0 also proves that the success callback
        // ran.
        var manifestFrame = -1L;

        // Asked for before Initialize, when there is no manifest to look up dependencies in. The
        // request has to be kept and started later, not failed.
        AssetLoader.LoadAsObservable<string>("c", "c").Subscribe(t => text = t);
        AssetLoader.Initialize(() => manifestFrame = host.World.Clock.FrameCount, e => Assert.Fail(e.ErrorType.ToString()));
        host.StepUntil(() => text is not null);

        Assert.True(manifestFrame > 0);
        Assert.Equal("C", text);
        Assert.True(AssetLoader.ActiveLoader!.Manifest is not null);
    }

    [Fact]
    public void AnAssetTheArchiveLacksIsNullAndAutoUnloadStillReleasesTheArchive()
    {
        using var tree = Chain();
        using var host = tree.Host(LoadType.StreamingAssets);
        Initialize(host);
        AssetBundleException? error = null;
        var handlerAsked = false;
        // Registered only to show that it stays silent: an asset missing from an archive that did
        // load fails the request, but is no case for retry or ignore.
        AssetLoader.RetryHandlingEvent += (_, _, _, _) => handlerAsked = true;

        // Auto-unload must give back the archive's count on this failing path too, or the entry
        // for other would stay in the cache.
        AssetLoader.LoadAsObservable<string>("other", "missing", isAutoUnload: true).Subscribe(_ => { }, r => error = r.Exception as AssetBundleException);
        host.StepUntil(() => error is not null);

        Assert.Equal(ErrorType.Null, error!.ErrorType);
        Assert.Empty(AssetLoader.CachedAssetList!);
        Assert.False(handlerAsked);
        DeliveryLog.Has("<color=red>Null: other - missing</color>");
    }

    [Fact]
    public void SeveralAssetsOfOneArchiveComeInTheNamesOrderWithNoneForAMissingOne()
    {
        using var tree = Chain();
        using var host = tree.Host(LoadType.StreamingAssets);
        Initialize(host);
        string?[]? texts = null;
        Exception? allMissing = null;

        // The result has one slot for each name asked for, so "nothing" leaves a null between its
        // neighbours and does not shift "a" forward.
        AssetLoader.LoadAsObservable<string>("a", ["more", "nothing", "a"]).Subscribe(t => texts = t);
        // When none of the names is found, the request fails with ErrorType.Null instead of
        // delivering an array of two nulls.
        AssetLoader.LoadAsObservable<string>("a", ["x", "y"]).Subscribe(_ => { }, r => allMissing = r.Exception);
        host.StepUntil(() => texts is not null && allMissing is not null);

        Assert.Equal(new string?[] { "more", null, "A" }, texts!);
        Assert.Equal(ErrorType.Null, Assert.IsType<AssetBundleException>(allMissing).ErrorType);
    }

    [Fact]
    public void ReleasingTheLoaderDropsOneCountOfEachEntryAndAnArchiveHeldTwiceStaysLoaded()
    {
        using var tree = Chain();
        using var host = tree.Host(LoadType.StreamingAssets);
        Initialize(host);
        var done = 0;
        AssetLoader.LoadAsObservable<string>("other", "o").Subscribe(_ => done++);
        AssetLoader.LoadAsObservable<string>("other", "o").Subscribe(_ => done++);
        AssetLoader.LoadAsObservable<string>("c", "c").Subscribe(_ => done++);
        host.StepUntil(() => done == 3);
        // Taken before the release, because CachedAssetList is null once the loader is gone.
        var entries = AssetLoader.CachedAssetList!.ToDictionary(e => e.AssetBundleName);
        var loader = AssetLoader.ActiveLoader!;

        // Release takes one count from each entry, however many requests made it: other goes from
        // 2 to 1 and stays loaded, while c goes from 1 to 0 and is unloaded.
        AssetLoader.Release();
        host.Step();

        Assert.True(entries["other"].IsLoadCompleted);
        Assert.False(entries["c"].IsLoadCompleted);
        Assert.True(loader.IsDestroyed);
        Assert.Null(AssetLoader.CachedAssetList);
        // ActiveLoader can be null after a release until something makes the next loader, so
        // CreateInstance covers that case. Either way the result must be a new object, not the
        // destroyed one.
        Assert.IsType<AssetLoaderFromStreamingAssets>(AssetLoader.ActiveLoader ?? AssetLoaderFromStreamingAssets.CreateInstance());
        Assert.NotSame(loader, AssetLoaderFromStreamingAssets.CreateInstance());
    }

    [Fact]
    public void AManifestThatIsMissingIsNotFoundAndOneThatDoesNotDecodeIsNull()
    {
        using var tree = Chain();
        using var host = tree.Host(LoadType.StreamingAssets);
        // Kept for two uses: cut in half below as a damaged manifest, and written back whole at
        // the end.
        var good = File.ReadAllBytes(tree.ManifestPath);

        File.Delete(tree.ManifestPath);
        Assert.Equal(ErrorType.NotFound, InitializeFailure(host));
        // Half a file still begins like the real one and fails only where it breaks off, whereas
        // the HTML text below is wrong from its first byte. Both must come out as ErrorType.Null,
        // distinct from the NotFound of a missing file.
        File.WriteAllBytes(tree.ManifestPath, good[..(good.Length / 2)]);
        Assert.Equal(ErrorType.Null, InitializeFailure(host));
        File.WriteAllText(tree.ManifestPath, "<html>not gzip</html>");
        Assert.Equal(ErrorType.Null, InitializeFailure(host));
        Assert.Contains(host.Log, entry => entry.Level == LogLevel.Error && entry.Message.Contains("does not decode"));

        // Still uninitialised: a good manifest later is loaded by the next Initialize.
        File.WriteAllBytes(tree.ManifestPath, good);
        Initialize(host);
        Assert.NotNull(AssetLoader.ActiveLoader!.Manifest);
    }

    [Fact]
    public void ADependencyCycleInAManifestDoesNotHangTheRequest()
    {
        using var tree = Chain();
        // Replaces only the manifest, with a and b now depending on each other; the archives stay
        // as Chain built them. It must be saved before Initialize reads it.
        var manifest = new CustomAssetBundleManifest();
        manifest.Add("a", ["b"], Hash128.Compute("a"), 1, false);
        manifest.Add("b", ["c", "a"], Hash128.Compute("b"), 1, false);
        manifest.Add("c", [], Hash128.Compute("c"), 1, false);
        manifest.Save(tree.ManifestPath);
        using var host = tree.Host(LoadType.StreamingAssets);
        Initialize(host);
        string? text = null;

        AssetLoader.LoadAsObservable<string>("a", "a").Subscribe(t => text = t);
        host.StepUntil(() => text is not null);

        // The walk goes from a to b, then to c, and then meets a again, which is already under way
        // and must not be waited for. So c loads first, then b, then a.
        Assert.Equal(["c", "b", "a"], AssetLoader.CachedAssetList!.Select(e => e.AssetBundleName));
    }

    [Fact]
    public void ARetryLoadsAgainNextFrameAndAnIgnoreDropsTheEntryAndGoesOn()
    {
        using var tree = Chain();
        var good = tree.ArchiveBytes("c");
        // The manifest still lists c, so the request gets as far as opening the archive and fails
        // there. The good bytes are kept to mend the file at the end.
        File.WriteAllText(Path.Combine(tree.PlatformOutput, "c"), "damaged");
        using var host = tree.Host(LoadType.StreamingAssets);
        Initialize(host);
        var decisions = new List<(ErrorType Type, long Frame)>();
        Action? retry = null;
        Action? ignore = null;
        // The handler only stores the callbacks, which leaves the failure undecided until the test
        // itself calls one of them.
        RetryHandlingDelegate handler = (exception, r, _, i) =>
        {
            decisions.Add((exception.ErrorType, host.World.Clock.FrameCount));
            retry = r;
            ignore = i;
        };
        AssetBundleException? cFailure = null;
        string? other = null;

        AssetLoader.LoadAsObservable<string>("c", "c", retryHandlingEvent: handler).Subscribe(_ => { }, r => cFailure = r.Exception as AssetBundleException);
        AssetLoader.LoadAsObservable<string>("other", "o").Subscribe(t => other = t);
        host.StepUntil(() => decisions.Count == 1);

        // Undecided: loading waits.
        host.Step(30);
        // Thirty frames without a decision: the undecided failure holds up the whole queue, so the
        // undamaged other is not delivered either.
        Assert.True(AssetLoader.IsLoading);
        Assert.Null(other);
        Assert.Equal(ErrorType.Null, AssetLoader.Exception!.ErrorType);

        // The same decision is given twice. The file is still damaged, so the retry fails again
        // and the handler hears of it a second time.
        retry!();
        retry();
        host.StepUntil(() => decisions.Count == 2);
        Assert.Equal(ErrorType.Null, decisions[1].Type);

        // Ignoring fails c's own request and removes its entry, and then the waiting request for
        // other goes through.
        ignore!();
        host.StepUntil(() => other is not null);
        Assert.Equal(ErrorType.Null, cFailure!.ErrorType);
        Assert.Equal(["other"], AssetLoader.CachedAssetList!.Select(e => e.AssetBundleName));
        DeliveryLog.Has("<color=red>Ignore: c</color>");

        // A retry after the file has been mended loads it.
        File.WriteAllBytes(Path.Combine(tree.PlatformOutput, "c"), good);
        string? c = null;
        // The ignored entry is gone, so this is a fresh load that reads the mended file; no
        // earlier failure is remembered.
        AssetLoader.LoadAsObservable<string>("c", "c").Subscribe(t => c = t);
        host.StepUntil(() => c is not null);
    }

    [Fact]
    public void WithoutAnyHandlerAFailureIsCriticalTheRequestFailsAndTheLoaderIsReleased()
    {
        using var tree = Chain();
        File.WriteAllText(Path.Combine(tree.PlatformOutput, "c"), "damaged");
        using var host = tree.Host(LoadType.StreamingAssets);
        Initialize(host);
        string? other = null;
        // Loaded first so that there is a healthy archive to watch: the critical failure of c must
        // unload this one as well.
        AssetLoader.LoadAsObservable<string>("other", "o").Subscribe(t => other = t);
        host.StepUntil(() => other is not null);
        var otherArchive = AssetLoader.CachedAssetList!.Single().AssetBundle!;
        // Keep the loader itself, since ActiveLoader is null after the failure and could not show
        // that it was destroyed.
        var loader = AssetLoader.ActiveLoader!;
        AssetBundleException? failure = null;

        // Neither the request nor the event has a handler, so nobody can choose retry or ignore,
        // and the failure costs the whole loader, not just c's entry.
        AssetLoader.LoadAsObservable<string>("c", "c").Subscribe(_ => { }, r => failure = r.Exception as AssetBundleException);
        host.StepUntil(() => failure is not null);
        host.Step();

        Assert.Equal(ErrorType.Null, failure!.ErrorType);
        Assert.True(loader.IsDestroyed);
        Assert.False(otherArchive.IsLoaded);
        Assert.Null(AssetLoader.ActiveLoader);
        DeliveryLog.Has("<color=red>Error: c</color>");
    }

    [Fact]
    public void EveryGlobalHandlerHearsOfAFailureAndOnlyTheFirstDecisionCounts()
    {
        using var tree = Chain();
        File.WriteAllText(Path.Combine(tree.PlatformOutput, "c"), "damaged");
        using var host = tree.Host(LoadType.StreamingAssets);
        Initialize(host);
        var heard = new List<string>();
        // This handler decides first, with ignore. The second is still called, but its critical
        // and retry must have no effect.
        AssetLoader.RetryHandlingEvent += (_, _, _, ignore) =>
        {
            heard.Add("first");
            ignore();
        };
        AssetLoader.RetryHandlingEvent += (_, retry, critical, _) =>
        {
            heard.Add("second");
            critical();
            retry();
        };
        AssetBundleException? failure = null;

        AssetLoader.LoadAsObservable<string>("c", "c").Subscribe(_ => { }, r => failure = r.Exception as AssetBundleException);
        host.StepUntil(() => failure is not null);
        // Extra frames give a wrongly accepted retry time to fail and call the handlers again,
        // which would lengthen the list.
        host.Step(3);

        Assert.Equal(["first", "second"], heard);
        // A loader that is still active shows that critical was not obeyed; the empty cache shows
        // that ignore was.
        Assert.NotNull(AssetLoader.ActiveLoader);
        Assert.Empty(AssetLoader.CachedAssetList!);
    }

    [Fact]
    public void TheFacadeMakesItsLoaderOnFirstUseAndTellsWhenNothingIsLoading()
    {
        using var tree = Chain();
        using var host = tree.Host(LoadType.StreamingAssets);

        // The order of these reads matters. CachedAssetList and ActiveLoader only look, and both
        // are null; reading IsLoading is the first use that makes the loader, so ActiveLoader has
        // a value from then on.
        Assert.Null(AssetLoader.CachedAssetList);
        Assert.Null(AssetLoader.ActiveLoader);
        Assert.False(AssetLoader.IsLoading);
        Assert.IsType<AssetLoaderFromStreamingAssets>(AssetLoader.ActiveLoader);
        // CreateInstance hands back the existing loader while there is one.
        Assert.Same(AssetLoaderFromStreamingAssets.CreateInstance(), AssetLoader.ActiveLoader);
        Assert.Equal(typeof(AssetLoaderFromStreamingAssets).FullName, AssetLoader.ActiveLoader!.Name);

        var firedAt = -1L;
        // With nothing loading, the notice comes on the frame after the subscription, not inside
        // Subscribe. Two frames are stepped so that a notice one frame late would show up as
        // subscribedAt + 2.
        var subscribedAt = host.World.Clock.FrameCount;
        AssetLoader.LoadCompletedAsObservable.Subscribe(_ => firedAt = host.World.Clock.FrameCount);
        host.Step(2);
        Assert.Equal(subscribedAt + 1, firedAt);
    }

    [Fact]
    public void DownloadFetchesAndLetsGoAndReportsProgressEndingAtOne()
    {
        using var tree = Chain();
        using var host = tree.Host(LoadType.StreamingAssets);
        Initialize(host);
        var progress = new List<float>();
        var completed = false;

        AssetLoader.DownloadAsObservable("a").Subscribe(p => progress.Add(p), _ => completed = true);
        host.StepUntil(() => completed);

        Assert.Equal(1f, progress[^1]);
        // No value may be reported twice in the whole run, so progress is sent only when it has
        // changed.
        Assert.Equal(progress.Distinct().Count(), progress.Count);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        // Nothing was unloaded by hand: the download itself gives back a and the dependencies b
        // and c.
        Assert.Empty(AssetLoader.CachedAssetList!);
    }

    [Fact]
    public void AScenesArchiveIsHeldWhileItsSceneIsLoadedAndUnloadingWithoutTheSceneCallsNothing()
    {
        using var tree = new AssetTree().Archive("scenes/extra", [], ("extra.txt", "the scene's archive")).Build();
        using var host = tree.Host(LoadType.StreamingAssets);
        // The scene's content comes from this factory, under the last part of the archive name;
        // the archive holds just a text file. The test is therefore about how long the archive is
        // held, not what is in it.
        host.World.Scenes.Register("extra", static _ => new SceneObject("ExtraRoot"));
        Initialize(host);
        var loaded = false;

        AssetLoader.LoadSceneAsObservable("scenes/extra", LoadSceneMode.Additive).Subscribe(_ => loaded = true);
        host.StepUntil(() => loaded);

        Assert.True(SceneManager.GetSceneByName("extra")!.IsLoaded);
        Assert.Equal("scenes/extra", Assert.Single(AssetLoader.CachedAssetList!).AssetBundleName);
        var unloaded = false;
        // With false the archive is let go but the scene stays loaded, and the callback is not
        // called.
        AssetLoader.UnloadScene("scenes/extra", false, () => unloaded = true);
        host.Step(3);
        Assert.False(unloaded);
        Assert.Empty(AssetLoader.CachedAssetList!);
        Assert.True(SceneManager.GetSceneByName("extra")!.IsLoaded);
    }

    [Fact]
    public void AnIdleLoaderAllocatesNothingPerFrame()
    {
        using var tree = Chain();
        using var host = tree.Host(LoadType.StreamingAssets);
        Initialize(host);
        string? text = null;
        AssetLoader.LoadAsObservable<string>("a", "a").Subscribe(t => text = t);
        host.StepUntil(() => text is not null);
        // Lets any work left over from the load finish, so that only idle frames are measured.
        host.Step(5);

        // This counter covers the current thread only, so it sees what stepping the host allocates
        // here and not the work of other threads.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(60);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Steps frames until the manifest has arrived, so that a test can start from a ready loader. A
    /// manifest error fails the test with its error type.
    /// </summary>
    internal static void Initialize(HeadlessHost host)
    {
        var ready = false;
        AssetLoader.Initialize(() => ready = true, e => Assert.Fail($"The manifest failed: {e.ErrorType}"));
        host.StepUntil(() => ready);
    }

    /// <summary>
    /// The reverse of Initialize: a manifest that loads fails the test, and the error type is
    /// returned once the error callback has run.
    /// </summary>
    private static ErrorType InitializeFailure(HeadlessHost host)
    {
        // Nullable, so that "no answer yet" differs from whichever error type has the value zero.
        ErrorType? failure = null;
        AssetLoader.Initialize(() => Assert.Fail("The manifest loaded."), e => failure = e.ErrorType);
        host.StepUntil(() => failure is not null);
        return failure!.Value;
    }
}
