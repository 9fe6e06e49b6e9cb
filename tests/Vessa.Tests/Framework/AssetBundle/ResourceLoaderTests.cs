/*
 * Tests the resource loaders that wrap other loaders or sources: chosen by a condition,
 * reference-counted, cached, backed by a folder and backed by archives. Many tests put a
 * ManualSource underneath, whose loads end when the test calls Finish, so the test sets the order
 * of completion. Its values and releases are tagged name#index, which tells apart several loads of
 * one name. The last two tests run on a host with files on disk.
 */
using KQ.AssetBundle;
using R3;
using Vessa.Platform;

namespace Vessa.Tests.Framework.AssetBundle;

public sealed class ResourceLoaderTests
{
    /// <summary>A source whose loads finish when the test says; it counts loads and releases per name.</summary>
    private sealed class ManualSource : IResourceLoader<string>
    {
        /// <summary>
        /// A load's position in this list is its number, used both by Finish and in the tag of its
        /// value.
        /// </summary>
        public List<(string Name, Subject<IDisposableResource<string>?> Pending)> Loads { get; } = new();

        public List<string> Released { get; } = new();

        /// <summary>
        /// A Subject does not replay, so whoever wants the result must have subscribed before
        /// Finish is called.
        /// </summary>
        public Observable<IDisposableResource<string>?> LoadAsync(string name)
        {
            var pending = new Subject<IDisposableResource<string>?>();
            Loads.Add((name, pending));
            return pending;
        }

        /// <summary>
        /// Takes the next number without adding to Loads: after three asynchronous loads,
        /// Load("sync") gives "sync#3".
        /// </summary>
        public IDisposableResource<string>? Load(string name) => Make(name, Loads.Count);

        /// <summary>
        /// Ends one load, in whatever order the test likes. The name "missing" delivers null, which
        /// stands for a resource that was not found.
        /// </summary>
        public void Finish(int index)
        {
            var (name, pending) = Loads[index];
            pending.OnNext(name == "missing" ? null : Make(name, index));
            pending.OnCompleted();
        }

        private IDisposableResource<string> Make(string name, int index) => DisposableResource.Create(Disposable.Create(() => Released.Add($"{name}#{index}")), $"{name}#{index}");
    }

    /// <summary>
    /// Returns the last value that arrives during Subscribe itself, or the default if none did, so
    /// it suits only sources that answer at once.
    /// </summary>
    private static T? Last<T>(Observable<T> source)
    {
        T? value = default;
        source.Subscribe(v => value = v);
        return value;
    }

    [Fact]
    public void IfLoadsEachNameFromTheChosenLoaderAndKeepsTheNamesOrder()
    {
        var then = ResourceLoader.Create(name => DisposableResource.Create(Disposable.Empty, "then:" + name));
        var otherwise = ResourceLoader.Create(name => DisposableResource.Create(Disposable.Empty, "else:" + name));
        // The condition is asked for each name separately, so one request can be split between
        // both loaders: b goes to then, a and c to otherwise.
        var loader = ResourceLoader.If(name => name == "b", then, otherwise);

        var loaded = Last(ResourceLoader.LoadAsync(loader, ["a", "b", "c"]));

        Assert.Equal(["else:a", "then:b", "else:c"], loaded!.Select(r => r!.Value));
        Assert.Equal("then:b", loader.Load("b")!.Value);
    }

    [Fact]
    public void SeveralNamesFromALoaderWithoutTheMultiNameFormWaitForAllAndAnEmptyListIsAnEmptyArray()
    {
        var source = new ManualSource();
        IDisposableResource<string>?[]? loaded = null;

        Assert.Empty(Last(ResourceLoader.LoadAsync(source, []))!);
        ResourceLoader.LoadAsync(source, ["x", "y"]).Subscribe(r => loaded = r);
        // y ends first and nothing may be delivered yet. Once x ends too, the array follows the
        // order of the names, not the order of completion.
        source.Finish(1);
        Assert.Null(loaded);
        source.Finish(0);

        Assert.Equal(["x#0", "y#1"], loaded!.Select(r => r!.Value));
    }

