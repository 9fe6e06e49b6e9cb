namespace Vessa.Platform;

/// <summary>
/// Replaces a file's content so that a crash at any moment leaves either the old or the new content: the bytes go
/// to a temporary sibling, which is forced to storage and renamed over the file, and then the folder is forced too.
/// A step the disk refuses stops the write with an <see cref="IOException"/>; until the rename the old file is untouched.
/// </summary>
internal static class AtomicFile
{
    private const string TempMarker = ".tmp-";

    public static void Write(string path, ReadOnlySpan<byte> content) => Write(DiskFiles.Instance, path, content);

    public static void Write(IStorageFiles files, string path, ReadOnlySpan<byte> content)
    {
        var directory = Path.GetDirectoryName(path)!;
        files.CreateDirectory(directory);
        var temp = Path.Combine(directory, $"{Path.GetFileName(path)}{TempMarker}{Guid.NewGuid():N}");
        try
        {
            using (var file = files.CreateNew(temp))
            {
                file.Write(content);
                file.Sync();
            }

            files.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(files, temp);
            throw;
        }

        files.SyncFolder(directory);
    }

    /// <summary>Removes temporaries left behind by a write that was interrupted.</summary>
    public static void DeleteStaleTemporaries(IStorageFiles files, string path)
    {
        try
        {
            foreach (var stale in files.EnumerateFiles(Path.GetDirectoryName(path)!, $"{Path.GetFileName(path)}{TempMarker}*").ToArray())
            {
                TryDelete(files, stale);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed: the temporaries wait for a later start.
        }
    }

    private static void TryDelete(IStorageFiles files, string path)
    {
        try
        {
            files.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Left for the next load to clean up.
        }
    }
}
