/*
 * Loads assets from a host's resources folder through the static AssetLoader, using hosts made
 * with LoadType.ResourcesLoad. A test puts plain files under host.World.Resources.RootFolder,
 * starts a load, and steps the host until a callback has filled a local. The files must be in
 * place before the load starts, because the lookup works on what the folder holds. Locals such as
 * text and failure stay null until the answer comes, so they double as the stop condition for
 * stepping.
 */
using KQ.AssetBundle;
using R3;
using Vessa.Platform;

namespace Vessa.Tests.Framework.AssetBundle;

/// <summary>The resource variant loads the tool's input folders (archive/asset paths) straight from the built-in resources.</summary>
public sealed class ResourcesVariantTests
{
    [Fact]
    public void TheSameTreeLoadsFromTheResourcesWithoutAManifestOrDownloads()
    {
        using var tree = new AssetTree().Archive("field", [], ("layout.json", """{"kind":"oak","height":3}"""), ("note.txt", "hi")).Build();
        using var host = tree.Host(LoadType.ResourcesLoad);
        CopyInputToResources(tree, host);
        var initialized = false;
        // No frame is stepped before the flag is read, so Initialize has to call back before it
        // returns: there is no manifest to wait for.
        AssetLoader.Initialize(() => initialized = true, null);
        Assert.True(initialized);
        var downloaded = false;

        // With nothing to fetch, Download returns null and reports completion inside the call.
        // Progress then reads 1 even for a name that was not added to the tree, while
        // IsAlreadyDownloaded stays false because no archive was stored.
        Assert.Null(AssetLoader.ActiveLoader!.Download("field", () => downloaded = true, null, null));
        Assert.True(downloaded);
        Assert.Equal(1f, AssetLoader.DownloadProgress("anything"));
        Assert.False(AssetLoader.IsAlreadyDownloaded("field", true));

        Layout? layout = null;
        string?[]? texts = null;
        AssetLoader.LoadAsObservable<Layout>("field", "layout").Subscribe(l => layout = l);
        // "layout" is requested as a Layout above and as a string here, so one file is read as two
        // types in overlapping loads.
        AssetLoader.LoadAsObservable<string>("field", ["note", "layout"]).Subscribe(t => texts = t);
        // IsLoading has to be read before the first step, while both loads are still pending.
        Assert.True(AssetLoader.IsLoading);
        host.StepUntil(() => layout is not null && texts is not null);

        Assert.Equal(("oak", 3f), (layout!.kind, layout.height));
        Assert.Equal("hi", texts![0]);
        Assert.False(AssetLoader.IsLoading);
        DeliveryLog.Has("Load Succeeded: field/layout");
    }

    [Fact]
    public void VariantSuffixesMoveFromTheFirstSegmentToTheLastWithThePlainPathBetween()
    {
        var tried = new List<string>();
        var (path, index) = ("chars/hero", 0);
        string[] variants = ["hd", "sd"];
        // Path and index from one call feed the next, so a variant takes three calls: "chars/hero"
        // gives "chars.hd/hero", then "chars/hero.hd", then the plain path again. The sixth call
        // must bring the index to 2, or the loop would not end.
        while (index < variants.Length)
        {
            (path, index) = AssetLoaderFromResources.NextVariantPath(path, variants[index], index);
            tried.Add(path);
        }

        Assert.Equal(["chars.hd/hero", "chars/hero.hd", "chars/hero", "chars.sd/hero", "chars/hero.sd", "chars/hero"], tried);
    }

    /// <summary>
    /// No plain "chars/hero" is written, so the load must walk the variant paths. The first case is
    /// hit by the first variant path; the second comes fifth in the order, after everything for
    /// "hd" has missed.
    /// </summary>
    [Theory]
    [InlineData("chars.hd/hero")]
    [InlineData("chars/hero.sd")]
    public void AMissingResourceIsFoundUnderAVariant(string stored)
    {
        using var tree = new AssetTree();
        using var host = tree.Host(LoadType.ResourcesLoad);
        Write(host, stored + ".txt", "found");
        AssetLoader.Variants = ["hd", "sd"];
        string? text = null;

        AssetLoader.LoadAsObservable<string>("chars", "hero").Subscribe(t => text = t);
        host.StepUntil(() => text is not null);

        Assert.Equal("found", text);
    }

