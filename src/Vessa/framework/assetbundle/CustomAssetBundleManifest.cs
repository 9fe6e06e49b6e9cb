using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using Vessa.Platform;

namespace KQ.AssetBundle;

/// <summary>
/// The catalogue of a build's archives: for each its direct dependencies, version hash, file-name hash, size and
/// per-platform flag. Published per platform as one gzip file ("Custom{platform}Manifest"); built by the asset tool
/// with <see cref="Add"/> and <see cref="Save(string)"/>, read by the loaders from the fetched bytes.
/// </summary>
/// <remarks>
/// Names are kept as written, and every query looks up the name lower-cased, so archive names are expected to be
/// lower case. Entries keep their insertion order. A file that cannot be read adds nothing: entries are added only
/// once every column has been read.
/// </remarks>
public sealed class CustomAssetBundleManifest
{
    // Manifests from this size on are loaded with collections paused (see PauseCollections), up to the runtime's limit.
    private const int PausedLoadFileBytes = 512 * 1024;
    private const long MaxPausedLoadBytes = 256L * 1024 * 1024;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The contract names this map InfoDic.")]
    private readonly OrderedDictionary<string, Info> InfoDic = new(StringComparer.Ordinal);
    private DependencyWalk? walkScratch;
    private volatile DependencyGraph? graph;

    // Which entries' lists someone outside holds (the caller of Add, or of GetDirectDependencies) and may write to:
    // only those are checked against the graph on a walk.
    private bool[] listHandedOut = [];

    public CustomAssetBundleManifest()
    {
    }

    /// <summary>Reads a whole manifest file.</summary>
    /// <exception cref="InvalidDataException">The bytes are not gzip data.</exception>
    /// <exception cref="EndOfStreamException">The content ends before its last column.</exception>
    /// <exception cref="ArgumentOutOfRangeException">A count is negative or a dependency index is outside the name list.</exception>
    /// <exception cref="FormatException">A version hash is not 32 hexadecimal digits.</exception>
    /// <exception cref="ArgumentException">A name occurs twice.</exception>
    public CustomAssetBundleManifest(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Read(data);
    }

    /// <summary>One archive's record.</summary>
    public sealed class Info
    {
        public Info()
        {
        }

        public Info(string[] dependencies, Hash128 hash, long fileSize, bool byPlatform)
        {
            Dependencies = dependencies;
            Hash = hash;
            FileSize = fileSize;
            ByPlatform = byPlatform;
        }

        /// <summary>Direct dependencies in stored order; empty (never none) in a loaded manifest.</summary>
        public string[] Dependencies { get; set; } = null!;

        public Hash128 Hash { get; set; }

        /// <summary>The hash of the archive's name (<see cref="GetAssetBunldeFileNameHash"/>), set when a file is read.</summary>
        public Hash128 FileNameHash { get; set; }

        public long FileSize { get; set; }

        public bool ByPlatform { get; set; }
    }

    public int Count => InfoDic.Count;

    /// <summary>The entry's direct dependencies (the stored array itself); empty for a name not listed.</summary>
    public string[] GetDirectDependencies(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        var index = InfoDic.IndexOf(bundleName.ToLowerInvariant());
        if (index < 0)
        {
            return [];
        }

        listHandedOut[index] = true;
        return InfoDic.GetAt(index).Value.Dependencies;
    }

    /// <summary>
    /// Every archive <paramref name="bundleName"/> needs, directly or not, once each, each after what it needs; the
    /// name itself is not listed. A dependency that is not listed is neither listed nor followed, and a cycle ends at
    /// the names already being visited.
    /// </summary>
    public string[] GetAllDependencies(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        var root = InfoDic.IndexOf(bundleName.ToLowerInvariant());
        if (root < 0)
        {
            return [];
        }

        // The walk's marks and stack are kept between calls, so a call allocates only its result. Taken out while in
        // use: a second caller at the same moment gets scratch of its own instead of sharing it. The graph itself is
        // never changed, only replaced, so callers may share it.
        var walk = Interlocked.Exchange(ref walkScratch, null) ?? new DependencyWalk();
        try
        {
            var current = graph;
            var result = current is null ? null : walk.Run(current, root, listHandedOut);
            if (result is null)
            {
                // Entries were added since the graph was made, or a list it was made from has been written to (lists
                // are handed out as stored): resolve again from the lists as they are now.
                current = DependencyGraph.Resolve(InfoDic);
                graph = current;
                result = walk.Run(current, root, checkLists: null)!;
            }

            return result;
        }
        finally
        {
            walkScratch = walk;
        }
    }

