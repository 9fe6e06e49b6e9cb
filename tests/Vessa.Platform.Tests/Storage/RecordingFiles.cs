using Vessa.Platform;

namespace Vessa.Tests.Support;

/// <summary>
/// The real disk, with every step of the preferences store written down as "step name-of-file" and with one step
/// made to fail on request, as a disk that reports an error would.
/// </summary>
internal sealed class RecordingFiles : IStorageFiles
{
    private readonly IStorageFiles disk = DiskFiles.Instance;
    private readonly List<string> steps = new();

    /// <summary>The step that throws an <see cref="IOException"/>, e.g. "sync" or "read"; none while all succeed.</summary>
    public string? FailingStep { get; set; }

    /// <summary>What <see cref="FailingStep"/> throws; an I/O error unless set.</summary>
    public Func<Exception> Failure { get; set; } = static () => new IOException("Input/output error (injected)");

    public IReadOnlyList<string> Steps => steps;

    public void ClearSteps() => steps.Clear();

    public bool FileExists(string path) => disk.FileExists(path);

    public byte[] ReadAllBytes(string path)
    {
        Step("read", path);
        return disk.ReadAllBytes(path);
    }

    public void CreateDirectory(string path) => disk.CreateDirectory(path);

    public IStorageFile CreateNew(string path)
    {
        Step("create", path);
        return new RecordedFile(this, disk.CreateNew(path), path);
    }

    public IStorageFile OpenAppend(string path)
    {
        Step("append", path);
        return new RecordedFile(this, disk.OpenAppend(path), path);
    }

    public void Move(string source, string destination, bool overwrite)
    {
        Step("rename", $"{Name(source)} -> {Name(destination)}");
        disk.Move(source, destination, overwrite);
    }

    public void Delete(string path)
    {
        Step("delete", path);
        disk.Delete(path);
    }

    public void SyncFolder(string path)
    {
        Step("sync-folder", path);
        disk.SyncFolder(path);
    }

    public IEnumerable<string> EnumerateFiles(string folder, string pattern) => disk.EnumerateFiles(folder, pattern);

    /// <summary>Temporaries carry a random suffix; the steps name them "&lt;file&gt;.tmp".</summary>
    private static string Name(string path)
    {
        var name = Path.GetFileName(path);
        var marker = name.IndexOf(".tmp-", StringComparison.Ordinal);
        return marker < 0 ? name : name[..marker] + ".tmp";
    }

    private void Step(string step, string what)
    {
        steps.Add($"{step} {(what.Contains(" -> ", StringComparison.Ordinal) ? what : Name(what))}");
        if (step == FailingStep)
        {
            throw Failure();
        }
    }

    private sealed class RecordedFile(RecordingFiles owner, IStorageFile file, string path) : IStorageFile
    {
        public void Write(ReadOnlySpan<byte> content)
        {
            owner.Step("write", path);
            file.Write(content);
        }

        public void Sync()
        {
            owner.Step("sync", path);
            file.Sync();
        }

        public void Dispose() => file.Dispose();
    }
}
