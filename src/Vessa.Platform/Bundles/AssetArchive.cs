using System.IO.Compression;
using System.Text.Json;

namespace Vessa.Platform;

/// <summary>
/// A packaged archive of named assets: a zip file whose entries are JSON data (<c>.json</c>), PNG textures
/// (<c>.png</c>), WAV clips (<c>.wav</c>), text (<c>.txt</c> and anything else) and scene templates (<c>.template</c>,
/// whose text names a template registered with the world). An asset is found by its entry path, by that path
/// without extension, or by its file name without extension, all without regard to letter case; the requested type
/// picks among entries that share a name. Loading the same asset as the same type twice gives the same object.
/// </summary>
/// <remarks>
/// Opening reads the zip's directory and refuses the whole archive when an entry name would leave it (a rooted path,
/// a drive, a ".." segment), when two entries share a path, or when the bytes are not a zip file. Entries are read
/// when first loaded.
/// </remarks>
public sealed class AssetArchive
{
    /// <summary>The largest entry read; a larger one (or one whose header lies about its size) is refused.</summary>
    public const long MaxEntryBytes = 256L * 1024 * 1024;

    private const long MaxDeflateRatio = 1032;

    private static readonly JsonSerializerOptions FallbackJson = new() { IncludeFields = true };

    private readonly ZipArchive zip;
    private readonly long fileLength;
    private readonly Dictionary<string, ZipArchiveEntry> byPath = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, List<ZipArchiveEntry>> byShortName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(string Path, Type Type), object> loaded = new();
    private readonly string[] assetNames;
    private readonly object gate = new();

    private AssetArchive(string name, ZipArchive zip, long fileLength)
    {
        Name = name;
        this.fileLength = fileLength;
        this.zip = zip;
        var names = new List<string>();
        foreach (var entry in zip.Entries)
        {
            var path = entry.FullName.Replace('\\', '/');
            if (path.EndsWith('/'))
            {
                continue;
            }

            CheckEntryName(name, entry.FullName, path);
            if (!byPath.TryAdd(path, entry))
            {
                throw new InvalidDataException($"Archive \"{name}\" holds the entry \"{path}\" twice.");
            }

            names.Add(path);
            AddShortName(WithoutExtension(path), entry);
            var fileName = WithoutExtension(Path.GetFileName(path));
            if (!string.Equals(fileName, WithoutExtension(path), StringComparison.OrdinalIgnoreCase))
            {
                AddShortName(fileName, entry);
            }
        }

        assetNames = names.ToArray();
    }

    /// <summary>The archive's name (for messages).</summary>
    public string Name { get; }

    /// <summary>False once <see cref="Unload"/> has run.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>How to read JSON entries as records; the running world's resource reader unless set.</summary>
    public Func<string, Type, object?>? JsonReader { get; set; }

    /// <summary>Opens an archive from its file's bytes.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a zip file, or an entry name is refused.</exception>
    public static AssetArchive Open(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(name);
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (InvalidDataException exception)
        {
            throw new InvalidDataException($"\"{name}\" is not an archive: {exception.Message}", exception);
        }

        try
        {
            return new AssetArchive(name, zip, data.LongLength);
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    /// <summary>Opens an archive, or gives none with the reason when the bytes are not a usable archive.</summary>
    public static AssetArchive? TryOpen(byte[] data, string name, out string? error)
    {
        try
        {
            error = null;
            return Open(data, name);
        }
        catch (InvalidDataException exception)
        {
            error = exception.Message;
            return null;
        }
    }

    /// <summary>The entry paths of every asset, in the archive's order.</summary>
    public string[] GetAllAssetNames() => (string[])assetNames.Clone();

    /// <summary>Whether an asset of any type is found under <paramref name="name"/>.</summary>
    public bool Contains(string name) => IsLoaded && Find(name, typeof(object)) is not null;

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset <paramref name="name"/> as <paramref name="type"/>, or none when the archive has no such asset of that
    /// type (or has been unloaded). An entry that cannot be read as the type is logged and gives none.
    /// </summary>
    public object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        lock (gate)
        {
            if (!IsLoaded)
            {
                return null;
            }

            var entry = Find(name, type);
            if (entry is null)
            {
                return null;
            }

            var path = entry.FullName.Replace('\\', '/');
            if (loaded.TryGetValue((path, type), out var asset))
            {
                return asset;
            }

            try
            {
                asset = Convert(entry, path, type);
            }
            catch (Exception exception) when (exception is InvalidDataException or JsonException or IOException or NotSupportedException)
            {
                EngineLog.Error($"Asset \"{path}\" of archive \"{Name}\" couldn't be read as {type.Name}: {exception.Message}");
                return null;
            }

            if (asset is not null)
            {
                loaded[(path, type)] = asset;
            }

            return asset;
        }
    }

    /// <summary>The raw bytes of an entry found by name, or none.</summary>
    public byte[]? LoadBytes(string name) => LoadAsset<byte[]>(name);

    /// <summary>
    /// Closes the archive. With <paramref name="unloadAllLoadedObjects"/> the objects made from it are destroyed as
    /// well (instances of its templates); without, they stay and only the archive goes.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (gate)
        {
            if (!IsLoaded)
            {
                return;
            }

            IsLoaded = false;
            if (unloadAllLoadedObjects)
            {
                foreach (var asset in loaded.Values)
                {
                    (asset as SceneTemplate)?.DestroyInstances();
                }
            }

            loaded.Clear();
            zip.Dispose();
        }
    }

