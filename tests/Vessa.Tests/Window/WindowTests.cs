/*
 * Starts the app in a separate process through AppProcess and judges it by exit code, error text
 * and the screenshot it saves. The rendering test acquires a display; the other two pass null,
 * which removes DISPLAY from the app's environment, so they need no screen.
 */
using System.Buffers.Binary;
using Vessa.Platform;

namespace Vessa.Tests.Window;

/// <summary>Runs the built desktop app as its own process, the way a player or a build script starts it.</summary>
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// A run that outlasts this is killed with its child processes, and the test fails.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string folder = Directory.CreateTempSubdirectory("vessa-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Being a subfolder, it stays out of the screenshot test's file listing, which covers only the
    /// top level.
    /// </summary>
    private string DataFolder => Path.Combine(folder, "data");

    [WindowFact]
    public void AppRendersTheGameAndWritesTheLastFrameAsPng()
    {
        using var display = TestDisplay.Acquire();
        var shot = Path.Combine(folder, "shot.png");

        var run = RunApp(display.Name, "--screenshot", shot, "--frames", "30");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{run.Errors}");
        var png = Texture.DecodePng(File.ReadAllBytes(shot));
        Assert.Equal((540, 960), (png.Width, png.Height));
        var colours = new HashSet<uint>();
        for (var offset = 0; offset < png.Pixels.Length; offset += 4)
        {
            // Four bytes are read as one number per pixel. Byte order does not matter, since only
            // the number of different values is used.
            colours.Add(BinaryPrimitives.ReadUInt32LittleEndian(png.Pixels[offset..]));
        }

        Assert.True(colours.Count > 1, "the screenshot is a single colour");
        Assert.Contains("Screenshot saved to " + shot, run.Errors);

        // Only the screenshot: no temporary left beside it, nothing dropped into the working folder.
        Assert.Equal(new[] { "shot.png" }, Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void BadCommandLineExitsWithUsageAndOpensNoWindow()
    {
        var run = RunApp(display: null, "--frames", "ten");

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--frames needs a whole number of 1 or more, not \"ten\"", run.Errors);
        Assert.Contains("Usage: Vessa.App", run.Errors);
    }

    [Fact]
    public void WithoutADisplayTheAppSaysSoAndFailsInsteadOfCrashing()
    {
        // The arguments are valid here, so the exit code is 1, for a failed start, and not the 2
        // of a bad command line.
        var run = RunApp(display: null, "--frames", "1");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("DISPLAY is not set", run.Errors);
    }

    private AppRun RunApp(string? display, params string[] arguments)
        => AppProcess.Run(folder, DataFolder, display, Timeout, arguments);
}
