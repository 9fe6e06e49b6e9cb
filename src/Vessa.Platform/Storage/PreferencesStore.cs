using System.Globalization;

namespace Vessa.Platform;

/// <summary>
/// The app's persistent string-to-string preferences, kept in one JSON file.
/// Changes stay in memory until <see cref="Save"/>, which replaces the file atomically.
/// A file that cannot be read is set aside (renamed, never overwritten) and the store starts empty.
/// Safe to use from several threads.
/// </summary>
public sealed class PreferencesStore
{
    public const string DefaultFileName = "preferences.json";

    private readonly object gate = new();
    private readonly object saveGate = new();
    private readonly Dictionary<string, string> entries;
    private long changeCount;
    private long savedChangeCount;
    private bool unreadableFileInPlace;

    /// <summary>Opens the store kept in <paramref name="filePath"/>, reading what is already saved there.</summary>
    public PreferencesStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        entries = Load();
    }

    /// <summary>Opens the store in the app's data folder.</summary>
    public static PreferencesStore OpenDefault() => new(Path.Combine(DataFolder.Resolve(), DefaultFileName));

    public string FilePath { get; }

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
    /// Writes the entries to <see cref="FilePath"/> if anything changed since the last save.
    /// Throws <see cref="IOException"/> (keeping the changes in memory) when the file cannot be written.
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

            if (unreadableFileInPlace)
            {
                SetAsideUnreadableFileBeforeSave();
            }

            AtomicFile.Write(FilePath, content);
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
        AtomicFile.DeleteStaleTemporaries(FilePath);
        if (!File.Exists(FilePath))
        {
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }

        string problem;
        try
        {
            return PreferencesFileFormat.Parse(File.ReadAllBytes(FilePath));
        }
        catch (InvalidDataException exception)
        {
            problem = exception.Message;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            problem = $"could not be read ({exception.GetType().Name})";
        }

        if (CorruptFile.TrySetAside(FilePath, out var asidePath))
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

    private void SetAsideUnreadableFileBeforeSave()
    {
        if (!File.Exists(FilePath))
        {
            unreadableFileInPlace = false;
            return;
        }

        if (!CorruptFile.TrySetAside(FilePath, out var asidePath))
        {
            throw new IOException(
                $"Preferences were not saved: '{FilePath}' could not be read earlier and still cannot be set aside, so it is left as it is.");
        }

        unreadableFileInPlace = false;
        EngineLog.Info($"Unreadable preferences file '{FilePath}' was set aside as '{asidePath}'.");
    }
}
