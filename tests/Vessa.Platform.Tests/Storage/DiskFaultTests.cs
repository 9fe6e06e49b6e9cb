using System.Diagnostics;
using Vessa.Platform;

namespace Vessa.Tests.Platform.Storage;

/// <summary>
/// A real disk fault: the saving child runs under strace, which makes every fsync fail with EIO as a dying disk does.
/// The save must stop before the rename, so the file keeps its last good content.
/// </summary>
public sealed class DiskFaultTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [StraceFact]
    public void AnFsyncThatFailsStopsTheSaveAndTheOldFileStays()
    {
        var path = temp.File(PreferencesStore.DefaultFileName);
        var seed = new PreferencesStore(path);
        seed.SetInt("generation", 0);
        seed.Save();
        var before = File.ReadAllBytes(path);

        var start = new ProcessStartInfo(StraceFactAttribute.StracePath, ["-f", "-o", "/dev/null", "-e", "trace=fsync", "-e", "inject=fsync:error=EIO", PrefsChild.DotnetHost(), PrefsChild.Dll(), path])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail("the child kept saving although every fsync failed");
        }

        Assert.NotEqual(0, child.ExitCode);
        Assert.Contains("could not be forced to the disk (Input/output error, errno 5)", errors.Result, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal([PreferencesStore.DefaultFileName], temp.FileNames());
    }
}

/// <summary>A test that needs strace able to trace a child; skipped where it is not installed or not allowed.</summary>
public sealed class StraceFactAttribute : FactAttribute
{
    public const string StracePath = "/usr/bin/strace";

    private static readonly Lazy<string?> Unavailable = new(FindProblem);

    public StraceFactAttribute()
    {
        if (Unavailable.Value is { } reason)
        {
            Skip = reason;
        }
    }

    private static string? FindProblem()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(StracePath))
        {
            return $"{StracePath} is not installed.";
        }

        using var probe = Process.Start(new ProcessStartInfo(StracePath, ["-o", "/dev/null", "true"]) { RedirectStandardError = true, UseShellExecute = false })!;
        probe.StandardError.ReadToEnd();
        probe.WaitForExit();
        return probe.ExitCode == 0 ? null : "strace may not trace processes here.";
    }
}
