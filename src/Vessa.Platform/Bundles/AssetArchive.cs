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
    private readonly Dictionary<string, ZipArchiveEntry> byPath = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, List<ZipArchiveEntry>> byShortName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(string Path, Type Type), object> loaded = new();
    private readonly string[] assetNames;
    private readonly object gate = new();

    private AssetArchive(string name, ZipArchive zip)
    {
        Name = name;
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
            return new AssetArchive(name, zip);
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

        if (type == typeof(string))
        {
            return new TextAsset(shortName, bytes).Text;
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

    private byte[] ReadEntry(ZipArchiveEntry entry, string path)
    {
        if (entry.Length > MaxEntryBytes)
        {
            throw new InvalidDataException($"the entry is {entry.Length} bytes, more than {MaxEntryBytes}");
        }

        // Deflate expands at most about 1032 to 1: a header claiming more is a lie, and is not trusted with memory.
        if (entry.Length > (entry.CompressedLength * MaxDeflateRatio) + 1024)
        {
            throw new InvalidDataException($"the entry \"{path}\" claims {entry.Length} bytes, more than its {entry.CompressedLength} compressed bytes can hold");
        }

        using var stream = entry.Open();
        var buffer = new MemoryStream((int)Math.Max(0, entry.Length));
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > MaxEntryBytes)
            {
                throw new InvalidDataException($"the entry \"{path}\" is larger than its header says");
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }
}
