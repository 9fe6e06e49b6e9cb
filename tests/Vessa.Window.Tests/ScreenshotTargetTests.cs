/*
 * Checks which paths a screenshot may be written to and what is left on disk afterwards. A named
 * pipe made with mkfifo is tried against the command line, a script and the write itself, while
 * new and existing files must pass. Each test lists its temporary folder at the end, so a leftover
 * file would show up as an extra name.
 */
using System.Runtime.InteropServices;
using Vessa.Platform.Desktop;

namespace Vessa.Tests.Window;

/// <summary>Where a screenshot may go: a new or regular file, never a device, pipe or socket; a failed write leaves nothing.</summary>
public sealed class ScreenshotTargetTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vessa-shot-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void APipeIsRefusedOnTheCommandLineInAScriptAndAtTheWrite()
    {
        var pipe = MakePipe("pipe.png");

        var commandLine = DesktopCommandLine.Parse(["--frames", "3", "--screenshot", pipe]);
        var script = InputScript.Parse($"at 3 screenshot {pipe}", "s.txt", 540, 960);
        // The write makes its own check, whatever the two parsers said. Opening a pipe for writing
        // would normally block until something reads from it.
        var write = Assert.Throws<IOException>(() => ScreenCapture.WriteFile(pipe, [1, 2, 3]));

        Assert.Contains("is not a regular file", commandLine.Error);
        Assert.Equal($"s.txt:1: the screenshot path \"{pipe}\" is not a regular file (a device, pipe or socket); give the path of a PNG file.", Assert.Single(script.Errors));
        Assert.Contains("not a regular file", write.Message);
        Assert.True(ScreenshotTarget.IsSomethingButARegularFile(pipe), "the pipe is still there");
        Assert.Equal(["pipe.png"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void ANewFileOrARegularOneIsAccepted()
    {
        var existing = Path.Combine(folder, "old.png");
        File.WriteAllText(existing, "old");

        Assert.Null(ScreenshotTarget.Problem(existing, out _));
        Assert.Null(ScreenshotTarget.Problem(Path.Combine(folder, "new.png"), out var full));
        // Two bytes go over the three of "old", so the exact comparison below also shows that
        // nothing of the longer content remains.
        ScreenCapture.WriteFile(existing, [7, 8]);

        Assert.Equal(Path.Combine(folder, "new.png"), full);
        Assert.Equal([7, 8], File.ReadAllBytes(existing));
        Assert.Equal(["old.png"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void AWriteThatFailsLeavesNoTemporaryBehind()
    {
        // A folder that appeared at the path after the run started: the move over it fails.
        var target = Path.Combine(folder, "shot.png");
        Directory.CreateDirectory(target);
        // Gives the folder some content, so the last assertion can tell that the failed write left
        // it as it was.
        File.WriteAllText(Path.Combine(target, "inside"), "x");

        Assert.ThrowsAny<IOException>(() => ScreenCapture.WriteFile(target, new byte[4096]));

        // GetFiles does not list folders, so shot.png itself is not counted, but a temporary file
        // beside it would be.
        Assert.Empty(Directory.GetFiles(folder));
        Assert.Equal(["inside"], Directory.GetFiles(target).Select(Path.GetFileName));
    }

    private string MakePipe(string name)
    {
        var path = Path.Combine(folder, name);
        // The mode is octal 600, read and write for the owner, in hexadecimal because C# has no
        // octal literals. mkfifo returns 0 on success.
        Assert.Equal(0, MkFifo(path, 0x180));
        return path;
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo(string path, uint mode);
}
