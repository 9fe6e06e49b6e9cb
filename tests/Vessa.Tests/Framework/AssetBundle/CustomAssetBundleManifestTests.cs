/*
 * Checks the asset bundle manifest: its binary form, its lookups by name and its dependency walk.
 * A manifest is filled through Add or read from gzipped bytes, and many tests do both, writing
 * with ToBytes and loading the result to compare. Files store dependencies as positions in the
 * entry list, so a loaded copy can be broken in ways a built one cannot, and the bad files cover
 * those cases. Small graphs are written as text and parsed by Graph, while damaged files are
 * assembled with ManifestBytes or cut from a valid sample.
 */
using KQ.AssetBundle;
using Vessa.Platform;

namespace Vessa.Tests.Framework.AssetBundle;

public sealed class CustomAssetBundleManifestTests
{
    private static readonly Hash128 HashA = Hash128.Compute("a-content");
    private static readonly Hash128 HashB = Hash128.Compute("b-content");

    [Fact]
    public void AnEmptyManifestIsFourZeroBytesInsideGzipAndLoadsEmpty()
    {
        var bytes = new CustomAssetBundleManifest().ToBytes();

        // The four bytes are the entry count, a 32-bit zero, with nothing after it.
        Assert.Equal(new byte[4], ManifestBytes.Gunzip(bytes));
        Assert.Empty(new CustomAssetBundleManifest(bytes).GetAllAssetBundles());
    }

    [Fact]
    public void ASavedFileLoadsWithTheSameEntriesInOrderAndDerivedFileNameHashes()
    {
        using var folder = new TempFolder();
        var built = new CustomAssetBundleManifest();
        built.Add("trees", ["textures", "shared"], HashA, 1234, true);
        built.Add("textures", ["shared"], HashB, 99, false);
        // The size does not fit in 32 bits, so it proves that sizes are stored as 64-bit values.
        // The null dependency list must load as an empty one.
        built.Add("shared", null, Hash128.Compute("s"), 5_000_000_000, false);
        // File name hashes are derived on loading, so a manifest that was only built answers with
        // zero.
        Assert.Equal(Hash128.Zero, built.GetAssetBundleFileNameHash("trees"));

        var path = folder.File("CustomLinuxManifest");
        // Saving has to replace a file that is already there.
        File.WriteAllText(path, "an older file");
        built.Save(path);
        var loaded = new CustomAssetBundleManifest(File.ReadAllBytes(path));

        // Exactly one file may remain, so saving must not leave a temporary file behind.
        Assert.Equal(["CustomLinuxManifest"], folder.FileNames());
        Assert.Equal(["trees", "textures", "shared"], loaded.GetAllAssetBundles());
        Assert.Equal(["textures", "shared"], loaded.GetDirectDependencies("trees"));
        Assert.Empty(loaded.GetDirectDependencies("shared"));
        Assert.Equal((HashA, 1234L, true), (loaded.GetAssetBundleHash("trees"), loaded.GetAssetBundleFileSize("trees"), loaded.GetAssetBundleByPlayformFlag("trees")));
        Assert.Equal(5_000_000_000, loaded.GetAssetBundleFileSize("shared"));
        Assert.Equal(CustomAssetBundleManifest.GetAssetBunldeFileNameHash("trees"), loaded.GetAssetBundleFileNameHash("trees"));
        // This is not an interpolated string: the braces and underscores are literally part of the
        // hashed text.
        Assert.Equal(Hash128.Compute("_{trees}_"), loaded.GetAssetBundleFileNameHash("trees"));
    }

    [Fact]
    public void QueriesLowerCaseTheNameSoOnlyLowerCaseEntriesAreFound()
    {
        var manifest = new CustomAssetBundleManifest();
        // Add keeps the spelling as given, but queries look for "hero". This entry is therefore
        // listed and yet out of reach, and lookups answer with zero or false instead of throwing.
        manifest.Add("Hero", [], HashA, 1, true);
        manifest.Add("chars/hero", [], HashB, 2, true);

        Assert.Equal(Hash128.Zero, manifest.GetAssetBundleHash("Hero"));
        Assert.Equal(0, manifest.GetAssetBundleFileSize("hero"));
        Assert.False(manifest.GetAssetBundleByPlayformFlag("Hero"));
        Assert.Equal(HashB, manifest.GetAssetBundleHash("Chars/HERO"));
        Assert.Equal(["Hero", "chars/hero"], manifest.GetAllAssetBundles());
    }

