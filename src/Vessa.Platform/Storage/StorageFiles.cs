namespace Vessa.Platform;

/// <summary>
/// The file operations the preferences store is made of. <see cref="DiskFiles"/> is the real disk, which forces data
/// to storage and reports when the disk refuses; tests put their own in to watch the order of the steps or to fail one.
/// </summary>
internal interface IStorageFiles
{
    bool FileExists(string path);

    byte[] ReadAllBytes(string path);

    void CreateDirectory(string path);

    /// <summary>Creates <paramref name="path"/> for writing; it must not exist yet.</summary>
    IStorageFile CreateNew(string path);

    /// <summary>Opens <paramref name="path"/> for writing at its end, creating it when it does not exist.</summary>
    IStorageFile OpenAppend(string path);

    void Move(string source, string destination, bool overwrite);

    void Delete(string path);

    /// <summary>Forces the folder's entries (a rename inside it) to storage; <see cref="IOException"/> when the disk fails.</summary>
    void SyncFolder(string path);

    IEnumerable<string> EnumerateFiles(string folder, string pattern);
}

/// <summary>A file open for writing.</summary>
internal interface IStorageFile : IDisposable
{
    void Write(ReadOnlySpan<byte> content);

    /// <summary>Forces what was written to storage; <see cref="IOException"/> when the disk reports a failure.</summary>
    void Sync();
}

/// <summary>The real file system.</summary>
internal sealed class DiskFiles : IStorageFiles
{
    public static readonly DiskFiles Instance = new();

    private DiskFiles()
    {
    }

    public bool FileExists(string path) => File.Exists(path);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public IStorageFile CreateNew(string path)
        => new DiskFile(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None));

    public IStorageFile OpenAppend(string path)
        => new DiskFile(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read));

    public void Move(string source, string destination, bool overwrite) => File.Move(source, destination, overwrite);

    public void Delete(string path) => File.Delete(path);

    public void SyncFolder(string path) => FileSync.SyncFolder(path);

    public IEnumerable<string> EnumerateFiles(string folder, string pattern)
        => Directory.Exists(folder) ? Directory.EnumerateFiles(folder, pattern) : [];

    private sealed class DiskFile(FileStream stream) : IStorageFile
    {
        public void Write(ReadOnlySpan<byte> content) => stream.Write(content);

        public void Sync()
        {
            stream.Flush();
            FileSync.SyncFile(stream);
        }

        public void Dispose() => stream.Dispose();
    }
}
