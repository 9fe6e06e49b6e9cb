using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using KQ.AssetBundle;
using Vessa.Platform;

namespace Vessa.Benchmarks;

/// <summary>
/// Loading a custom manifest of 100,000 and 1,000,000 archives (names of about 24 characters, a few dependencies
/// each). Two references in the same run: the floor only unpacks the same file into a buffer made beforehand, and the
/// same-work baseline does everything the loader must (names, file-name hashes, hex parsing of the version hashes,
/// the info records, dependency names, the ordered map) in plain straightforward code over the unpacked bytes.
/// </summary>
[MemoryDiagnoser]
public class ManifestLoadBenchmarks
{
    private byte[] file = [];
    private byte[] unpacked = [];

    [Params(100_000, 1_000_000)]
    public int Entries { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(1234);
        var manifest = new CustomAssetBundleManifest();
        var names = new string[Entries];
        for (var i = 0; i < Entries; i++)
        {
            names[i] = $"chars/field/item_{i:D7}";
            var dependencies = new string[i == 0 ? 0 : random.Next(0, 4)];
            for (var d = 0; d < dependencies.Length; d++)
            {
                dependencies[d] = names[random.Next(0, i)];
            }

            manifest.Add(names[i], dependencies, Hash128.Compute(names[i]), random.Next(1_000, 1_000_000), (i & 1) == 0);
        }

        file = manifest.ToBytes();
        using var gzip = new GZipStream(new MemoryStream(file, writable: false), CompressionMode.Decompress);
        var content = new MemoryStream();
        gzip.CopyTo(content);
        unpacked = new byte[content.Length];
    }

    /// <summary>Only the decompression every reader of the file pays for: into a buffer that exists already.</summary>
    [Benchmark(Baseline = true)]
    public int Gunzip()
    {
        using var gzip = new GZipStream(new MemoryStream(file, writable: false), CompressionMode.Decompress);
        var length = 0;
        int read;
        while ((read = gzip.Read(unpacked, length, unpacked.Length - length)) > 0)
        {
            length += read;
        }

        return length;
    }

    /// <summary>The loader's work written the obvious way: unpack to memory, a binary reader, the public helpers.</summary>
    [Benchmark]
    public int SameWorkPlain()
    {
        var content = new MemoryStream();
        using (var gzip = new GZipStream(new MemoryStream(file, writable: false), CompressionMode.Decompress))
        {
            gzip.CopyTo(content);
        }

        content.Position = 0;
        using var reader = new BinaryReader(content, Encoding.UTF8);
        var count = reader.ReadInt32();
        var names = new string[count];
        var infos = new CustomAssetBundleManifest.Info[count];
        for (var i = 0; i < count; i++)
        {
            names[i] = reader.ReadString();
            infos[i] = new CustomAssetBundleManifest.Info { FileNameHash = Hash128.Compute("_{" + names[i] + "}_") };
        }

        foreach (var info in infos)
        {
            info.Dependencies = new string[reader.ReadInt32()];
        }

        foreach (var info in infos)
        {
            for (var d = 0; d < info.Dependencies.Length; d++)
            {
                info.Dependencies[d] = names[reader.ReadInt32()];
            }
        }

        foreach (var info in infos)
        {
            info.Hash = Hash128.Parse(reader.ReadString());
        }

        foreach (var info in infos)
        {
            info.FileSize = reader.ReadInt64();
        }

        foreach (var info in infos)
        {
            info.ByPlatform = reader.ReadBoolean();
        }

        var map = new OrderedDictionary<string, CustomAssetBundleManifest.Info>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            map.Add(names[i], infos[i]);
        }

        return map.Count;
    }

    [Benchmark]
    public int LoadManifest() => new CustomAssetBundleManifest(file).Count;
}

/// <summary>
/// The full dependency list of the root of a graph where every archive is reached, at 1,000, 10,000 and 100,000
/// archives: the time per archive should stay flat. The graph has the same shape at every size (a chain through all
/// archives plus 0 to 2 more edges from each archive to later ones picked at random: two dependencies an archive on
/// average, a result of all archives but the root), and the manifest is read from its file, as the loaders read it.
/// The baseline is the floor of the walk itself: the same graph as flat integer arrays (where each archive's edges
/// start, where they lead), marks and stack made once and reused, and the same result built from the names.
/// <see cref="FlatArraysWithoutResult"/> is that walk alone: how the bare walk's time per archive grows with the graph
/// leaving the processor's caches, with nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class DependencyWalkBenchmarks
{
    private CustomAssetBundleManifest manifest = new();
    private string[] names = [];
    private int[] first = [];
    private int[] targets = [];
    private int[] marks = [];
    private int[] stackEntry = [];
    private int[] stackNext = [];
    private int[] order = [];
    private int walkNumber;

    [Params(1_000, 10_000, 100_000)]
    public int Archives { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(99);
        var built = new CustomAssetBundleManifest();
        var edges = new List<int>();
        names = new string[Archives];
        first = new int[Archives + 1];
        for (var i = 0; i < Archives; i++)
        {
            names[i] = $"n{i}";
            var start = edges.Count;
            if (i + 1 < Archives)
            {
                edges.Add(i + 1);
                for (var extra = random.Next(0, 3); extra > 0; extra--)
                {
                    edges.Add(random.Next(i + 1, Archives));
                }
            }

            first[i + 1] = edges.Count;
            built.Add(names[i], edges.Skip(start).Select(static t => $"n{t}").ToArray(), Hash128.Compute(names[i]), 1, false);
        }

        manifest = new CustomAssetBundleManifest(built.ToBytes());
        targets = edges.ToArray();
        marks = new int[Archives];
        stackEntry = new int[Archives];
        stackNext = new int[Archives];
        order = new int[Archives];
        walkNumber = 0;
        if (!WalkFlatArrays().SequenceEqual(manifest.GetAllDependencies("n0")))
        {
            throw new InvalidOperationException("The baseline's walk and the manifest's disagree.");
        }
    }

    [Benchmark(Baseline = true)]
    public int FlatArrays() => WalkFlatArrays().Length;

    [Benchmark]
    public int FlatArraysWithoutResult() => WalkFlatArraysInOrder();

    [Benchmark]
    public int GetAllDependencies() => manifest.GetAllDependencies("n0").Length;

    private string[] WalkFlatArrays()
    {
        var count = WalkFlatArraysInOrder();
        var result = new string[count];
        for (var i = 0; i < count; i++)
        {
            result[i] = names[order[i]];
        }

        return result;
    }

    // The post-order of the root's dependencies into order; gives their count.
    private int WalkFlatArraysInOrder()
    {
        var mark = ++walkNumber;
        var count = 0;
        var depth = 1;
        stackEntry[0] = 0;
        stackNext[0] = first[0];
        marks[0] = mark;
        while (depth > 0)
        {
            var entry = stackEntry[depth - 1];
            var next = stackNext[depth - 1];
            if (next < first[entry + 1])
            {
                stackNext[depth - 1] = next + 1;
                var target = targets[next];
                if (marks[target] != mark)
                {
                    marks[target] = mark;
                    stackEntry[depth] = target;
                    stackNext[depth++] = first[target];
                }

                continue;
            }

            if (--depth > 0)
            {
                order[count++] = entry;
            }
        }

        return count;
    }
}
