/*
 * Zips small files in memory, opens them as an AssetArchive and checks what comes out. An asset is
 * asked for by path or bare name plus a type, and the two together decide which entry is decoded.
 * Bytes that form no acceptable archive fail at Open, while an entry that cannot be decoded fails
 * later, at LoadAsset, which then gives null.
 */
using System.Text;
using Vessa.Platform;
using static Vessa.Tests.Support.ArchiveFiles;

namespace Vessa.Tests.Platform.Bundles;

public sealed class AssetArchiveTests
{
    public sealed class Tree
    {
        public string kind = "";
        public float height;
    }

    [Fact]
    public void AssetsLoadByPathOrNameAsTheirTypeAndTheSameObjectComesBack()
    {
        using var host = new HeadlessHost();
        var texture = Texture.FromPixels(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]);
        var clip = AudioClip.Create("beep", [0f, 0.5f, -0.5f], 1, 8000);
        host.World.Templates.Register("leaf", static () => new SceneObject("Leaf"));
        var archive = AssetArchive.Open(
            Zip(
                ("field/tree.json", Text("""{"kind":"oak","height":2.5}""")),
                ("field/tree.png", texture.EncodePng()),
                ("sounds/beep.wav", clip.ToWav()),
                ("notes.txt", Text("\uFEFFhello")),
                ("leaf.template", Text("leaf\n"))),
            "field");