    public Hash128 GetAssetBundleHash(string bundleName) => GetInfo(bundleName)?.Hash ?? Hash128.Zero;

    public Hash128 GetAssetBundleFileNameHash(string bundleName) => GetInfo(bundleName)?.FileNameHash ?? Hash128.Zero;

    public long GetAssetBundleFileSize(string bundleName) => GetInfo(bundleName)?.FileSize ?? 0;

    public bool GetAssetBundleByPlayformFlag(string bundleName) => GetInfo(bundleName)?.ByPlatform ?? false;

    /// <summary>All names, in entry order.</summary>
    public string[] GetAllAssetBundles()
    {
        var names = new string[InfoDic.Count];
        InfoDic.Keys.CopyTo(names, 0);
        return names;
    }

    /// <summary>Adds an entry under <paramref name="bundleName"/> as written; no dependencies is an empty list.</summary>
    /// <exception cref="ArgumentException">The name is already present; nothing changes.</exception>
    public void Add(string bundleName, string[]? dependencies, Hash128 hash, long fileSize, bool byPlatform)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        if (InfoDic.ContainsKey(bundleName))
        {
            throw new ArgumentException($"The manifest already lists an archive named \"{bundleName}\".", nameof(bundleName));
        }

        InfoDic.Add(bundleName, new Info(dependencies ?? [], hash, fileSize, byPlatform));
        graph = null;
        if (listHandedOut.Length < InfoDic.Count)
        {
            Array.Resize(ref listHandedOut, Math.Max(16, listHandedOut.Length * 2));
        }

