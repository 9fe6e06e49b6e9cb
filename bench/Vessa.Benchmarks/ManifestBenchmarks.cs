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
/// The full dependency list of the root of a graph where every archive is reached (a chain with extra edges to later
/// archives), at 1,000, 10,000 and 100,000 archives: the time per archive should stay flat. The baseline walks the
/// same graph as integer arrays.
/// </summary>
[MemoryDiagnoser]
public class DependencyWalkBenchmarks
{
    private CustomAssetBundleManifest manifest = new();
    private int[][] edges = [];

    [Params(1_000, 10_000, 100_000)]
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
                targets.Add(i + 1);
                for (var extra = random.Next(0, 3); extra > 0; extra--)
                {
                    targets.Add(random.Next(i + 1, Archives));
                }
            }

            edges[i] = targets.ToArray();
            manifest.Add($"n{i}", targets.Select(static t => $"n{t}").ToArray(), Hash128.Compute($"n{i}"), 1, false);
        }
    }

    [Benchmark(Baseline = true)]
    public int IntegerPostOrder()
    {
        var seen = new bool[edges.Length];
        var order = new List<int>(edges.Length);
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