    [Fact]
    public void AddingANamePresentIsRefusedAndChangesNothing()
    {
        var manifest = new CustomAssetBundleManifest();
        manifest.Add("a", ["b"], HashA, 1, false);

        Assert.Throws<ArgumentException>(() => manifest.Add("a", [], HashB, 2, true));
        Assert.Equal(HashA, manifest.GetAssetBundleHash("a"));
        Assert.Single(manifest.GetAllAssetBundles());
    }

    /// <summary>
    /// The walk is post-order: an archive comes after its own dependencies, and the asked name is
    /// left out. For "a:b,c;b:d;c:d;d:" it goes down through b to d, lists d and b, then only c, as
    /// d is already listed. Names without an entry are dropped. Results keep the spelling of the
    /// list that led to them, and when "B" and "b" lead to the same entry the first spelling wins.
    /// </summary>
    public static TheoryData<string, string[], string[]> Walks => new()
    {
        // graph as "name:dep,dep;...", the name asked for, the expected order
        { "a:b,c;b:d;c:d;d:", ["a"], ["d", "b", "c"] },
        { "a:b,c;b:c;c:", ["a"], ["c", "b"] },
        { "a:;b:a", ["a"], [] },
        { "a:b,ghost;b:ghost2", ["a"], ["b"] },
        { "a:b", ["missing"], [] },
        { "a:b;b:a", ["a"], ["b"] },
        { "a:b;b:c;c:a,d;d:", ["a"], ["d", "c", "b"] },
        { "a:a,b;b:", ["a"], ["b"] },
        { "a:B;b:", ["A"], ["B"] },
        { "a:B,b;b:", ["a"], ["B"] },
        // a cycle back to the asked name in another spelling ends there, whatever the spelling asked
        { "p:q;q:P", ["p"], ["q"] },
        { "p:q;q:P", ["P"], ["q"] },
        { "p:q;q:r;r:Q,p", ["p"], ["r", "q"] },
        // a listed name with capitals leads to the entry under its lower-cased name, not to its own entry
        { "a:B;B:c;b:;c:", ["a"], ["B"] },
        { "a:É;É:x;é:;x:", ["a"], ["É"] },
        { "a:b,c,d;b:e;c:e,b;d:c;e:", ["a"], ["e", "b", "c", "d"] },
        { "a:b;b:c;c:b,a;d:a", ["d"], ["c", "b", "a"] },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void AllDependenciesArePostOrderOnceEachAndACycleEnds(string graph, string[] asked, string[] expected)
    {
        var built = Graph(graph);

        Assert.Equal(expected, built.GetAllDependencies(asked[0]));

        // A file's lists are positions, resolved when it is read: the walk of a loaded copy must agree.
        if (built.GetAllAssetBundles().All(name => built.GetDirectDependencies(name).All(IsListed)))
        {
            Assert.Equal(expected, new CustomAssetBundleManifest(built.ToBytes()).GetAllDependencies(asked[0]));
        }

        // Compares exact spellings, so "a:B;b:" skips the check on a loaded copy. A dependency
        // without an entry is saved as -1, and such a file cannot be loaded.
        bool IsListed(string dependency) => built.GetAllAssetBundles().Contains(dependency);
    }

    [Fact]
    public void AWalkFollowsTheListsAsTheyAreNowWhenTheyHaveBeenWrittenToOrAnEntryAdded()
    {
        var loaded = new CustomAssetBundleManifest(Graph("a:c,b;b:x;c:;x:;d:").ToBytes());
        Assert.Equal(["c", "x", "b"], loaded.GetAllDependencies("a"));
        // The returned array is the manifest's own and not a copy, so writing to it changes the
        // next walk. An implementation that remembers walks or resolved positions has to notice
        // such writes.
        loaded.GetDirectDependencies("b")[0] = "d";
        Assert.Equal(["c", "d", "b"], loaded.GetAllDependencies("a"));
        // A name without an entry simply drops out of the walk, also in a loaded manifest.
        loaded.GetDirectDependencies("b")[0] = "ghost";
        Assert.Equal(["c", "b"], loaded.GetAllDependencies("a"));

        // Add keeps this array, so changing it further down changes the manifest. "later" has no
        // entry yet and is left out of the first walks.
        var list = new[] { "b", "later" };
        var built = new CustomAssetBundleManifest();
        built.Add("a", list, HashA, 1, false);
        built.Add("b", [], HashA, 1, false);
        built.Add("c", [], HashA, 1, false);
        Assert.Equal(["b"], built.GetAllDependencies("a"));
        list[0] = "C";
        Assert.Equal(["C"], built.GetAllDependencies("a"));
        // The name now resolves without its list being touched, and its dependency b comes right
        // before it.
        built.Add("later", ["b"], HashA, 1, false);
        Assert.Equal(["C", "b", "later"], built.GetAllDependencies("a"));
    }

    [Fact]
    public void WalksOnSeveralThreadsAtOnceEachGetTheirOwnWholeAnswer()
    {
        // The fixed seed gives the same graph on each run.
        var built = new CustomAssetBundleManifest();
        var random = new Random(7);
        const int entries = 3_000;
        for (var i = 0; i < entries; i++)
        {
            // Dependencies point only to higher numbers, so the graph has no cycles, and the last
            // entry has none because no number is left for it.
            var dependencies = Enumerable.Range(0, i + 1 < entries ? random.Next(1, 4) : 0).Select(_ => $"n{random.Next(i + 1, entries)}");
            built.Add($"n{i}", dependencies.ToArray(), HashA, 1, false);
        }

        var manifest = new CustomAssetBundleManifest(built.ToBytes());
        var roots = Enumerable.Range(0, 40).Select(i => $"n{i * 7}").ToArray();
        // Each expected answer comes from a fresh manifest on one thread, so it shares no state
        // with the manifest that is walked in parallel.
        var expected = roots.Select(root => new CustomAssetBundleManifest(built.ToBytes()).GetAllDependencies(root)).ToArray();

        var wrong = 0;
        // 400 walks over 40 roots ask for each root ten times, on up to eight threads sharing one
        // manifest. Mismatches are counted atomically because the body runs concurrently.
        Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            if (!manifest.GetAllDependencies(roots[i % roots.Length]).SequenceEqual(expected[i % roots.Length]))
            {
                Interlocked.Increment(ref wrong);
            }
        });

