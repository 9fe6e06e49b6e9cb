/*
 * Checks the app's command line from outside: its exit codes, its two output streams and the files
 * it writes. RunApp starts a fresh process with the test's own folder as a base and a data folder
 * below it. Tests of rendering take a test display first, while those of help, version and refused
 * input pass no display, which shows that these paths end without a window. The exit codes told
 * apart here are 0 for success, 1 for a start that fails and 2 for a bad command line.
 */
using System.Buffers.Binary;
using Vessa.Platform;

namespace Vessa.Tests.Window;

/// <summary>Runs the built desktop app as its own process, the way a player or a build script starts it.</summary>
public sealed class WindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string folder = Directory.CreateTempSubdirectory("vessa-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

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
        // A pixel is four bytes, read as one number so that the set counts distinct colours. More
        // than one colour shows that something was drawn over the cleared window.
        for (var offset = 0; offset < png.Pixels.Length; offset += 4)
        {
            colours.Add(BinaryPrimitives.ReadUInt32LittleEndian(png.Pixels[offset..]));
        }

        Assert.True(colours.Count > 1, "the screenshot is a single colour");
        // The notice is expected on the error stream, not on standard output.
        Assert.Contains("Screenshot saved to " + shot, run.Errors);

        // Only the screenshot: no temporary left beside it, nothing dropped into the working folder.
        Assert.Equal(new[] { "shot.png" }, Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [WindowFact]
    public void StatsReportTheFrameCountAndEachPartOfTheFrameAtExit()
    {
        using var display = TestDisplay.Acquire();

        var run = RunApp(display.Name, "--frames", "12", "--stats");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        // Trimming matters: the pattern below is anchored at the end of the line, and a carriage
        // return left there would defeat it.
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("frames: 12", lines);
        var means = new Dictionary<string, double>();
        foreach (var part in new[] { "frame", "update", "render", "present" })
        {
            // The colon keeps "frame" from also matching the line "frames: 12", which would make
            // two matches and fail Assert.Single.
            var line = Assert.Single(lines, l => l.StartsWith(part + ":", StringComparison.Ordinal));
            var match = System.Text.RegularExpressions.Regex.Match(line, @"mean +([0-9.]+) ms +median +([0-9.]+) ms +p99 +([0-9.]+) ms$");
            Assert.True(match.Success, $"unexpected line \"{line}\"");
            var (mean, median, p99) = (Number(match, 1), Number(match, 2), Number(match, 3));
            Assert.True(median <= p99, line);
            means[part] = mean;
        }

        Assert.True(means["frame"] > 0, run.Output);
        // The three parts are timed inside the frame, so their means cannot add up to more than
        // its mean. The margin allows for rounding in the printed figures: a frame mean of 10 ms
        // permits a sum of up to 10.011 ms.
        Assert.True(means["update"] + means["render"] + means["present"] <= means["frame"] * 1.001 + 0.001, run.Output);
    }

    private static double Number(System.Text.RegularExpressions.Match match, int group)
        => double.Parse(match.Groups[group].Value, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void BadCommandLineExitsWithUsageAndOpensNoWindow()
    {
        var badValue = RunApp(display: null, "--frames", "ten");
        // The first option is valid here, so the refusal can come from the unknown one alone.
        var unknown = RunApp(display: null, "--frames", "3", "--fullscreen");

        Assert.Equal((2, 2), (badValue.ExitCode, unknown.ExitCode));
        Assert.Contains("Vessa.App: --frames needs a whole number of 1 or more, not \"ten\"", badValue.Errors);
        Assert.Contains("Vessa.App: Unknown option \"--fullscreen\".", unknown.Errors);
        foreach (var option in AppOptions)
        {
            Assert.Contains(option, unknown.Errors);
        }

        // No display was given, so a complaint about DISPLAY would mean that the app went on to
        // open a window before it refused the arguments.
        Assert.DoesNotContain("DISPLAY", unknown.Errors);
    }

    [Fact]
    public void HelpListsTheOptionsAndVersionNamesTheBuild()
    {
        var help = RunApp(display: null, "--help");
        var version = RunApp(display: null, "--version");

        Assert.Equal((0, 0), (help.ExitCode, version.ExitCode));
        foreach (var option in AppOptions)
        {
            Assert.Contains(option, help.Output);
        }

        // The version of the program and the build number of its build configuration (KQ.Basic.Config.json).
        var build = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppProcess.AppFolder(), "resources", "KQ.Basic.Config.json")))
            .RootElement.GetProperty("buildNumber").GetString();
        // Both numbers are read from the built app and its resources, so a new version or build
        // number needs no change here.
        var expected = $"Vessa {KQ.PluginManager.VersionNameOf(typeof(Vessa.App.Program).Assembly)} (build {build})";
        Assert.Equal(expected, version.Output.Trim());
    }

    /// <summary>
    /// Looked for word for word in the help and in the error text of an unknown option, so a
    /// renamed option or placeholder fails both tests.
    /// </summary>
    private static readonly string[] AppOptions = ["--frames <N>", "--script <FILE>", "--screenshot <PATH>", "--record <FILE>", "--stats", "--help", "--version"];

    [Fact]
    public void WithoutADisplayTheAppSaysSoAndFailsInsteadOfCrashing()
    {
        var run = RunApp(display: null, "--frames", "1");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("DISPLAY is not set", run.Errors);
    }

    private AppRun RunApp(string? display, params string[] arguments)
        => AppProcess.Run(folder, DataFolder, display, Timeout, arguments);
}
