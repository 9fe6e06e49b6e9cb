/*
 * Starts the app as its own process on a test X display and judges it by exit code, by the sizes
 * of the screenshots it writes and by the placement file it leaves behind. RunScript saves a list
 * of timed inputs to a file and passes it with --script; Shot names the picture a script line
 * writes, and SizeOf reads that same picture back. Launches within a test share the data folder,
 * which carries the window's placement from one to the next, so their order matters.
 */
using System.Text.Json;
using Vessa.Platform;

namespace Vessa.Tests.Window;

/// <summary>The app's window as a desktop player meets it: fullscreen with F11, and its place kept between launches.</summary>
public sealed class WindowMannersTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);
    private readonly string folder = Directory.CreateTempSubdirectory("vessa-window-manners-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string DataFolder => Path.Combine(folder, "data");

    [Fact]
    public void F11FillsTheScreenAndGoesBackAndTheWindowIsRememberedAcrossLaunches()
    {
        using var display = TestDisplay.Acquire();

        // First launch: a new size, fullscreen, back, fullscreen again, and quit while fullscreen.
        var first = RunScript(display.Name, "first",
            $"""
            at 10 size 600 800
            at 20 screenshot {Shot("resized")}
            at 21 key F11 down
            at 22 key F11 up
            at 40 screenshot {Shot("fullscreen")}
            at 41 key Alt down
            at 42 key Enter down
            at 43 key Enter up
            at 44 key Alt up
            at 60 screenshot {Shot("windowed")}
            at 61 key F11 down
            at 62 key F11 up
            at 80 quit
            """);
        // The exit code is checked before the pictures, so that a failed launch shows its error
        // text and not a missing file.
        Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}\n{first.Errors}");
        Assert.Equal((600, 800), SizeOf("resized"));
        Assert.Equal(TestDisplay.ScreenSize, SizeOf("fullscreen"));
        Assert.Equal((600, 800), SizeOf("windowed"));

        // The app quit while fullscreen, yet the file must hold the windowed 600 by 800 beside the
        // fullscreen flag. Storing the screen's size instead would leave F11 in the next launch
        // nothing to return to.
        var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataFolder, WindowPlacementFile.FileName))).RootElement;
        Assert.Equal((600, 800, true), (stored.GetProperty("width").GetInt32(), stored.GetProperty("height").GetInt32(), stored.GetProperty("fullscreen").GetBoolean()));

        // Second launch: it opens fullscreen, and F11 gives back the window of the first launch.
        var second = RunScript(display.Name, "second",
            $"""
            at 5 screenshot {Shot("second-start")}
            at 6 key F11 down
            at 7 key F11 up
            at 20 screenshot {Shot("second-windowed")}
            """);
        Assert.True(second.ExitCode == 0, $"exit code {second.ExitCode}\n{second.Errors}");
        Assert.Equal(TestDisplay.ScreenSize, SizeOf("second-start"));
        // This launch ends windowed, which is why the third one is expected to open at 600 by 800
        // and not fullscreen.
        Assert.Equal((600, 800), SizeOf("second-windowed"));

        // Third launch: windowed at the remembered size, in one launch with a fixed number of frames too.
        var third = AppProcess.Run(folder, DataFolder, display.Name, Timeout, "--frames", "3", "--screenshot", Shot("third"));
        Assert.True(third.ExitCode == 0, $"exit code {third.ExitCode}\n{third.Errors}");
        Assert.Equal((600, 800), SizeOf("third"));
    }

    [Fact]
    public void AStoredPlacementOffEveryDisplayOpensTheDefaultWindowAndSaysSo()
    {
        using var display = TestDisplay.Acquire();
        Directory.CreateDirectory(DataFolder);
        // The stored size of 700 by 900 differs from the default 540 by 960, so the screenshot
        // shows whether the stored placement was dropped as a whole or just moved back onto the
        // screen.
        File.WriteAllText(Path.Combine(DataFolder, WindowPlacementFile.FileName), """{"x": 50000, "y": 40, "width": 700, "height": 900, "fullscreen": false}""");

        var run = AppProcess.Run(folder, DataFolder, display.Name, Timeout, "--frames", "3", "--screenshot", Shot("default"));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        Assert.Equal((540, 960), SizeOf("default"));
        Assert.Contains("lies off every display", run.Errors + run.Output);
    }

    private string Shot(string name) => Path.Combine(folder, name + ".png");

    /// <summary>
    /// Reads the size from the decoded picture, so it proves what was rendered and not what the app
    /// reports.
    /// </summary>
    private (int Width, int Height) SizeOf(string name)
    {
        var image = Texture.DecodePng(File.ReadAllBytes(Shot(name)));
        return (image.Width, image.Height);
    }

    private AppRun RunScript(string display, string name, string script)
    {
        var path = Path.Combine(folder, name + ".txt");
        File.WriteAllText(path, script);
        return AppProcess.Run(folder, DataFolder, display, Timeout, "--script", path);
    }
}
