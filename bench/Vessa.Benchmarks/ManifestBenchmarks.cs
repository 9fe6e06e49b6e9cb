/*
 * Builds asset manifests in memory and times two operations on them: loading one from its
 * compressed bytes, and collecting the dependencies of one archive. Each class creates its input
 * in Setup from a fixed random seed, then compares the manifest type with a hand-written baseline
 * over the same data. The load baseline depends on the byte layout that ToBytes writes, so the two
 * must change together.
 */
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using KQ.AssetBundle;
using Vessa.Platform;

namespace Vessa.Benchmarks;

/// <summary>
/// Loading a custom manifest of 100,000 archives (names of about 24 characters, a few dependencies each), file-name
/// hashes included, against a baseline that only gunzips the same file and reads its columns with a buffered reader.
/// </summary>
[MemoryDiagnoser]
public class ManifestLoadBenchmarks
{
    private const int EntryCount = 100_000;
    private byte[] file = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(1234);
        var manifest = new CustomAssetBundleManifest();
        var names = new string[EntryCount];
        for (var i = 0; i < EntryCount; i++)
        {
            names[i] = $"chars/field/item_{i:D7}";
            // The first entry has no earlier name to point to, so it gets no dependencies; the
            // others get 0 to 3.
            var dependencies = new string[i == 0 ? 0 : random.Next(0, 4)];
            for (var d = 0; d < dependencies.Length; d++)
            {
                // Picks only from names already filled in, indices 0 to i - 1, so no cycle can
                // arise. The same name may be picked twice.
                dependencies[d] = names[random.Next(0, i)];
            }

            manifest.Add(names[i], dependencies, Hash128.Compute(names[i]), random.Next(1_000, 1_000_000), (i & 1) == 0);
        }

        file = manifest.ToBytes();
    }

    [Benchmark(Baseline = true)]
    public long GunzipAndReadColumns()
    {
        using var gzip = new GZipStream(new MemoryStream(file, writable: false), CompressionMode.Decompress);
        using var reader = new BinaryReader(new BufferedStream(gzip, 1 << 16), Encoding.UTF8);
        // The stream is read forward only, so these loops must follow the column order of the file
        // exactly; a skipped or swapped column would misread everything after it.
        var count = reader.ReadInt32();
        var names = new string[count];
        var dependencyCounts = new int[count];
        long checksum = 0;
        for (var i = 0; i < count; i++)
        {
            names[i] = reader.ReadString();
        }

        for (var i = 0; i < count; i++)
        {
            dependencyCounts[i] = reader.ReadInt32();
        }

        for (var i = 0; i < count; i++)
        {
            // Dependency indices lie in one flat run, split by the counts read before. Counts of
            // 0, 2 and 1 mean three integers in all.
            for (var d = 0; d < dependencyCounts[i]; d++)
            {
                checksum += reader.ReadInt32();
            }
        }

        for (var i = 0; i < count; i++)
        {
            checksum += reader.ReadString().Length;
        }

        for (var i = 0; i < count; i++)
        {
            checksum += reader.ReadInt64();
        }

        for (var i = 0; i < count; i++)
        {
            checksum += reader.ReadByte();
        }

        return checksum + names.Length;
    }

    [Benchmark]
    public int LoadManifest() => new CustomAssetBundleManifest(file).Count;
}

/// <summary>
/// The full dependency list of the root of a graph where every archive is reached (a chain with extra edges to later
/// archives), at 1,000 and 10,000 archives: the time should grow with the size, not faster. The baseline walks the
/// same graph as integer arrays.
/// </summary>
[MemoryDiagnoser]
public class DependencyWalkBenchmarks
{
    private CustomAssetBundleManifest manifest = new();
    private int[][] edges = [];

    [Params(1_000, 10_000)]
    public int Archives { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(99);
        manifest = new CustomAssetBundleManifest();
        edges = new int[Archives][];
        for (var i = 0; i < Archives; i++)
        {
            var targets = new List<int>();
            if (i + 1 < Archives)
            {
                // The link to the next archive makes every archive reachable from n0. Extra edges
                // also point to later indices only, so the graph has no cycle, though an extra may
                // repeat a target.
                targets.Add(i + 1);
                for (var extra = random.Next(0, 3); extra > 0; extra--)
                {
                    targets.Add(random.Next(i + 1, Archives));
                }
            }

            edges[i] = targets.ToArray();
            // Dependencies are named before their own entries are added: n0 refers to n1 while
            // only n0 is being added.
            manifest.Add($"n{i}", targets.Select(static t => $"n{t}").ToArray(), Hash128.Compute($"n{i}"), 1, false);
        }
    }

    [Benchmark(Baseline = true)]
    public int IntegerPostOrder()
    {
        var seen = new bool[edges.Length];
        var order = new List<int>(edges.Length);
        // Each stack item holds a node and the index of its next edge, so the walk can resume
        // there without recursion, which could go as deep as the number of archives. With edges 0
        // to 1 and 2, and 1 to 2, the order is 2, 1, 0.
        var stack = new Stack<(int Node, int Next)>();
        stack.Push((0, 0));
        seen[0] = true;
        while (stack.Count > 0)
        {
            var (node, next) = stack.Pop();
            if (next < edges[node].Length)
            {
                stack.Push((node, next + 1));
                var target = edges[node][next];
                if (!seen[target])
                {
                    // Marked when pushed, not when finished, so a node reached by several edges is
                    // put in the order once.
                    seen[target] = true;
                    stack.Push((target, 0));
                }

                continue;
            }

            order.Add(node);
        }

        return order.Count;
    }

    [Benchmark]
    public int GetAllDependencies() => manifest.GetAllDependencies("n0").Length;
}