        Assert.Equal(["field/tree.json", "field/tree.png", "sounds/beep.wav", "notes.txt", "leaf.template"], archive.GetAllAssetNames());
        // tree.json and tree.png share the name "tree", so the requested type picks the JSON
        // entry; the upper case shows that names match in any case.
        var tree = archive.LoadAsset<Tree>("TREE");
        Assert.Equal(("oak", 2.5f), (tree!.kind, tree.height));
        // The path without its extension finds the same entry, and the object decoded first is
        // handed out again.
        Assert.Same(tree, archive.LoadAsset<Tree>("field/tree"));
        var loadedTexture = archive.LoadAsset<Texture>("field/tree.png");
        Assert.Equal((2, 1), (loadedTexture!.Width, loadedTexture.Height));
        Assert.Equal(texture.Pixels.ToArray(), loadedTexture.Pixels.ToArray());
        Assert.Equal(3, archive.LoadAsset<AudioClip>("beep")!.FrameCount);
        // The byte order mark of notes.txt is no part of the text, just as the newline after
        // "leaf" is no part of the template name below.
        Assert.Equal("hello", archive.LoadAsset<string>("notes"));
        Assert.Equal("leaf", archive.LoadAsset<SceneTemplate>("leaf")!.TemplateName);
        // The name exists but its entry is text: a type mismatch gives null, like a missing name.
        Assert.Null(archive.LoadAsset<Texture>("notes"));
        Assert.Null(archive.LoadAsset<Tree>("missing"));
        Assert.True(archive.Contains("beep"));
    }

    [Fact]
    public void UnloadingWithItsObjectsDestroysWhatItsTemplatesMadeAndWithoutLeavesThem()
    {
        using var host = new HeadlessHost();
        host.World.Templates.Register("leaf", static () => new SceneObject("Leaf"));
        var bytes = Zip(("leaf.template", Text("leaf")));

        // Both archives use the one registered template, so unloading b with its objects must
        // destroy b's leaf and spare a's.
        var kept = AssetArchive.Open(bytes, "a");
        var keptLeaf = kept.LoadAsset<SceneTemplate>("leaf")!.Instantiate();
        var dropped = AssetArchive.Open(bytes, "b");
        var droppedLeaf = dropped.LoadAsset<SceneTemplate>("leaf")!.Instantiate();
        kept.Unload(false);
        dropped.Unload(true);
        host.Step();

        Assert.False(keptLeaf.IsDestroyed);
        Assert.True(droppedLeaf.IsDestroyed);
        Assert.False(kept.IsLoaded);
        Assert.Null(kept.LoadAsset<SceneTemplate>("leaf"));
        Assert.False(kept.Contains("leaf"));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("a/../../escape.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/windows/win.ini")]
    [InlineData("a\\..\\..\\escape.txt")]
    [InlineData("\\\\server\\share.txt")]
    [InlineData("field/tree\0.json")]
    [InlineData("\0")]
    public void AnEntryWhoseNameLeavesTheArchiveRefusesTheWholeArchive(string name)
    {
        // The harmless ok.txt comes first, yet Open throws. As an example of a refused name,
        // a/../../escape.txt goes down one level and up two, which ends above the root.
        var error = Assert.Throws<InvalidDataException>(() => AssetArchive.Open(Zip(("ok.txt", Text("x")), (name, Text("y"))), "evil"));
        Assert.Contains("leaves the archive", error.Message);
    }

    [Theory]
    [InlineData(typeof(byte[]))]
    [InlineData(typeof(TextAsset))]
    [InlineData(typeof(string))]
    public void ALargeEntryLoadsWithAboutItsOwnSizeAllocatedAndItsTextWhole(Type type)
    {
        // One to four bytes a character, so characters cross every read boundary; as UTF-16 the text takes as many
        // bytes as its UTF-8 form.
        var text = "\uFEFF" + string.Concat(Enumerable.Repeat("a\u00e9\u20ac\U0001F600", 1_600_000));
        // One repeat is 1 + 2 + 3 + 4 = 10 bytes of UTF-8, so data holds 16,000,000 bytes plus 3
        // for the byte order mark.
        var data = Text(text);
        var archive = AssetArchive.Open(Zip(("big.txt", data)), "big");

        // The counter covers this thread and is first read after Open, so the load alone is
        // measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var asset = archive.LoadAsset("big", type);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var loaded = asset switch
        {
            byte[] bytes => Encoding.UTF8.GetString(bytes),
            TextAsset textAsset => textAsset.Text,
            _ => (string)asset!,
        };
        // A string must already come without the byte order mark, so its length is taken
        // untrimmed; the other two forms may still carry it.
        Assert.Equal(text.TrimStart('\uFEFF').Length, (asset as string ?? loaded.TrimStart('\uFEFF')).Length);
        Assert.True(loaded.TrimStart('\uFEFF') == text[1..], "the text differs");
        // The window is about 14.4 to 18.4 million bytes. A second full-size buffer would bring
        // the total to about 32 million and fail.
        Assert.InRange(allocated, data.Length * 0.9, data.Length * 1.15);
    }

    // Found by fuzzing: a 217-byte archive whose directory gives an entry 167 MB of compressed data and size made
    // each load reserve the size before the entry's own header was read.
    [Fact]
    public void AnEntryWhoseDirectoryClaimsMoreThanTheArchiveHoldsIsRefusedWithoutReservingItsSize()
    {
        using var host = new HeadlessHost();
        var archive = AssetArchive.Open(
            Convert.FromBase64String(
                "UEsDBBQAAAAIAEx7Il5DvrfoAwAAAFwAAAAFAAAAYS50eHRLBABQSwMEFAAAAAgATHsiXucAn8YGAAAABAAAAAwAAABiL2MudGVtcGxhdGXLSU1MAwBQSwECFAMUAAAACABM" +
                "eyJeQ7636AMAAAABAAAABQAAAAAAAAAAAAAApIEAAAAAYS50eHRQSwECFAMUAAAACABMeyJe5wCfxgYAfwAEAAAKDAAAAAAAAAAAAAAApIEmAAAAYi9jLnRlbXBsYXRl" +
                "UEsFBgAAAAACAAIAbQAAAFYAAAAAAA=="),
            "claims");

        foreach (var type in new[] { typeof(byte[]), typeof(TextAsset), typeof(string) })
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            // The false size does not stop Open; the load is refused and gives null, within a
            // limit of 1 MiB.
            Assert.Null(archive.LoadAsset("b/c.template", type));
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        }
    }

    [Fact]
    public void BytesThatAreNotAZipOrHoldOneEntryTwiceAreRefused()
    {
        Assert.Contains("not an archive", Assert.Throws<InvalidDataException>(() => AssetArchive.Open(Text("<html>404</html>"), "page")).Message);
        Assert.Null(AssetArchive.TryOpen([], "empty", out var error));
        Assert.NotNull(error);
        // Names match without regard to case, so a.txt and A.TXT would answer to the same request.
        Assert.Contains("twice", Assert.Throws<InvalidDataException>(() => AssetArchive.Open(Zip(("a.txt", Text("1")), ("A.TXT", Text("2"))), "twice")).Message);
    }

    [Fact]
    public void AnEntryThatDoesNotDecodeIsLoggedAndLoadsAsNone()
    {
        using var host = new HeadlessHost();
        var archive = AssetArchive.Open(Zip(("broken.png", Text("not a png")), ("broken.json", Text("{"))), "broken");

        Assert.Null(archive.LoadAsset<Texture>("broken"));
        Assert.Null(archive.LoadAsset<Tree>("broken"));
        // Each of the two failed loads adds one error that names the archive.
        Assert.Equal(2, host.Log.Count(entry => entry.Level == LogLevel.Error && entry.Message.Contains("archive \"broken\"")));
    }
}