    [Fact]
    public void ASynchronousLoaderLoadsWhenAskedEvenIfNobodySubscribes()
    {
        var loads = 0;
        var loader = ResourceLoader.Create(name => DisposableResource.Create(Disposable.Empty, name + ++loads));

        // The result is dropped on purpose: the load must come from the call itself, not from a
        // subscription.
        _ = loader.LoadAsync("n");

        Assert.Equal(1, loads);
    }

    [Fact]
    public void TwoLoadsOfOneNameShareTheFirstAndItIsReleasedWithTheLastHolder()
    {
        var source = new ManualSource();
        var loader = source.ToRefCountLoader();
        IDisposableResource<string>? first = null;
        IDisposableResource<string>? second = null;

        // Both requests start before either has ended, so the source is asked twice. Load 0 ends
        // first and becomes the shared one; load 1 is then surplus and released at once, and both
        // callers hold tree#0.
        loader.LoadAsync("tree").Subscribe(r => first = r);
        loader.LoadAsync("tree").Subscribe(r => second = r);
        source.Finish(0);
        source.Finish(1);

        Assert.Equal(2, source.Loads.Count);
        Assert.Equal(["tree#1"], source.Released);
        Assert.Equal(("tree#0", "tree#0"), (first!.Value, second!.Value));
        first.Dispose();
        Assert.Equal(["tree#1"], source.Released);
        second.Dispose();
        Assert.Equal(["tree#1", "tree#0"], source.Released);
        Assert.Empty(loader.CachedNames);

        // The last release also forgot the name, so this request reaches the source again as a
        // third load.
        loader.LoadAsync("tree").Subscribe(_ => { });
        Assert.Equal(3, source.Loads.Count);
    }

    [Fact]
    public void ACountedLoaderHandsOutCachedNamesAtOnceAndUnloadAllReleasesEverything()
    {
        var source = new ManualSource();
        var loader = source.ToRefCountLoader();
        IDisposableResource<string>? held = null;
        loader.LoadAsync("a").Subscribe(r => held = r);
        source.Finish(0);
        IDisposableResource<string>?[]? both = null;

        // a is already cached, so only b and missing go to the source, as loads 1 and 2, and a
        // fills its slot with a#0.
        loader.LoadAsync(["b", "a", "missing"]).Subscribe(r => both = r);
        source.Finish(1);
        source.Finish(2);

        Assert.Equal(["b#1", "a#0", null], both!.Select(r => r?.Value));
        Assert.Equal(["a", "b"], loader.CachedNames);
        // Releases both resources although callers still hold them; the disposals that follow must
        // not release anything a second time. The list is sorted because the order of release is
        // not part of the test.
        loader.UnloadAll();
        Assert.Equal(["a#0", "b#1"], source.Released.Order());
        held!.Dispose();
        both![0]!.Dispose();
        Assert.Equal(2, source.Released.Count);
        Assert.Equal("sync#3", loader.Load("sync")!.Value);
    }

    [Fact]
    public void ACachedLoaderGivesViewsToLaterCallersAndTheFirstCallersDisposalForgetsTheName()
    {
        var source = new ManualSource();
        var loader = source.ToCacheLoader();
        IDisposableResource<string>? first = null;
        loader.LoadAsync("rock").Subscribe(r => first = r);
        source.Finish(0);

        // A later caller gets only a view: disposing it neither releases the resource nor clears
        // its value, and the name stays cached.
        var view = Last(loader.LoadAsync("rock"));
        view!.Dispose();
        Assert.Equal("rock#0", view.Value);
        Assert.Equal(["rock"], loader.CachedNames);
        Assert.Empty(source.Released);

        // The first caller owns the resource, so its disposal is the one that releases it and
        // removes the name.
        first!.Dispose();
        Assert.Equal(["rock#0"], source.Released);
        Assert.Empty(loader.CachedNames);
        loader.LoadAsync("rock").Subscribe(_ => { });
        Assert.Equal(2, source.Loads.Count);
        Assert.Equal("name", Assert.Throws<ArgumentNullException>(() => loader.Load("")).ParamName);
    }

    [Fact]
    public void AfterUnloadAllTheFirstCallerStillReleasesWhatItLoaded()
    {
        var source = new ManualSource();
        var loader = source.ToCacheLoader();
        var first = loader.Load("rock");

        // Unlike the counted loader, this one releases nothing here; the resource still belongs to
        // the first caller, who must dispose it.
        loader.UnloadAll();
        Assert.Empty(source.Released);
        first!.Dispose();

        Assert.Single(source.Released);
    }

