/*
 * Checks how DesktopCommandLine.Parse turns arguments into DesktopOptions. A parse ends in one of
 * three ways: options to run with, a valid request for help or the version that carries no
 * options, or an error text with no options. The rejected command lines are a table of rows whose
 * paths point into a temporary folder, so that "missing folder" and "is a folder" meet a real file
 * system. The last test passes the parser by and hands options straight to DesktopHost, which has
 * to check them itself.
 */
using Vessa.Platform.Desktop;

namespace Vessa.Tests.Window;

public sealed class DesktopCommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has an empty
    /// folder of its own, and Dispose removes it afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("vessa-cli-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void NoArgumentsRunsTheWindowUntilClosed()
    {
        var parsed = DesktopCommandLine.Parse([]);

        Assert.True(parsed.IsValid);
        // The two instances are separate objects, so this holds only while DesktopOptions compares
        // by value; the other whole-options comparisons here depend on that too.
        Assert.Equal(new DesktopOptions(), parsed.Options);
        Assert.Null(parsed.Options!.FrameLimit);
        Assert.Equal((540, 960, "Vessa"), (parsed.Options.Width, parsed.Options.Height, parsed.Options.Title));
    }

    [Fact]
    public void NoArgumentsKeepTheDefaultsGiven()
    {
        var defaults = new DesktopOptions { Width = 600, Height = 900, Title = "Other" };

        Assert.Equal(defaults, DesktopCommandLine.Parse([], defaults).Options);
    }

    [Fact]
    public void FramesAndScreenshotAreReadInEitherOrder()
    {
        var path = Path.Combine(folder, "shot.png");

        var first = DesktopCommandLine.Parse(["--screenshot", path, "--frames", "30"]);
        var second = DesktopCommandLine.Parse(["--frames", "30", "--screenshot", path]);

        Assert.Equal(30, first.Options!.FrameLimit);
        Assert.Equal(path, first.Options.ScreenshotPath);
        Assert.Equal(first.Options, second.Options);
    }

    [Fact]
    public void RelativeScreenshotPathBecomesAbsolute()
    {
        var parsed = DesktopCommandLine.Parse(["--frames", "1", "--screenshot", "shot.png"]);

        // The relative name is resolved against the current directory of the test process. Parsing
        // writes nothing, so no file is left there.
        Assert.Equal(Path.GetFullPath("shot.png"), parsed.Options!.ScreenshotPath);
    }

    [Fact]
    public void FramesAloneRunsThatManyFramesWithoutAScreenshot()
    {
        var parsed = DesktopCommandLine.Parse(["--frames", "5"]);

        Assert.Equal(5, parsed.Options!.FrameLimit);
        Assert.Null(parsed.Options.ScreenshotPath);
    }

    [Fact]
    public void RecordTakesTheScriptFileToWriteAsAFullPath()
    {
        Assert.Null(DesktopCommandLine.Parse([]).Options!.RecordPath);
        Assert.Equal(Path.GetFullPath("session.txt"), DesktopCommandLine.Parse(["--record", "session.txt"]).Options!.RecordPath);
    }

    [Fact]
    public void StatsIsOffUnlessAsked()
    {
        Assert.False(DesktopCommandLine.Parse([]).Options!.Stats);
        Assert.True(DesktopCommandLine.Parse(["--stats"]).Options!.Stats);
        // Comparing the whole options also shows that the two flags changed no other setting.
        Assert.Equal(new DesktopOptions { FrameLimit = 10, Stats = true }, DesktopCommandLine.Parse(["--frames", "10", "--stats"]).Options);
    }

    [Fact]
    public void VersionIsNotAnError()
    {
        var parsed = DesktopCommandLine.Parse(["--version"]);

        Assert.True(parsed.VersionRequested);
        Assert.True(parsed.IsValid);
        // A valid result can still have no options, so a caller has to look at VersionRequested
        // and HelpRequested before it reads Options.
        Assert.Null(parsed.Options);
        Assert.False(DesktopCommandLine.Parse([]).VersionRequested);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpIsNotAnError(string flag)
    {
        // The valid "--frames 3" before the flag shows that help wins over the rest of the line:
        // the result has no options, although a frame limit was given.
        var parsed = DesktopCommandLine.Parse(["--frames", "3", flag]);

        Assert.True(parsed.HelpRequested);
        Assert.True(parsed.IsValid);
        Assert.Null(parsed.Options);
    }

    [Theory]
    [InlineData("--frames", "Required argument missing for option: '--frames'")]
    [InlineData("--frames|0", "not \"0\"")]
    [InlineData("--frames|-4", "not \"-4\"")]
    [InlineData("--frames|ten", "not \"ten\"")]
    [InlineData("--frames|2.5", "not \"2.5\"")]
    [InlineData("--frames|99999999999", "not \"99999999999\"")]
    [InlineData("--frames|3|--frames|4", "Option '--frames' expects a single argument")]
    [InlineData("--screenshot", "Required argument missing for option: '--screenshot'")]
    [InlineData("--screenshot|--frames|3", "--screenshot needs a value before --frames")]
    [InlineData("--screenshot| ", "needs the path")]
    [InlineData("--screenshot|{folder}/a.png", "needs --frames")]
    [InlineData("--frames|3|--screenshot|{folder}/missing/a.png", "folder that does not exist")]
    [InlineData("--frames|3|--screenshot|{folder}", "is a folder")]
    [InlineData("--frames|3|--screenshot|{folder}/a.png|--screenshot|{folder}/b.png", "Option '--screenshot' expects a single argument")]
    [InlineData("--stats|--stats", "--stats is given more than once")]
    [InlineData("--record|{folder}", "--record path")]
    [InlineData("--record|{folder}/missing/s.txt", "folder that does not exist")]
    [InlineData("--fullscreen", "Unknown option \"--fullscreen\"")]
    [InlineData("--frames|3|extra", "Unexpected argument \"extra\"")]
    [InlineData("--frames|3|\u001b]0;owned\u0007", "Unexpected argument \"\\u001B]0;owned\\u0007\"")]
    public void BadCommandLinesAreRejectedWithTheReason(string joined, string expected)
    {
        // Attribute values must be constants, so a row writes its arguments as one text with bars
        // between them and a mark for the folder. "--frames|3|extra" becomes three arguments, and
        // "--screenshot| " ends in an argument of one blank.
        var args = joined.Replace("{folder}", folder).Split('|');

        var parsed = DesktopCommandLine.Parse(args);

        Assert.False(parsed.IsValid);
        Assert.Null(parsed.Options);
        Assert.Contains(expected, parsed.Error);
    }

    [Theory]
    [InlineData(0, 960, null, null)]
    [InlineData(540, 960, 0, null)]
    [InlineData(540, 960, null, "shot.png")]
    public void HostRefusesOptionsItCannotRun(int width, int height, int? frames, string? screenshot)
    {
        // Each row breaks one rule: a width of zero, a frame limit of zero, and a screenshot
        // without a frame limit, which would have no last frame to capture.
        var options = new DesktopOptions { Width = width, Height = height, FrameLimit = frames, ScreenshotPath = screenshot };

        // ThrowsAny also accepts types derived from ArgumentException, such as the one for values
        // out of range.
        Assert.ThrowsAny<ArgumentException>(() => new DesktopHost(options));
    }
}
