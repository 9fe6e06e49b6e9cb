/*
 * Checks where a field gets its trees and clouds: from the shipped archive, or from the built-in
 * layout when the archive can't be used or no delivery is configured. BuildField builds a field
 * and steps the world until its loader names a source, after which the decoration's children can
 * be counted. The fault test works on a private copy of the shipped tree in the world's data
 * folder, so the shipped files stay intact for the other tests.
 */
using KQ.AssetBundle;
using Vessa.Platform;

namespace Vessa.Tests.Game;

/// <summary>The field's decoration comes from the archive the build ships in the read-only data folder.</summary>
public sealed class FieldDecorationTests
{
    private static string ShippedTree => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    [Fact]
    public void TheShippedArchiveDecoratesTheFieldAndLaterFieldsAtOnce()
    {
        using var world = new TestWorldBuilder().WithShippedResources().Start();

        var (loader, decoration) = BuildField(world);

        Assert.Equal("archive", loader.Source);
        var layout = FieldDecorationLoader.Loaded!;
        // The two layouts must differ in tree count, or the counts below could not tell the
        // archive's look from the built-in one.
        Assert.NotEqual(FieldDecoration.BuiltIn.trees.Length, layout.trees.Length);
        Assert.Equal(layout.trees.Length, Count(decoration, "Tree"));
        Assert.Equal(layout.clouds.Length, Count(decoration, "Cloud"));
        Assert.DoesNotContain(world.Host.Log, entry => entry.Level >= LogLevel.Warning);
        // No asset stays in the loader's cache once the layout has been taken from it.
        Assert.Empty(AssetLoader.CachedAssetList!);

        // No frame is stepped between building and asserting, so a later field must have its
        // source as soon as it is built.
        var second = FieldBuilder.Build().GetComponent<FieldDecorationLoader>()!;
        Assert.Equal("archive", second.Source);
    }

    /// <summary>
    /// Each reason is a piece of the log line that tells the faults apart: no manifest at all, a
    /// manifest whose archive can't be opened, and a readable archive whose first tree is rejected.
    /// </summary>
    [Theory]
    [InlineData("missing", "manifest could not be loaded (NotFound)")]
    [InlineData("damaged", "\"field\" could not be loaded (Null)")]
    [InlineData("unusable", "trees[0]")]
    public void AMissingOrDamagedArchiveFallsBackToTheBuiltInLookWithOneLogLine(string fault, string reason)
    {
        using var world = new TestWorldBuilder().WithShippedResources().Start();
        var copy = Path.Combine(world.DataFolder, "StreamingAssets");
        var archive = Path.Combine(copy, "bundles", "1", AssetBundleUtil.PlatformFolderForAssetBundles!, "field");
        CopyFolder(ShippedTree, copy);
        // The world has to point at the copy before the field is built, since building starts the
        // load.
        world.World.StreamingAssetsFolder = copy;
        switch (fault)
        {
            case "missing":
                Directory.Delete(copy, recursive: true);
                break;
            case "damaged":
                File.WriteAllText(archive, "not a zip");
                break;
            default:
                RewriteLayout(archive, """{"trees":[{"x":1,"z":1,"size":99}]}""");
                break;
        }

        var (loader, decoration) = BuildField(world);
        // A second field and ten more frames give a repeated warning the chance to appear;
        // Assert.Single below then proves that one line covers both fields.
        FieldBuilder.Build();
        world.Host.Step(10);

        Assert.Equal("built-in", loader.Source);
        Assert.Equal(FieldDecoration.BuiltIn.trees.Length, Count(decoration, "Tree"));
        var line = Assert.Single(world.Host.Log, entry => entry.Level >= LogLevel.Warning);
        Assert.Contains(reason, line.Message);
        Assert.Contains("built-in look", line.Message);
    }

    [Fact]
    public void WithoutADeliveryConfigurationTheFieldIsBuiltInAtOnceAndQuietly()
    {
        using var world = new TestWorldBuilder().WithBasicConfig().Start();

        // The source is read without a step, so the built-in look must be chosen during the build
        // and not after a failed load.
        var loader = FieldBuilder.Build().GetComponent<FieldDecorationLoader>()!;

        Assert.Equal("built-in", loader.Source);
        Assert.DoesNotContain(world.Host.Log, entry => entry.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Problem returns null for a usable layout; the fallback has to pass the same check that turns
    /// down a bad archive.
    /// </summary>
    [Fact]
    public void TheBuiltInLookPassesItsOwnChecks() => Assert.Null(FieldDecoration.BuiltIn.Problem());

    private static (FieldDecorationLoader Loader, Transform Decoration) BuildField(TestWorld world)
    {
        var field = FieldBuilder.Build();
        var loader = field.GetComponent<FieldDecorationLoader>()!;
        world.Host.StepUntil(() => loader.Source is not null, 300);
        var decoration = field.Transform.Find("Decoration") ?? throw new InvalidOperationException("no decoration");
        return (loader, decoration);
    }

    /// <summary>
    /// Counts direct children whose name matches exactly; deeper descendants are not looked at.
    /// </summary>
    private static int Count(Transform decoration, string name)
    {
        var count = 0;
        for (var i = 0; i < decoration.ChildCount; i++)
        {
            count += decoration.GetChild(i).SceneObject.Name == name ? 1 : 0;
        }

        return count;
    }

    private static void RewriteLayout(string archive, string json)
    {
        using var zip = new System.IO.Compression.ZipArchive(File.Open(archive, FileMode.Open), System.IO.Compression.ZipArchiveMode.Update);
        // A zip may hold two entries of the same name, so the old one is deleted before the new
        // one is created. The writer is disposed before the archive, which puts the text into the
        // entry before the zip is written out.
        zip.GetEntry("decoration.json")!.Delete();
        using var writer = new StreamWriter(zip.CreateEntry("decoration.json").Open());
        writer.Write(json);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the folder structure under the new root. File.Copy throws if
            // the target exists, so the destination must not already hold these files.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