    [Fact]
    public void WithoutVariantsAMissingResourceFailsAfterOneAttempt()
    {
        using var tree = new AssetTree();
        using var host = tree.Host(LoadType.ResourcesLoad);
        // The file exists under a suffix, but Variants is not set here, so finding it would mean a
        // suffix was tried unasked.
        Write(host, "chars.hd/hero.txt", "not looked at");
        AssetBundleException? failure = null;

        AssetLoader.LoadAsObservable<string>("chars", "hero").Subscribe(_ => { }, r => failure = r.Exception as AssetBundleException);
        host.StepUntil(() => failure is not null);

        Assert.Equal(ErrorType.Null, failure!.ErrorType);
        DeliveryLog.Has("<color=red>Null: chars/hero</color>");
    }

    [Fact]
    public void SeveralAssetsComeInTheNamesOrderAndTheFirstErrorFailsTheWhole()
    {
        using var tree = new AssetTree();
        using var host = tree.Host(LoadType.ResourcesLoad);
        Write(host, "box/a.txt", "A");
        // "b" exists only under the variant folder and needs an extra lookup, yet it is requested
        // first. The result must follow the order of the names, not the order in which the lookups
        // end.
        Write(host, "box.hd/b.txt", "B");
        Write(host, "box/c.txt", "C");
        AssetLoader.Variants = ["hd"];
        string?[]? texts = null;
        Exception? failure = null;

        AssetLoader.LoadAsObservable<string>("box", ["b", "a", "c"]).Subscribe(t => texts = t);
        // "a" can be loaded, but one missing name fails the whole request.
        AssetLoader.LoadAsObservable<string>("box", ["a", "missing"]).Subscribe(_ => { }, r => failure = r.Exception);
        host.StepUntil(() => texts is not null && failure is not null);

        Assert.Equal(new string?[] { "B", "A", "C" }, texts!);
        Assert.Equal(ErrorType.Null, Assert.IsType<AssetBundleException>(failure).ErrorType);
    }

    [Fact]
    public void ReleasingTheResourceLoaderDestroysItAndTheNextUseMakesAFreshOne()
    {
        using var tree = new AssetTree();
        using var host = tree.Host(LoadType.ResourcesLoad);
        var first = AssetLoaderFromResources.CreateInstance();
        // While an instance is alive, CreateInstance hands out that same one.
        Assert.Same(first, AssetLoaderFromResources.CreateInstance());

        AssetLoader.Release();
        first.Release();
        host.Step();

        Assert.True(first.IsDestroyed);
        // ActiveLoader may be null after the release, so the fallback asks for an instance. Either
        // way it must not be the destroyed one.
        Assert.NotSame(first, AssetLoader.ActiveLoader ?? AssetLoaderFromResources.CreateInstance());
    }

    /// <summary>
    /// The field names match the keys in layout.json, so renaming one breaks the load test.
    /// </summary>
    public sealed class Layout
    {
        public string kind = "";
        public float height;
    }

    /// <summary>
    /// Keeps the paths relative to the input folder, so the folder of archive "field" becomes the
    /// resource folder "field". Call it after Build and after the host exists, since it reads from
    /// one and writes into the other.
    /// </summary>
    private static void CopyInputToResources(AssetTree tree, HeadlessHost host)
    {
        foreach (var file in Directory.GetFiles(tree.Input, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(tree.Input, file);
            var target = Path.Combine(host.World.Resources.RootFolder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>
    /// The relative path carries the extension, while loads name the asset without it: "box/a.txt"
    /// is loaded as "a" from "box".
    /// </summary>
    private static void Write(HeadlessHost host, string relative, string text)
    {
        var target = Path.Combine(host.World.Resources.RootFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, text);
    }
}