        Assert.Equal(0, wrong);
    }

    [Fact]
    public void RepeatedWalksOfOneManifestDoNotLeakMarksIntoEachOther()
    {
        var manifest = Graph("a:b,c;b:d;c:d;d:;e:d");

        Assert.Equal(["d", "b", "c"], manifest.GetAllDependencies("a"));
        // The walk from a has just visited d. Marks left over from it would make d look done and
        // this answer empty.
        Assert.Equal(["d"], manifest.GetAllDependencies("e"));
        Assert.Equal(["d", "b", "c"], manifest.GetAllDependencies("A"));
        manifest.Add("f", ["e", "a"], HashA, 1, false);
        // Within one walk the marks do hold: d is listed for e and not again when a is reached.
        Assert.Equal(["d", "e", "b", "c", "a"], manifest.GetAllDependencies("f"));
    }

    [Fact]
    public void AChainOfTenThousandArchivesIsWalkedWithoutDeepRecursion()
    {
        var manifest = new CustomAssetBundleManifest();
        for (var i = 0; i < 10_000; i++)
        {
            // Each entry depends on the next, which makes one chain. With a recursive call per
            // link, a walk from n0 would nest 10,000 deep and could overflow the stack, which ends
            // the process.
            manifest.Add($"n{i}", i + 1 < 10_000 ? [$"n{i + 1}"] : [], HashA, 1, false);
        }

        var all = manifest.GetAllDependencies("n0");

        // All entries but the asked n0, from the far end of the chain back to n1.
        Assert.Equal(9_999, all.Length);
        Assert.Equal("n9999", all[0]);
        Assert.Equal("n1", all[^1]);
    }

    [Fact]
    public void ALargeFileReadWhileItUnpacksLoadsWholeAndFailsAsASmallOneDoesWhenCutOrDamaged()
    {
        var random = new Random(5);
        var built = new CustomAssetBundleManifest();
        var names = new List<string>();
        for (var i = 0; i < 40_000; i++)
        {
            // The random hex digits compress badly, which helps the file to pass the size checked
            // below. The letters are lower case, so queries can find the names.
            names.Add($"n{i:D5}/{random.NextInt64():x16}");
            // Draws from earlier names only, so the first entry can have no dependencies. The
            // upper bound is exclusive, which keeps an entry from depending on itself.
            var dependencies = Enumerable.Range(0, i == 0 ? 0 : random.Next(0, 3)).Select(_ => names[random.Next(0, i)]).ToArray();
            built.Add(names[i], dependencies, Hash128.Compute(names[i]), random.Next(), (i & 1) == 0);
        }

        var bytes = built.ToBytes();
        // Guards the test itself: with a smaller file it could pass without reaching the reading
        // it is meant for.
        Assert.True(bytes.Length > 1024 * 1024, $"the file is {bytes.Length} bytes: too small to be unpacked beside its reading");

        var loaded = new CustomAssetBundleManifest(bytes);
        Assert.Equal(built.GetAllAssetBundles(), loaded.GetAllAssetBundles());
        foreach (var name in names.Where((_, i) => i % 997 == 0))
        {
            Assert.Equal(built.GetDirectDependencies(name), loaded.GetDirectDependencies(name));
            Assert.Equal((built.GetAssetBundleHash(name), built.GetAssetBundleFileSize(name)), (loaded.GetAssetBundleHash(name), loaded.GetAssetBundleFileSize(name)));
            Assert.Equal(CustomAssetBundleManifest.GetAssetBunldeFileNameHash(name), loaded.GetAssetBundleFileNameHash(name));
        }

        var content = ManifestBytes.Gunzip(bytes);
        // The content is cut before it is compressed again, so the gzip data is valid and only
        // ends too early.
        Assert.Throws<EndOfStreamException>(() => new CustomAssetBundleManifest(ManifestBytes.Gzip(content[..(content.Length * 3 / 5)])));
        var damaged = (byte[])bytes.Clone();
        // Here the compressed bytes are damaged, on a clone so that the valid ones stay intact.
        damaged.AsSpan(bytes.Length / 2, 64).Fill(0xFF);
        var error = Record.Exception(() => new CustomAssetBundleManifest(damaged));
        // Which step notices the damage is left open, so several types are accepted, but loading
        // without an error fails.
        Assert.True(
            error is InvalidDataException or EndOfStreamException or ArgumentOutOfRangeException or FormatException or ArgumentException,
            $"{error?.GetType().Name}: {error?.Message}");
    }

    /// <summary>
    /// Each row fails at one step of reading and names the exception of that step. Cutting the
    /// sample to 9 bytes leaves the 4-byte count, a length byte and four letters of "alpha". The
    /// huge counts must end as a missing-data error, so space cannot be reserved on the word of the
    /// count alone. With a single entry only index 0 is valid, so 1 and -1 are both out of range.
    /// </summary>
    public static TheoryData<string, byte[], Type> BadFiles => new()
    {
        { "not gzip", "plain text, not gzip"u8.ToArray(), typeof(InvalidDataException) },
        { "empty", [], typeof(EndOfStreamException) },
        { "truncated in the names", Cut(Sample(), 9), typeof(EndOfStreamException) },
        { "truncated in the flags", Cut(Sample(), ManifestBytes.Gunzip(Sample()).Length - 1), typeof(EndOfStreamException) },
        { "negative count", new ManifestBytes().Int(-1).Gzipped(), typeof(ArgumentOutOfRangeException) },
        { "count beyond the data", new ManifestBytes().Int(int.MaxValue).Gzipped(), typeof(EndOfStreamException) },
        { "negative dependency count", new ManifestBytes().Int(1).Text("a").Int(-3).Gzipped(), typeof(ArgumentOutOfRangeException) },
        { "dependency count beyond the data", new ManifestBytes().Int(1).Text("a").Int(int.MaxValue).Gzipped(), typeof(EndOfStreamException) },
        { "index out of range", Entry("a", 1, HashA.ToString()), typeof(ArgumentOutOfRangeException) },
        { "index -1", Entry("a", -1, HashA.ToString()), typeof(ArgumentOutOfRangeException) },
        { "bad hash text", Entry("a", 0, "zz"), typeof(FormatException) },
        { "duplicate name", Duplicate(), typeof(ArgumentException) },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileFailsWithTheErrorOfTheStepThatFailed(string what, byte[] data, Type expected)
    {
        var error = Record.Exception(() => new CustomAssetBundleManifest(data));

        Assert.NotNull(error);
        // Compares the exact type, so a derived exception does not pass. The row's description
        // goes into the message to tell which case failed.
        Assert.True(error.GetType() == expected, $"{what}: {error.GetType().Name}: {error.Message}");
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    [Fact]
    public void ADependencyThatIsNotAnEntryIsSavedAsMinusOneAndSuchAFileFailsToLoad()
    {
        var manifest = new CustomAssetBundleManifest();
        manifest.Add("a", ["ghost"], HashA, 1, false);
        var bytes = manifest.ToBytes();

        var content = ManifestBytes.Gunzip(bytes);
        // Skips the entry count (4 bytes), the name "a" with its length byte (2) and the
        // dependency count (4) to reach the first index.
        Assert.Equal(-1, BitConverter.ToInt32(content, 4 + 2 + 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => new CustomAssetBundleManifest(bytes));
    }

    /// <summary>
    /// Parses "name:dep,dep;...". Each node needs its colon, even without dependencies, and the
    /// empty case is handled apart because splitting an empty string gives one empty name, not
    /// none.
    /// </summary>
    private static CustomAssetBundleManifest Graph(string graph)
    {
        var manifest = new CustomAssetBundleManifest();
        foreach (var node in graph.Split(';'))
        {
            var parts = node.Split(':');
            manifest.Add(parts[0], parts[1].Length == 0 ? [] : parts[1].Split(','), HashA, 1, false);
        }

        return manifest;
    }

    private static byte[] Sample()
    {
        var manifest = new CustomAssetBundleManifest();
        manifest.Add("alpha", ["beta"], HashA, 10, true);
        manifest.Add("beta", [], HashB, 20, false);
        return manifest.ToBytes();
    }

    /// <summary>
    /// Cuts the unpacked content and compresses it again, so the failure comes from reading the
    /// manifest and not from gzip.
    /// </summary>
    private static byte[] Cut(byte[] gzipped, int keep) => ManifestBytes.Gzip(ManifestBytes.Gunzip(gzipped)[..keep]);

    /// <summary>
    /// A file with one entry and one dependency. Index 0 points to the entry itself and is valid,
    /// which lets the bad hash case get as far as the hash.
    /// </summary>
    private static byte[] Entry(string name, int dependencyIndex, string hash)
        => new ManifestBytes().Int(1).Text(name).Int(1).Int(dependencyIndex).Text(hash).Long(1).Flag(false).Gzipped();

    /// <summary>
    /// The layout goes field by field, not entry by entry: both names, then both dependency counts,
    /// hashes, sizes and flags. The rest of the data is well formed, so only the repeated name can
    /// fail.
    /// </summary>
    private static byte[] Duplicate()
        => new ManifestBytes().Int(2).Text("a").Text("a").Int(0).Int(0).Text(HashA.ToString()).Text(HashB.ToString())
            .Long(1).Long(2).Flag(false).Flag(false).Gzipped();
}