    [Fact]
    public void ASharedLoadOfACachedLoaderReplaysToALateSubscriber()
    {
        var source = new ManualSource();
        var loader = source.ToCacheLoader();
        var load = loader.LoadAsync("x");
        load.Subscribe(_ => { });
        source.Finish(0);

        // This subscriber comes after the load has ended and still gets the value, without a
        // second load from the source.
        Assert.Equal("x#0", Last(load)!.Value);
        Assert.Single(source.Loads);
    }

    [Fact]
    public void ResourcesUnderARootFolderLoadFromTheBuiltInResourcesAndUnloadWhenReleased()
    {
        using var tree = new AssetTree();
        using var host = tree.Host(LoadType.ResourcesLoad);
        // The loader is given "texts" and the name "hello", so it must add the root folder and
        // find the file without being told the extension.
        var file = Path.Combine(host.World.Resources.RootFolder, "texts", "hello.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "hello");
        var loader = new ResourcesDirLoader<string>("texts");
        IDisposableResource<string>? loaded = null;
        // A starting value other than null, so that a delivered null can be told from no delivery
        // at all.
        var missing = "unset";

        loader.LoadAsync("hello").Subscribe(r => loaded = r);
        loader.LoadAsync("nothing").Subscribe(r => missing = r?.Value);
        host.Step(3);

        Assert.Equal("hello", loaded!.Value);
        Assert.Null(missing);
        // While the resource is held, a load still gives the old text from memory. Once loaded is
        // disposed, the next load reads the file again and sees "changed".
        File.WriteAllText(file, "changed");
        Assert.Equal("hello", loader.Load("hello")!.Value);
        loaded.Dispose();
        Assert.Equal("changed", loader.Load("hello")!.Value);
        Assert.Equal("rootDir", Assert.Throws<ArgumentNullException>(() => new ResourcesDirLoader<string>(null!)).ParamName);
    }

    [Fact]
    public void ArchiveBackedLoadersHoldTheArchiveUntilTheirResourcesAreReleased()
    {
        using var tree = new AssetTree()
            .Archive("ui/icons", [], ("icons.txt", "icon set"))
            .Archive("words", [], ("a.txt", "A"), ("b.txt", "B"))
            .Build();
        using var host = tree.Host(LoadType.StreamingAssets);
        LoaderCoreTests.Initialize(host);

        // Without a fixed archive name, the resource name itself serves as the archive name.
        Assert.Equal("icons", ResourceLoader.CreateFromAssetLoader<string>(false).ArchiveNameOf("icons"));
        var single = new ResourceLoaderFromSingleAsset<string>("ui/", false);
        IDisposableResource<string>? icons = null;
        // The prefix "ui/" and the name "/icons" must join to "ui/icons" with a single slash.
        single.LoadAsync("/icons").Subscribe(r => icons = r);
        host.StepUntil(() => icons is not null);
        Assert.Equal("icon set", icons!.Value);
        Assert.Equal("ui/icons", Assert.Single(AssetLoader.CachedAssetList!).AssetBundleName);
        icons.Dispose();
        Assert.Empty(AssetLoader.CachedAssetList!);

        var words = ResourceLoader.CreateFromAssetLoader<string>("words", false);
        IDisposableResource<string>?[]? both = null;
        words.LoadAsync(["a", "b"]).Subscribe(r => both = r);
        host.StepUntil(() => both is not null);
        Assert.Equal(["A", "B"], both!.Select(r => r!.Value));
        // Each of the two resources holds the archive, so the entry survives the first disposal
        // and goes with the second.
        both![0]!.Dispose();
        Assert.Single(AssetLoader.CachedAssetList!);
        both![1]!.Dispose();
        Assert.Empty(AssetLoader.CachedAssetList!);
        // An archive cannot be loaded synchronously here: the call returns null and writes a log
        // line instead of throwing.
        Assert.Null(words.Load("a"));
        Assert.Contains(host.Log, l => l.Message == "not support assetbundle sync load");
    }
}
