/*
 * Turns the argument list into a ParsedCommandLine in one left-to-right pass that ends at the
 * first mistake or help request. An option with a value takes it from the next argument through
 * TryTakeValue, which also moves the loop's index past it. Values are checked as they are met, so
 * the script is loaded and the screenshot path tested during parsing. Rules between options wait
 * until the loop is done, so they hold whatever order the options come in.
 */
using System.Globalization;

namespace Vessa.Platform.Desktop;

/// <summary>The outcome of reading the command line: options to run with, a request for help, or an error.</summary>
public sealed record ParsedCommandLine(DesktopOptions? Options, bool HelpRequested, string? Error)
{
    /// <summary>
    /// Also true for a help request, which leaves Options null, so check HelpRequested before using
    /// Options.
    /// </summary>
    public bool IsValid => Error is null;
}

/// <summary>Reads the desktop app's command line.</summary>
public static class DesktopCommandLine
{
    public const string Usage =
        "Usage: Vessa.App [--frames N | --script FILE] [--screenshot PATH] [--stats]\n" +
        "  --frames N         render N frames (stepped at a fixed frame delta), then exit\n" +
        "  --script FILE      play the timed input and screenshots of FILE (stepped at a fixed frame delta), then exit;\n" +
        "                     lines like \"at 10 press 270 480\", \"at 40 release\", \"at 41 key Space down\",\n" +
        "                     \"at 50 move 100 200\", \"at 60 screenshot shot.png\", \"at 90 quit\"\n" +
        "                     (frames from 1; window pixels from the top left)\n" +
        "  --screenshot PATH  with --frames or --script: write a PNG of the last frame to PATH\n" +
        "  --stats            at exit, print the frame count and the mean, median and 99th-percentile frame time,\n" +
        "                     split into update, render submission and present\n" +
        "  --help             show this text\n" +
        "While running, F12 saves a screenshot into the app's data folder.";

    public static ParsedCommandLine Parse(IReadOnlyList<string> args, DesktopOptions? defaults = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = defaults ?? new DesktopOptions();
        // Null means the option has not been seen; accepted values are never null, so the same
        // variables serve to detect repeats.
        int? frames = null;
        string? screenshot = null;
        InputScript? script = null;
        var stats = false;

        for (var i = 0; i < args.Count; i++)
        {
            var argument = args[i];
            switch (argument)
            {
                // Help ends the pass at once: "--help --bogus" shows the help, while "--bogus
                // --help" fails on its first argument.
                case "--help" or "-h":
                    return new ParsedCommandLine(null, true, null);

                case "--frames":
                    if (frames is not null)
                    {
                        return Fail("--frames is given more than once.");
                    }

                    if (!TryTakeValue(args, ref i, out var frameText))
                    {
                        return Fail("--frames needs a number of frames.");
                    }

                    // NumberStyles.None accepts digits only, so "-5", "+5" and "1,000" are
                    // refused, as is a number too large for an int; "0" parses and is stopped by
                    // the range test.
                    if (!int.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
                    {
                        return Fail($"--frames needs a whole number of 1 or more, not {QuotedText.Of(frameText)}.");
                    }

                    frames = count;
                    break;

                case "--screenshot":
                    if (screenshot is not null)
                    {
                        return Fail("--screenshot is given more than once.");
                    }

                    if (!TryTakeValue(args, ref i, out var pathText) || string.IsNullOrWhiteSpace(pathText))
                    {
                        return Fail("--screenshot needs the path of the PNG file to write.");
                    }

                    var pathError = CheckScreenshotPath(pathText, out var fullPath);
                    if (pathError is not null)
                    {
                        return Fail(pathError);
                    }

                    screenshot = fullPath;
                    break;

                case "--script":
                    if (script is not null)
                    {
                        return Fail("--script is given more than once.");
                    }

                    if (!TryTakeValue(args, ref i, out var scriptPath) || string.IsNullOrWhiteSpace(scriptPath))
                    {
                        return Fail("--script needs the path of the script file.");
                    }

                    // The size comes from the defaults, since no argument changes it. A null
                    // Script marks failure, and its errors are joined one to a line.
                    var reading = InputScript.Load(scriptPath, options.Width, options.Height);
                    if (reading.Script is null)
                    {
                        return Fail(string.Join('\n', reading.Errors));
                    }

                    script = reading.Script;
                    break;

                case "--stats":
                    if (stats)
                    {
                        return Fail("--stats is given more than once.");
                    }

                    stats = true;
                    break;

                default:
                    return Fail($"Unknown argument {QuotedText.Of(argument)}.");
            }
        }

        if (script is not null && frames is not null)
        {
            return Fail("--script and --frames cannot be combined: the script's last step ends the run.");
        }

        // Tested after the loop because "--screenshot a.png --frames 3" names the path before the
        // frame count.
        if (screenshot is not null && frames is null && script is null)
        {
            return Fail("--screenshot needs --frames N (or --script FILE) to say which frame to capture.");
        }

        // These four replace whatever the defaults held, even when the argument was absent:
        // without --frames, FrameLimit becomes null. The copy leaves the caller's defaults
        // untouched.
        return new ParsedCommandLine(options with { FrameLimit = frames, ScreenshotPath = screenshot, Script = script, Stats = stats }, false, null);
    }

    private static ParsedCommandLine Fail(string error) => new(null, false, error);

    // A following option is not a value: "--screenshot --frames 3" lacks the path.
    private static bool TryTakeValue(IReadOnlyList<string> args, ref int index, out string value)
    {
        // The index moves only on success: for "--frames 3" at 0 it becomes 1, and the loop's own
        // step goes on to 2. Only a double dash marks an option here, so "-h" after --screenshot
        // is taken as the path.
        if (index + 1 < args.Count && !args[index + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = args[++index];
            return true;
        }

        value = string.Empty;
        return false;
    }

    /// <summary>
    /// Returns null when the path has no problem; otherwise the problem text follows the quoted
    /// path to form the whole message.
    /// </summary>
    private static string? CheckScreenshotPath(string path, out string fullPath)
        => ScreenshotTarget.Problem(path, out fullPath) is { } problem ? $"--screenshot path {QuotedText.Of(path)} {problem}" : null;
}
