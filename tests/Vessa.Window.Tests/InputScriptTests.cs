/*
 * Checks input scripts from their text to their effect on a running world. InputScript.Parse turns
 * text into a Script or a list of errors, so most tests compare the steps or the exact messages.
 * The playing tests hand the Script to a ScriptPlayer and drive a HeadlessHost frame by frame: the
 * player feeds the input first, then the host steps, then the input is read. One test goes through
 * DesktopCommandLine, which reads scripts from disk. No window is opened, so no display is needed.
 */
using System.Numerics;
using Vessa.Platform;
using Vessa.Platform.Desktop;

namespace Vessa.Tests.Window;

/// <summary>
/// xUnit makes a new instance for each test case, so every case gets its own temporary folder and
/// Dispose removes it with whatever the case wrote there.
/// </summary>
public sealed class InputScriptTests : IDisposable
{
    /// <summary>
    /// The size is also written out in the expected texts and numbers below, such as "540×960
    /// window" and engine y 760, so changing it here means changing those too.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;
    private readonly string folder = Directory.CreateTempSubdirectory("vessa-script-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void EveryActionIsReadInOrderSkippingCommentsAndBlankLines()
    {
        // The space in the file name shows that a screenshot path is not cut at the first blank.
        var shot = Path.Combine(folder, "a shot.png");
        // The text mixes CRLF and LF endings, upper and lower case, and spaces around a line; none
        // of these may change the steps that are read.
        var text = "# opening the stage\r\n" +
                   "at 1 move 10 20\r\n" +
                   "\r\n" +
                   "AT 5 Press 270.5 725\n" +
                   "   at 5 key space down   \n" +
                   $"at 9 screenshot {shot}\n" +
                   "at 9 release\n" +
                   "at 12 key Digit3 down\n" +
                   "at 12 key SPACE up\n" +
                   "at 30 quit\n";

        var reading = InputScript.Parse(text, "play.txt", Width, Height);

        Assert.True(reading.IsValid, string.Join("\n", reading.Errors));
        Assert.Equal(
            new ScriptStep[]
            {
                new(1, ScriptAction.Move, 2, new Vector2(10f, 20f)),
                new(5, ScriptAction.Press, 4, new Vector2(270.5f, 725f)),
                new(5, ScriptAction.Key, 5, Key: Key.Space, KeyDown: true),
                new(9, ScriptAction.Screenshot, 6, Path: shot),
                new(9, ScriptAction.Release, 7),
                new(12, ScriptAction.Key, 8, Key: Key.Digit3, KeyDown: true),
                new(12, ScriptAction.Key, 9, Key: Key.Space, KeyDown: false),
                new(30, ScriptAction.Quit, 10),
            },
            reading.Script!.Steps);
        Assert.Equal(30, reading.Script.LastFrame);
    }

    [Fact]
    public void ARecordedSessionsSeedStepsAndSizesAreReadAndPlayedBeforeTheirFrames()
    {
        // The press at 590, 790 lies outside the 540-wide window given to Parse but inside the 600
        // by 800 one set at frame 3, so the script is valid only if positions are checked against
        // the latest size step.
        var reading = InputScript.Parse("seed -42\nat 2 step 0.025\nat 3 size 600 800\nat 4 press 590 790\nat 5 release\n", "s", Width, Height);

        Assert.True(reading.IsValid, string.Join("\n", reading.Errors));
        Assert.Equal(-42, reading.Script!.Seed);
        Assert.Null(InputScript.Parse("at 1 quit", "s", Width, Height).Script!.Seed);
        var player = new ScriptPlayer(reading.Script);
        using var host = new HeadlessHost(Width, Height);
        var deltas = new List<float>();
        for (var frame = 1; frame <= 5; frame++)
        {
            // BeforeFrame comes first because it applies the frame's size step to the screen and
            // returns the frame's seconds; BeginFrame then gets the height that is already up to
            // date.
            deltas.Add(player.BeforeFrame(frame, 1f / 60f, host.World.Screen));
            player.BeginFrame(frame, host.World.Input, host.World.Screen.Height);
            host.Step();
        }

        // A step line holds for its own frame only: frame 2 takes 0.025 and frame 3 is back to the
        // 1/60 passed in.
        Assert.Equal([1f / 60f, 0.025f, 1f / 60f, 1f / 60f, 1f / 60f], deltas);
        Assert.Equal((600, 800), (host.World.Screen.Width, host.World.Screen.Height));
    }

    [Fact]
    public void RelativeScreenshotPathsAreTakenFromTheWorkingFolder()
    {
        var reading = InputScript.Parse("at 3 screenshot shot.png", "s", Width, Height);

        Assert.Equal(Path.GetFullPath("shot.png"), reading.Script!.Steps.Single().Path);
    }

    /// <summary>
    /// Each row is one bad line and a part of its message. Positions run from 0 to one less than
    /// the size, so x 540 and y 960 are already outside. The seed rows stand after a step, where a
    /// good seed would be refused too, yet the message must be about the value.
    /// </summary>
    [Theory]
    [InlineData("at 3", "expected \"at <frame> <action>")]
    [InlineData("on 3 press 1 1", "expected \"at <frame> <action>")]
    [InlineData("at 0 quit", "1 or more, not \"0\"")]
    [InlineData("at -2 quit", "not \"-2\"")]
    [InlineData("at 1.5 quit", "not \"1.5\"")]
    [InlineData("at ten quit", "not \"ten\"")]
    [InlineData("at 3 jump", "unknown action \"jump\"")]
    [InlineData("at 3 press 10", "press needs the window position")]
    [InlineData("at 3 move 10 20 30", "move needs the window position")]
    [InlineData("at 3 press x 20", "x must be a number of window pixels, not \"x\"")]
    [InlineData("at 3 press 10 1e3", "y must be a number of window pixels, not \"1e3\"")]
    [InlineData("at 3 press 540 20", "x 540 is outside the 540×960 window")]
    [InlineData("at 3 move -1 20", "x -1 is outside")]
    [InlineData("at 3 press 10 960", "y 960 is outside")]
    [InlineData("at 3 press NaN 5", "x must be a number")]
    [InlineData("at 3 release", "the pointer is not pressed")]
    [InlineData("at 3 release now", "release takes nothing more, not \"now\"")]
    [InlineData("at 3 key Space", "key needs a key and down or up")]
    [InlineData("at 3 key Shift down", "unknown key \"Shift\"; keys are Space, Enter,")]
    [InlineData("at 3 key None down", "unknown key \"None\"")]
    [InlineData("at 3 key 1 down", "unknown key \"1\"")]
    [InlineData("at 3 key Space pressed", "a key goes down or up, not \"pressed\"")]
    [InlineData("at 3 key Enter up", "Enter is not down, so it cannot come up")]
    [InlineData("at 3 screenshot", "screenshot needs the path")]
    [InlineData("at 3 screenshot {folder}", "is a folder")]
    [InlineData("at 3 screenshot {folder}/missing/a.png", "in a folder that does not exist")]
    [InlineData("at 3 quit now", "quit takes nothing more")]
    [InlineData("at 3 size 600", "size needs the window's width and height")]
    [InlineData("at 3 size 0 800", "from 1 to 16384, not \"0 800\"")]
    [InlineData("at 3 size 600 16385", "not \"600 16385\"")]
    [InlineData("at 3 step", "step needs the frame's seconds, from 0 to 0.1")]
    [InlineData("at 3 step 0.2", "step needs the frame's seconds")]
    [InlineData("at 3 step -0.01", "step needs the frame's seconds")]
    [InlineData("at 3 step NaN", "step needs the frame's seconds")]
    [InlineData("at 3 type A", "type needs one character as U+ and its hex code")]
    [InlineData("at 3 type U+10000", "type needs one character")]
    [InlineData("at 3 type U+00G1", "type needs one character")]
    [InlineData("at 3 scroll", "scroll needs the wheel's turn in notches, from -1000 to 1000")]
    [InlineData("at 3 scroll 1e9", "scroll needs the wheel's turn")]
    [InlineData("at 3 scroll Infinity", "scroll needs the wheel's turn")]
    [InlineData("seed", "seed needs one whole number")]
    [InlineData("seed 1.5", "seed needs one whole number")]
    [InlineData("seed 99999999999", "seed needs one whole number")]
    public void ABadLineIsReportedWithItsNumber(string line, string expected)
    {
        var text = "# first the title\nat 1 move 5 5\n" + line.Replace("{folder}", folder) + "\n";

        var reading = InputScript.Parse(text, "play.txt", Width, Height);

        Assert.False(reading.IsValid);
        // Exactly one error is allowed: a bad line must not set off a second message.
        var error = Assert.Single(reading.Errors);
        Assert.StartsWith("play.txt:3: ", error);
        Assert.Contains(expected, error);
    }

    [Theory]
    [InlineData("at 5 press 1 1|at 9 press 2 2", 2, "already pressed (line 1); release it first")]
    [InlineData("at 5 key A down|at 7 key a down", 2, "A is already down (line 1)")]
    [InlineData("at 9 quit|at 12 release", 2, "comes after quit (line 1)")]
    [InlineData("at 9 quit|at 9 screenshot a.png", 2, "comes after quit (line 1)")]
    [InlineData("at 20 move 1 1|at 10 move 2 2", 2, "frame 10 comes before frame 20 of line 1")]
    [InlineData("seed 4|seed 5|at 1 quit", 2, "the seed is given twice (line 1)")]
    [InlineData("at 1 move 1 1|seed 5", 2, "the seed comes before the first step")]
    [InlineData("at 4 step 0.02|at 4 step 0.03", 2, "frame 4 has its step already")]
    [InlineData("at 4 size 300 400|at 5 press 310 20", 2, "x 310 is outside the 300×400 window")]
    public void StepsThatCannotFollowTheEarlierOnesAreReported(string lines, int badLine, string expected)
    {
        var reading = InputScript.Parse(lines.Replace('|', '\n'), "s.txt", Width, Height);

        var error = Assert.Single(reading.Errors);
        Assert.StartsWith($"s.txt:{badLine}: ", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void EveryBadLineIsReportedAtOnceAndAScriptWithoutStepsIsRefused()
    {
        var reading = InputScript.Parse("at 1 press 1 1\nat x quit\nat 4 hop\nat 6 release\n", "s.txt", Width, Height);
        var empty = InputScript.Parse("# nothing yet\n\n", "empty.txt", Width, Height);

        // The first nine characters are the file name, the line number and the blank after it, as
        // in "s.txt:2: ".
        Assert.Equal(["s.txt:2: ", "s.txt:3: "], reading.Errors.Select(e => e[..9]));
        Assert.Null(reading.Script);
        // A script without steps has no line to blame, so its message carries the file name alone.
        Assert.Equal(["empty.txt: the script has no steps."], empty.Errors);
    }

    [Fact]
    public void AQuotedLineHasItsControlCharactersEscapedAndIsCutToASensibleLength()
    {
        var reading = InputScript.Parse("at 1 \u001b[2J\u001b[31mjump\u0007 now\r\nat 2 " + new string('x', 500) + "\n", "s.txt", Width, Height);

        Assert.Equal(2, reading.Errors.Count);
        Assert.Equal("s.txt:1: unknown action \"\\u001B[2J\\u001B[31mjump\\u0007\"; use press, move, release, key, screenshot, quit, size, step, type or scroll.", reading.Errors[0]);
        Assert.All(reading.Errors, static error => Assert.DoesNotContain(error, char.IsControl));
        // The quoted word keeps its first 80 characters, and the ellipsis marks the cut.
        Assert.Contains("\"" + new string('x', 80) + "…\"", reading.Errors[1]);
        Assert.True(reading.Errors[1].Length < 200, reading.Errors[1]);
    }

    [Fact]
    public void AfterTwentyErrorsTheRestAreCounted()
    {
        var text = string.Concat(Enumerable.Range(1, 25).Select(static i => $"at {i} hop\n"));

        var reading = InputScript.Parse(text, "s.txt", Width, Height);

        Assert.Equal(21, reading.Errors.Count);
        Assert.StartsWith("s.txt:20: unknown action", reading.Errors[19]);
        Assert.Equal("s.txt: 5 more errors after these 20, not shown.", reading.Errors[20]);
    }

    [Fact]
    public void TheCommandLineReadsTheScriptAndRefusesBadOnesWithTheirLines()
    {
        var good = Write("good.txt", "at 2 press 10 10\nat 4 release\n");
        var bad = Write("bad.txt", "at 2 press 10 10\nat 4 press 10 10\n");
        var shot = Path.Combine(folder, "last.png");

        var parsed = DesktopCommandLine.Parse(["--script", good, "--screenshot", shot]);
        var badScript = DesktopCommandLine.Parse(["--script", bad]);
        var missing = DesktopCommandLine.Parse(["--script", Path.Combine(folder, "none.txt")]);
        var withFrames = DesktopCommandLine.Parse(["--script", good, "--frames", "10"]);
        var twice = DesktopCommandLine.Parse(["--script", good, "--script", good]);
        var noPath = DesktopCommandLine.Parse(["--script"]);

        Assert.Equal(4, parsed.Options!.Script!.LastFrame);
        Assert.Equal(shot, parsed.Options.ScreenshotPath);
        // A script brings its own end, here frame 4, so no frame limit is set, and giving --frames
        // as well is an error.
        Assert.Null(parsed.Options.FrameLimit);
        Assert.Equal($"{bad}:2: the pointer is already pressed (line 1); release it first.", badScript.Error);
        Assert.Contains("cannot be read", missing.Error);
        Assert.Contains("cannot be combined", withFrames.Error);
        Assert.Contains("Option '--script' expects a single argument", twice.Error);
        Assert.Contains("Required argument missing for option: '--script'", noPath.Error);
    }

    [Fact]
    public void ThePlayerFeedsThePointerInEngineCoordinatesAndKeepsItUntilTheScriptChangesIt()
    {
        // Frame 4 has two steps, a move and a screenshot, and frame 6 has a release and a key;
        // frames 3, 5 and 7 have none, to show that state is kept between steps.
        var script = InputScript.Parse(
            "at 2 press 100 200\nat 4 move 120 900\nat 4 screenshot shot.png\nat 6 release\nat 6 key Enter down\nat 8 key Enter up",
            "s", Width, Height).Script!;
        var player = new ScriptPlayer(script);
        using var host = new HeadlessHost(Width, Height);
        var input = host.World.Input;
        var seen = new List<(bool Down, bool Held, bool Up, Vector2 Position, bool Enter, int Steps)>();

        for (var frame = 1; frame <= 8; frame++)
        {
            // BeginFrame returns the steps of this frame, the screenshot among them, so its length
            // is the number of script lines for the frame.
            var steps = player.BeginFrame(frame, input, Height).Length;
            host.Step();
            seen.Add((input.PointerDownThisFrame, input.PointerHeld, input.PointerUpThisFrame, input.PointerPosition, input.GetKey(Key.Enter), steps));
        }

        // Window y 200 from the top is engine y 760 from the bottom.
        Assert.Equal((false, false, false, new Vector2(0f, 960f), false, 0), seen[0]);
        // On the frame of the press both Down and Held are true; on frame 3 only Held stays.
        Assert.Equal((true, true, false, new Vector2(100f, 760f), false, 1), seen[1]);
        Assert.Equal((false, true, false, new Vector2(100f, 760f), false, 0), seen[2]);
        Assert.Equal((false, true, false, new Vector2(120f, 60f), false, 2), seen[3]);
        // Index 5 is frame 6: Up is true for this frame alone, the position stays where the move
        // left it (960 - 900 = 60), and Enter goes down in the same frame.
        Assert.Equal((false, false, true, new Vector2(120f, 60f), true, 2), seen[5]);
        Assert.Equal((false, false, false, new Vector2(120f, 60f), true, 0), seen[6]);
        Assert.False(seen[7].Enter);
        Assert.Equal(8, player.LastFrame);
    }

    [Fact]
    public void APressAndReleaseOnOneFrameAreAClickOfOneFrameDownAndOneUp()
    {
        // Down and up on one frame would cancel out for code that looks once per frame, so the
        // player has to spread them over two.
        var script = InputScript.Parse(
            "at 2 press 100 200\nat 2 release\nat 3 press 100 200\nat 3 release\nat 3 key Space down\nat 3 key Space up",
            "s", Width, Height);
        Assert.True(script.IsValid, string.Join("\n", script.Errors));
        var player = new ScriptPlayer(script.Script!);
        using var host = new HeadlessHost(Width, Height);
        var input = host.World.Input;
        var seen = new List<(bool Down, bool Up, bool SpaceDown, bool SpaceUp)>();

        // The script ends at frame 3, but the loop runs to 6 so that the queued click can play out
        // and a quiet frame follows. The Space tap does not wait behind the pointer's queue: it
        // goes down on frame 3 and up on frame 4.
        for (var frame = 1; frame <= 6; frame++)
        {
            player.BeginFrame(frame, input, Height);
            host.Step();
            seen.Add((input.PointerDownThisFrame, input.PointerUpThisFrame, input.GetKeyDown(Key.Space), input.GetKeyUp(Key.Space)));
        }

        // Frame 2's click takes frames 2 and 3; frame 3's click, queued behind it, takes frames 4 and 5.
        Assert.Equal(
            new[] { (false, false, false, false), (true, false, false, false), (false, true, true, false), (true, false, false, true), (false, true, false, false), (false, false, false, false) },
            seen);
    }

    /// <summary>
    /// Returns the full path, which the command line tests pass on and expect again at the start of
    /// the error message.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }
}