    public override string ToString() => $"AssetArchive \"{Name}\"";

    /// <summary>Whether <paramref name="data"/> opens as an archive (for tools and caches).</summary>
    public static bool IsArchive(byte[] data) => TryOpen(data, "archive", out _) is { } archive && Close(archive);

    private static bool Close(AssetArchive archive)
    {
        archive.Unload(false);
        return true;
    }

    private static void CheckEntryName(string archive, string raw, string path)
    {
        var rooted = path.StartsWith('/') || (path.Length >= 2 && path[1] == ':') || Path.IsPathRooted(path);
        var climbs = path.Split('/').Any(static segment => segment == "..");
        if (rooted || climbs || path.Length == 0 || path.Contains('\0'))
        {
            throw new InvalidDataException($"Archive \"{archive}\" holds the entry \"{raw}\", whose name leaves the archive.");
        }
    }

    private static string WithoutExtension(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        return dot > slash + 1 ? path[..dot] : path;
    }

    private static string ExtensionOf(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        return dot > slash + 1 ? path[dot..].ToLowerInvariant() : "";
    }

    private void AddShortName(string key, ZipArchiveEntry entry)
    {
        if (!byShortName.TryGetValue(key, out var list))
        {
            list = new List<ZipArchiveEntry>(1);
            byShortName[key] = list;
        }

        list.Add(entry);
    }