        listHandedOut[InfoDic.Count - 1] = true;
    }

    /// <summary>
    /// Writes the manifest file to <paramref name="filePath"/>. The file is replaced as a whole: the content goes to a
    /// temporary sibling first, so a failed write leaves the old file (or none) and no partial one.
    /// </summary>
    public void Save(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        var full = Path.GetFullPath(filePath);
        var temp = full + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                Save(file);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }

    /// <summary>Writes the manifest file's bytes to <paramref name="output"/> (left open).</summary>
    public void Save(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var names = new List<string>(InfoDic.Keys);
        var infos = new List<Info>(InfoDic.Values);
        var positions = new Dictionary<string, int>(names.Count, StringComparer.Ordinal);
        for (var i = 0; i < names.Count; i++)
        {
            positions.TryAdd(names[i], i);
        }

        using var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true);
        using var writer = new BinaryWriter(new BufferedStream(gzip, 1 << 16), Encoding.UTF8, leaveOpen: false);
        writer.Write(names.Count);
        foreach (var name in names)
        {
            writer.Write(name);
        }

        foreach (var info in infos)
        {
            writer.Write(info.Dependencies.Length);
        }

        foreach (var info in infos)
        {
            foreach (var dependency in info.Dependencies)
            {
                writer.Write(dependency is not null && positions.TryGetValue(dependency, out var index) ? index : -1);
            }
        }

        foreach (var info in infos)
        {
            writer.Write(info.Hash.ToString());
        }

        foreach (var info in infos)
        {
            writer.Write(info.FileSize);
        }

        foreach (var info in infos)
        {
            writer.Write(info.ByPlatform);
        }
    }

    /// <summary>The manifest file's bytes.</summary>
    public byte[] ToBytes()
    {
        var output = new MemoryStream();
        Save(output);
        return output.ToArray();
    }

    /// <summary>The hash of the text "_{name}_" with braces, as the file-name hash of an archive.</summary>
    public static Hash128 GetAssetBunldeFileNameHash(string assetBundleName)
    {
        ArgumentNullException.ThrowIfNull(assetBundleName);
        var length = Encoding.UTF8.GetByteCount(assetBundleName);
        Span<byte> utf8 = length <= 1024 ? stackalloc byte[length] : new byte[length];
        Encoding.UTF8.GetBytes(assetBundleName, utf8);
        return FileNameHashOf(utf8);
    }

    // A name read from a file is hashed from its bytes as read, so its text need not be encoded again. Bytes that
    // are not valid UTF-8 hash as written, where the text form would hash their replacement characters.
    private static Hash128 FileNameHashOf(ReadOnlySpan<byte> utf8Name)
    {
        var length = utf8Name.Length + 4;
        Span<byte> text = length <= 1024 ? stackalloc byte[length] : new byte[length];
        text[0] = (byte)'_';
        text[1] = (byte)'{';
        utf8Name.CopyTo(text[2..]);
        text[^2] = (byte)'}';
        text[^1] = (byte)'_';
        return Hash128.Compute(text);
    }

    private Info? GetInfo(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        return InfoDic.TryGetValue(bundleName.ToLowerInvariant(), out var info) ? info : null;
    }

    private void Read(byte[] data)
    {
        InfoDic.Clear();
        graph = null;
        using var unpacking = ManifestUnpacking.Start(data);
        var paused = PauseCollections(data.Length);
        try
        {
            ReadColumns(new ContentReader(unpacking));
        }
        finally
        {
            if (paused)
            {
                ResumeCollections();
            }
        }
    }

    // A large manifest makes hundreds of thousands of small objects that all live on: collections during the load
    // would copy every one of them from generation to generation. The load asks for room for all of them up front
    // instead (about twelve times the file, which a manifest's records stay within); when the runtime cannot
    // give it (or a pause is already on), the load simply runs with collections as usual.
    private static void ResumeCollections()
    {
        try
        {
            if (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion)
            {
                GC.EndNoGCRegion();
            }
        }
        catch (InvalidOperationException)
        {
            // The pause had already ended (more was allocated than asked for): nothing to resume.
        }
    }

    private static bool PauseCollections(int fileBytes)
    {
        if (fileBytes < PausedLoadFileBytes)
        {
            return false;
        }

        try
        {
            return GC.TryStartNoGCRegion(Math.Min(fileBytes * 12L, MaxPausedLoadBytes));
        }
        catch (Exception exception) when (exception is InvalidOperationException or ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    private void ReadColumns(ContentReader reader)
    {
        var count = reader.ReadInt32("the entry count");
        if (count < 0)
        {
            throw new ArgumentOutOfRangeException("data", count, "The custom manifest's entry count is negative.");
        }

        // Every entry takes at least one byte in each column.
        if (!reader.Holds(count))
        {
            throw new EndOfStreamException($"The custom manifest ends early: it cannot hold the {count} entries it announces.");
        }

        var names = new string[count];
        var infos = new List<Info>(count);
        var lowerCaseAsIs = new bool[count];

        var timer = KQDebug.IsActiveLog ? PerfTimer.Start() : (PerfTimer?)null;
        for (var i = 0; i < count; i++)
        {
            var utf8 = reader.ReadTextBytes("a name");
            names[i] = Encoding.UTF8.GetString(utf8);
            infos.Add(new Info { FileNameHash = FileNameHashOf(utf8) });
            lowerCaseAsIs[i] = utf8.IndexOfAnyInRange((byte)'A', (byte)'Z') < 0 && Ascii.IsValid(utf8);
        }

        if (KQDebug.IsActiveLog && timer is { } elapsed)
        {
            KQDebug.Log("CreateFileNameHash:" + elapsed.ElapsedMilliseconds.ToString(System.Globalization.CultureInfo.CurrentCulture) + "ms");
        }

        var slots = 0L;
        var first = new int[count + 1];
        for (var i = 0; i < infos.Count; i++)
        {
            var dependencyCount = reader.ReadInt32("a dependency count");
            if (dependencyCount < 0)
            {
                throw new ArgumentOutOfRangeException("data", dependencyCount, $"The dependency count of \"{names[i]}\" is negative.");
            }

            slots += dependencyCount;
            if (!reader.Holds(slots * sizeof(int)))
            {
                throw new EndOfStreamException($"The custom manifest ends early: it cannot hold the {dependencyCount} dependencies of \"{names[i]}\".");
            }

            infos[i].Dependencies = dependencyCount == 0 ? [] : new string[dependencyCount];
            first[i + 1] = (int)slots;
        }

        var targets = new int[slots];
        for (var i = 0; i < infos.Count; i++)
        {
            var dependencies = infos[i].Dependencies;
            var edge = first[i];
            for (var j = 0; j < dependencies.Length; j++)
            {
                var index = reader.ReadInt32("a dependency index");
                if ((uint)index >= (uint)count)
                {
                    throw new ArgumentOutOfRangeException(
                        "data", index, $"Dependency {j} of \"{names[i]}\" points at position {index}, outside 0 to {count - 1}.");
                }

                dependencies[j] = names[index];
                targets[edge++] = index;
            }
        }

        for (var i = 0; i < infos.Count; i++)
        {
            var text = reader.ReadTextBytes("a version hash");
            if (!Hash128.TryParseUtf8(text, out var hash))
            {
                throw new FormatException($"The version hash of \"{names[i]}\" is not {Hash128.TextLength} hexadecimal digits.");
            }

            infos[i].Hash = hash;
        }

        foreach (var info in infos)
        {
            info.FileSize = reader.ReadInt64("a file size");
        }

        foreach (var info in infos)
        {
            info.ByPlatform = reader.ReadByte("a platform flag") != 0;
        }

        InfoDic.EnsureCapacity(count);
        for (var i = 0; i < count; i++)
        {
            if (!InfoDic.TryAdd(names[i], infos[i]))
            {
                InfoDic.Clear();
                throw new ArgumentException($"The custom manifest lists \"{names[i]}\" twice.", "data");
            }
        }

        listHandedOut = new bool[count];
        graph = DependencyGraph.FromPositions(InfoDic, first, targets, names, lowerCaseAsIs);
    }

    /// <summary>
    /// Reads the encodings of the file (little-endian integers, 7-bit length-prefixed UTF-8 texts) from the unpacked
    /// content, waiting for the unpacking only when a read reaches past what has arrived.
    /// </summary>
    private sealed class ContentReader(ManifestUnpacking unpacking)
    {
        private byte[] content = [];
        private int limit;
        private int position;

        /// <summary>Whether at least <paramref name="length"/> more bytes follow (waiting for them if need be).</summary>
        public bool Holds(long length) => position + length <= limit || Refill(position + length) >= position + length;

        public int ReadInt32(string what) => BinaryPrimitives.ReadInt32LittleEndian(Take(sizeof(int), what));

        public long ReadInt64(string what) => BinaryPrimitives.ReadInt64LittleEndian(Take(sizeof(long), what));

        public byte ReadByte(string what) => Take(1, what)[0];

        public ReadOnlySpan<byte> ReadTextBytes(string what)
        {
            var length = 0;
            for (var shift = 0; ; shift += 7)
            {
                if (shift > 28)
                {
                    throw new InvalidDataException($"The custom manifest holds a damaged text length while reading {what}.");
                }

                var part = ReadByte(what);
                length |= (part & 0x7F) << shift;
                if ((part & 0x80) == 0)
                {
                    break;
                }
            }

            if (length < 0)
            {
                throw new InvalidDataException($"The custom manifest holds a damaged text length while reading {what}.");
            }

            return Take(length, what);
        }

        private ReadOnlySpan<byte> Take(int length, string what)
        {
            if (length > limit - position && Refill((long)position + length) - position < length)
            {
                throw new EndOfStreamException($"The custom manifest ends early, while reading {what}.");
            }

            var slice = content.AsSpan(position, length);
            position += length;
            return slice;
        }

        private int Refill(long needed)
        {
            (content, limit) = unpacking.WaitFor(needed);
            return limit;
        }
    }
}
