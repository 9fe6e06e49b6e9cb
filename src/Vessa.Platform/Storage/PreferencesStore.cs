using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vessa.Platform;

/// <summary>
/// The app's persistent string-to-string preferences, kept in one JSON file.
/// Changes stay in memory until <see cref="Save"/>, which replaces the file atomically and durably.
/// A file whose content cannot be parsed is set aside (renamed, never overwritten) and the store starts empty; a file
/// that cannot be read at all (an I/O error, no permission) is left in place and is not saved over during this run.
/// Safe to use from several threads.
/// </summary>
public sealed class PreferencesStore
{
    public const string DefaultFileName = "preferences.json";

    /// <summary>The side file, beside the preferences file, that keeps the stored text of discarded entries.</summary>
    public const string DiscardedFileSuffix = ".discarded.jsonl";

    private readonly object gate = new();
    private readonly object saveGate = new();
    private readonly IStorageFiles files;
    private readonly Dictionary<string, string> entries;
    private long changeCount;
    private long savedChangeCount;
    private bool unreadableFileInPlace;
    private string? readFailure;

    /// <summary>Opens the store kept in <paramref name="filePath"/>, reading what is already saved there.</summary>
    public PreferencesStore(string filePath)
        : this(filePath, DiskFiles.Instance)
    {
    }

    internal PreferencesStore(string filePath, IStorageFiles files)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        ArgumentNullException.ThrowIfNull(files);
        this.files = files;
        FilePath = Path.GetFullPath(filePath);
        entries = Load();
    }

    /// <summary>Opens the store in the app's data folder.</summary>
    public static PreferencesStore OpenDefault() => new(Path.Combine(DataFolder.Resolve(), DefaultFileName));

    public string FilePath { get; }

    /// <summary>Where <see cref="DiscardKey"/> keeps what it removes: one JSON line per discarded entry.</summary>
    public string DiscardedFilePath => FilePath + DiscardedFileSuffix;

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return entries.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            if (entries.TryGetValue(key, out var current) && current == value)
            {
                return;
            }

            entries[key] = value;
            changeCount++;
        }
    }

    /// <summary>The entry read as a whole number; <paramref name="defaultValue"/> when missing or not a number.</summary>
    public int GetInt(string key, int defaultValue = 0)
        => int.TryParse(GetRaw(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The entry read as a number; <paramref name="defaultValue"/> when missing or not a number.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
        => float.TryParse(GetRaw(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    public void SetFloat(string key, float value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return entries.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.Remove(key))
            {
                changeCount++;
            }
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (entries.Count > 0)
            {
                entries.Clear();
                changeCount++;
            }
        }
    }

    /// <summary>
    /// Removes an entry the app cannot use, after appending its stored text (with <paramref name="reason"/> and the
    /// time) to the side file <see cref="DiscardedFilePath"/>, so that a person or another build can bring it back.
    /// The stored text goes to that file only, never to the log. When the side file cannot be written the entry is
    /// left in place and false is returned.
    /// </summary>
    public bool DiscardKey(string key, string reason)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(reason);
        string value;
        lock (gate)
        {
            if (!entries.TryGetValue(key, out var stored))
            {
                return true;
            }

            value = stored;
        }

        try
        {
            files.CreateDirectory(Path.GetDirectoryName(DiscardedFilePath)!);
            using (var file = files.OpenAppend(DiscardedFilePath))
            {
                file.Write(DiscardedLine(key, reason, value));
                file.Sync();
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Preferences entry could not be kept aside in '{DiscardedFilePath}' ({exception.GetType().Name}: {exception.Message}); it stays in place.");
            return false;
        }

        lock (gate)
        {
            // Only the value that was kept aside is removed; a newer one set meanwhile stays.
            if (entries.TryGetValue(key, out var current) && current == value && entries.Remove(key))
            {
                changeCount++;
            }
        }

        EngineLog.Info($"A discarded preferences entry was kept aside in '{DiscardedFilePath}'.");
        return true;
    }

    /// <summary>
    /// Writes the entries to <see cref="FilePath"/> if anything changed since the last save.
    /// Throws <see cref="IOException"/> (keeping the changes in memory, and the file as it was) when the file cannot be
    /// written or forced to storage, or when it could not be read at start-up.
    /// </summary>
    public void Save()
    {
        // Saves are serialised so an older snapshot can never land after a newer one.
        lock (saveGate)
        {
            byte[] content;
            long snapshot;
            lock (gate)
            {
                if (changeCount == savedChangeCount)
                {
                    return;
                }

                content = PreferencesFileFormat.Serialize(entries);
                snapshot = changeCount;
            }

            if (readFailure is not null)
            {
                throw new IOException($"the preferences file '{FilePath}' could not be read when the app started ({readFailure}), so it is not written over");
            }

            if (unreadableFileInPlace)
            {
                SetAsideUnreadableFileBeforeSave();
            }

            AtomicFile.Write(files, FilePath, content);
            lock (gate)
            {
                savedChangeCount = snapshot;
            }
        }
    }

    private string? GetRaw(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return entries.GetValueOrDefault(key);
        }
    }

    private Dictionary<string, string> Load()
    {
        AtomicFile.DeleteStaleTemporaries(files, FilePath);
        if (!files.FileExists(FilePath))
        {
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }

        byte[] content;
        try
        {
            content = files.ReadAllBytes(FilePath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Nothing says the content is bad: keep the file for a later start that can read it.
            readFailure = $"{exception.GetType().Name}: {exception.Message}";
            EngineLog.Error(
                $"Preferences file '{FilePath}' could not be read ({readFailure}); it is left as it is, the preferences start empty and are not saved over it until the app starts again.");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }

        string problem;
        try
        {
            return PreferencesFileFormat.Parse(content);
        }
        catch (InvalidDataException exception)
        {
            problem = exception.Message;
        }

        if (CorruptFile.TrySetAside(files, FilePath, out var asidePath))
        {
            EngineLog.Error(
                $"Preferences file '{FilePath}' {problem}; it was set aside as '{asidePath}' and the preferences start empty.");
        }
        else
        {
            unreadableFileInPlace = true;
            EngineLog.Error(
                $"Preferences file '{FilePath}' {problem} and could not be set aside; the preferences start empty and will not be saved over it.");
        }

        return new Dictionary<string, string>(StringComparer.Ordinal);
    }

    private static byte[] DiscardedLine(string key, string reason, string value)
    {
        using var buffer = new MemoryStream();
        // Base64's '+' and '/' stay as they are, so a person can copy a value back by hand.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            // A stamp for the person reading the file; nothing computes with it.
#pragma warning disable RS0030 // a file stamp for a person: the wall clock is the right clock here
            writer.WriteString("discardedAt", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
#pragma warning restore RS0030
            writer.WriteString("key", key);
            writer.WriteString("reason", reason);
            writer.WriteString("value", value);
            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void SetAsideUnreadableFileBeforeSave()
    {
        if (!files.FileExists(FilePath))
        {
            unreadableFileInPlace = false;
            return;
        }

        if (!CorruptFile.TrySetAside(files, FilePath, out var asidePath))
        {
            throw new IOException(
                $"Preferences were not saved: '{FilePath}' could not be read earlier and still cannot be set aside, so it is left as it is.");
        }

        unreadableFileInPlace = false;
        EngineLog.Info($"Unreadable preferences file '{FilePath}' was set aside as '{asidePath}'.");
    }
}