    private ZipArchiveEntry? Find(string name, Type type)
    {
        var key = name.Replace('\\', '/');
        if (byPath.TryGetValue(key, out var exact) && Fits(exact, type))
        {
            return exact;
        }

        if (byShortName.TryGetValue(key, out var candidates))
        {
            foreach (var candidate in candidates)
            {
                if (Fits(candidate, type))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    private static bool Fits(ZipArchiveEntry entry, Type type)
    {
        var extension = ExtensionOf(entry.FullName);
        if (type == typeof(object) || type == typeof(byte[]) || type == typeof(TextAsset) || type == typeof(string))
        {
            return true;
        }

        if (type == typeof(Texture))
        {
            return extension == ".png";
        }

        if (type == typeof(AudioClip))
        {
            return extension == ".wav";
        }

        if (type == typeof(SceneTemplate))
        {
            return extension == ".template";
        }

        return extension == ".json";
    }

    private object? Convert(ZipArchiveEntry entry, string path, Type type)
    {
        if (type == typeof(string))
        {
            return ReadText(entry, path);
        }

        var bytes = ReadEntry(entry, path);
        var shortName = WithoutExtension(Path.GetFileName(path));
        if (type == typeof(byte[]))
        {
            return bytes;
        }

        if (type == typeof(object))
        {
            return new TextAsset(shortName, bytes);
        }

        if (type == typeof(TextAsset))
        {
            return new TextAsset(shortName, bytes);
        }

        if (type == typeof(Texture))
        {
            return Texture.DecodePng(bytes, shortName);
        }

        if (type == typeof(AudioClip))
        {
            return WavFile.Read(shortName, bytes);
        }

        var text = new TextAsset(shortName, bytes).Text;
        if (type == typeof(SceneTemplate))
        {
            var templateName = text.Trim();
            if (templateName.Length == 0)
            {
                throw new InvalidDataException("the template entry names no template");
            }

            return new SceneTemplate(shortName, templateName);
        }

        var reader = JsonReader ?? World.Current?.Resources.JsonReader;
        return reader is not null ? reader(text, type) : JsonSerializer.Deserialize(text, type, FallbackJson);
    }

    // An entry is read straight into an array of the size its header gives, so loading it takes about its size in
    // memory; an entry whose data is longer or shorter than its header says is refused.
    private byte[] ReadEntry(ZipArchiveEntry entry, string path)
    {
        var length = CheckedLength(entry, path);

        // Opening checks the entry's own header before its size is trusted with memory.
        using var stream = entry.Open();
        var bytes = GC.AllocateUninitializedArray<byte>((int)length);
        if (stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false) < bytes.Length)
        {
            throw new InvalidDataException($"the entry \"{path}\" is shorter than its header says");
        }

        RefuseMore(stream, path);
        return bytes;
    }

    // Text is decoded from the entry's data as it unpacks, once to count its characters and once into the string, so
    // no copy of the bytes is held beside it. A leading byte-order mark is dropped, as a text asset does.
    private string ReadText(ZipArchiveEntry entry, string path)
    {
        var length = CheckedLength(entry, path);
        var charCount = DecodeEntry(entry, path, length, default);
        if (charCount == 0)
        {
            return "";
        }

        return string.Create(charCount, (Entry: entry, Path: path, Length: length), static (span, read) =>
        {
            if (DecodeEntry(read.Entry, read.Path, read.Length, span) != span.Length)
            {
                throw new InvalidDataException($"the entry \"{read.Path}\" changed while it was read");
            }
        });
    }

    // Decodes the entry as UTF-8 into target (or only counts when target is empty); returns the characters.
    private static int DecodeEntry(ZipArchiveEntry entry, string path, long length, Span<char> target)
    {
        var decoder = new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetDecoder();
        var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            using var stream = entry.Open();
            long total = 0;
            var chars = 0L;
            var first = true;
            int read;
            while ((read = stream.ReadAtLeast(chunk, chunk.Length, throwOnEndOfStream: false)) > 0)
            {
                total += read;
                if (total > length)
                {
                    throw new InvalidDataException($"the entry \"{path}\" is larger than its header says");
                }

                var bytes = chunk.AsSpan(0, read);
                if (first && bytes.StartsWith("\uFEFF"u8))
                {
                    bytes = bytes[3..];
                }

                first = false;
                chars += Decode(decoder, bytes, target, chars, flush: false);
            }

            if (total < length)
            {
                throw new InvalidDataException($"the entry \"{path}\" is shorter than its header says");
            }

            chars += Decode(decoder, [], target, chars, flush: true);
            return chars <= int.MaxValue ? (int)chars : throw new InvalidDataException($"the entry \"{path}\" is too long a text");
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private static long Decode(System.Text.Decoder decoder, ReadOnlySpan<byte> bytes, Span<char> target, long at, bool flush)
    {
        if (target.IsEmpty)
        {
            // Counting goes through a scratch buffer: only a conversion carries a character split between reads over.
            Span<char> scratch = stackalloc char[1024];
            var counted = 0L;
            bool completed;
            int produced;
            do
            {
                decoder.Convert(bytes, scratch, flush, out var used, out produced, out completed);
                counted += produced;
                bytes = bytes[used..];
            }
            while (!bytes.IsEmpty || (!completed && produced > 0));

            return counted;
        }

        try
        {
            var into = at <= target.Length ? target[(int)at..] : [];
            decoder.Convert(bytes, into, flush, out var bytesUsed, out var charsUsed, out _);
            return bytesUsed == bytes.Length ? charsUsed : throw new InvalidDataException("the text is longer than it was counted");
        }
        catch (ArgumentException)
        {
            throw new InvalidDataException("the text is longer than it was counted");
        }
    }

    private long CheckedLength(ZipArchiveEntry entry, string path)
    {
        if (entry.CompressedLength < 0 || entry.CompressedLength > fileLength)
        {
            throw new InvalidDataException($"the entry \"{path}\" claims {entry.CompressedLength} compressed bytes, more than the archive's {fileLength}");
        }

        if (entry.Length is < 0 or > MaxEntryBytes)
        {
            throw new InvalidDataException($"the entry \"{path}\" is {entry.Length} bytes, more than {MaxEntryBytes}");
        }

        // Deflate expands at most about 1032 to 1: a header claiming more is a lie, and is not trusted with memory.
        if (entry.Length > (entry.CompressedLength * MaxDeflateRatio) + 1024)
        {
            throw new InvalidDataException($"the entry \"{path}\" claims {entry.Length} bytes, more than its {entry.CompressedLength} compressed bytes can hold");
        }

        return entry.Length;
    }

    private static void RefuseMore(Stream stream, string path)
    {
        Span<byte> probe = stackalloc byte[1];
        if (stream.Read(probe) > 0)
        {
            throw new InvalidDataException($"the entry \"{path}\" is larger than its header says");
        }
    }
}
