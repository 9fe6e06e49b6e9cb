namespace Vessa.Platform;

/// <summary>
/// Replaces a file's content so that a crash at any moment leaves either the old or the new
/// content: the bytes go to a temporary sibling, are forced to disk, and the sibling is renamed over the file.
/// </summary>
internal static class AtomicFile
{
    private const string TempMarker = ".tmp-";

    public static void Write(string path, ReadOnlySpan<byte> content)
    {
        var directory = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(directory);
        var temp = Path.Combine(directory, $"{Path.GetFileName(path)}{TempMarker}{Guid.NewGuid():N}");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        DirectorySync.TryFlush(directory);
    }

    /// <summary>Removes temporaries left behind by a write that was interrupted.</summary>
    public static void DeleteStaleTemporaries(string path)
    {
        var directory = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(directory))
        {
            return;
        }

        foreach (var stale in Directory.EnumerateFiles(directory, $"{Path.GetFileName(path)}{TempMarker}*"))
        {
            TryDelete(stale);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Left for the next load to clean up.
        }
    }
}
