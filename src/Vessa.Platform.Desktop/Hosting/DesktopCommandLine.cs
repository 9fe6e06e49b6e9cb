/*
 * Turns the desktop app's arguments into a DesktopOptions, a request for help or the version, or
 * one error text. Parse builds a private Options object, whose RootCommand ties each option to a
 * custom parser, and hands that command to ProgramCommandLine.Read. The custom parsers check
 * single values and report problems through AddError; the script's parser also loads the file.
 * Parse itself then checks the rules that span several options, and copies the values over the
 * defaults. An empty argument list skips all of this.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Vessa.CommandLine;

namespace Vessa.Platform.Desktop;

/// <summary>The outcome of reading the command line: options to run with, a request for help or the version, or an error.</summary>
public sealed record ParsedCommandLine(DesktopOptions? Options, bool HelpRequested, string? Error)
{
    /// <summary>
    /// Also true for a help or version request, where Options is null, so look at those two flags
    /// before using Options.
    /// </summary>
    public bool IsValid => Error is null;

    /// <summary>
    /// Set only through the initializer in Parse's version case; every other result leaves it
    /// false.
    /// </summary>
    public bool VersionRequested { get; init; }
}

/// <summary>Reads the desktop app's command line.</summary>
public static class DesktopCommandLine
{
    /// <summary>The program's name in its help and errors.</summary>
    public const string ProgramName = "Vessa.App";

    private const string Description =
        "Plays the game in a window. While running, F12 saves a screenshot into the app's data folder.";

    /// <summary>The options, as <c>--help</c> prints them.</summary>
    public static string Usage => ProgramCommandLine.HelpText(new Options(new DesktopOptions()).Command);

    /// <summary>
    /// Throws on a null list, but reports bad arguments through Error. The result holds Options
    /// only when there is something to run.
    /// </summary>
    public static ParsedCommandLine Parse(IReadOnlyList<string> args, DesktopOptions? defaults = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        // A player's start has no arguments: the defaults, without building the parser (some 12 ms of the start).
        if (args.Count == 0)
        {
            // Hands back the caller's defaults as they are, including any frame limit, script or
            // paths they carry; the path through the parser overwrites those.
            return new ParsedCommandLine(defaults ?? new DesktopOptions(), false, null);
        }

        var options = new Options(defaults ?? new DesktopOptions());
        var reading = ProgramCommandLine.Read(options.Command, args);
        switch (reading.Request)
        {
            case CommandLineRequest.Help:
                return new ParsedCommandLine(null, true, null);
            case CommandLineRequest.Version:
                return new ParsedCommandLine(null, false, null) { VersionRequested = true };
            case CommandLineRequest.Refused:
                // Several problems become one Error text, one per line.
                return Fail(string.Join('\n', reading.Errors));
        }

        var result = reading.Result;
        var frames = result.GetValue(options.Frames);
        var screenshot = result.GetValue(options.Screenshot);
        var script = result.GetValue(options.Script);
        // The frame loop takes FrameLimit before the script's last frame, so with both, --frames
        // 10 would cut off a script that quits at frame 90.
        if (script is not null && frames is not null)
        {
            return Fail("--script and --frames cannot be combined: the script's last step ends the run.");
        }

        // The frame loop writes this screenshot only on its last frame. With neither a limit nor a
        // script there is no such frame, and the file would never appear.
        if (screenshot is not null && frames is null && script is null)
        {
            return Fail("--screenshot needs --frames N (or --script FILE) to say which frame to capture.");
        }

        // The copy keeps the defaults' title, size, icon and window memory, but replaces the five
        // values below even when their option was not given: a FrameLimit of 100 in the defaults
        // becomes null if only --stats is passed.
        return new ParsedCommandLine(
            options.Defaults with
            {
                FrameLimit = frames,
                ScreenshotPath = screenshot,
                Script = script,
                Stats = result.GetValue(options.Stats),
                RecordPath = result.GetValue(options.Record),
            },
            false,
            null);
    }

    private static ParsedCommandLine Fail(string error) => new(null, false, error);

    // The options of one reading: the script is read against the window size of the defaults.
    private sealed class Options
    {
        public Options(DesktopOptions defaults)
        {
            Defaults = defaults;
            // Nullable, so that a missing option (null, run until closed) stays distinct from a
            // number.
            Frames = new Option<int?>("--frames")
            {
                HelpName = "N",
                Description = "render N frames (stepped at a fixed frame delta), then exit",
                CustomParser = ParseFrames,
            };
            Script = new Option<InputScript?>("--script")
            {
                HelpName = "FILE",
                Description = "play the timed input and screenshots of FILE (stepped at a fixed frame delta), then exit; " +
                    "lines like \"at 10 press 270 480\", \"at 40 release\", \"at 41 key Space down\", \"at 50 move 100 200\", " +
                    "\"at 60 screenshot shot.png\", \"at 90 quit\" (frames from 1; window pixels from the top left)",
                CustomParser = ReadScript,
            };
            Screenshot = new Option<string?>("--screenshot")
            {
                HelpName = "PATH",
                Description = "with --frames or --script: write a PNG of the last frame to PATH",
                CustomParser = ParseScreenshotPath,
            };
            Record = new Option<string?>("--record")
            {
                HelpName = "FILE",
                Description = "write the session at exit to FILE as a script that --script plays back to the same frames",
                CustomParser = static argument => ParseOutputPath(argument, "--record", "the script file to write"),
            };
            Stats = new Option<bool>("--stats")
            {
                Description = "at exit, print the frame count and the mean, median and 99th-percentile frame time, " +
                    "split into update, render submission and present",
            }.Once();
            Command = new RootCommand(Description) { Frames, Script, Screenshot, Record, Stats };
        }

        public DesktopOptions Defaults { get; }

        public RootCommand Command { get; }

        public Option<int?> Frames { get; }

        public Option<InputScript?> Script { get; }

        public Option<string?> Screenshot { get; }

        public Option<bool> Stats { get; }

        public Option<string?> Record { get; }

        private static int? ParseFrames(ArgumentResult argument)
        {
            var text = argument.Tokens[0].Value;
            // NumberStyles.None takes digits only, so "+5", " 5", "1,000" and "-1" are refused, as
            // is a number too large for an int such as 3000000000. "0" parses but fails the second
            // test.
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
            {
                argument.AddError($"--frames needs a whole number of 1 or more, not {QuotedText.Of(text)}.");
                return null;
            }

            return count;
        }

        private static string? ParseScreenshotPath(ArgumentResult argument) => ParseOutputPath(argument, "--screenshot", "the PNG file to write");

        // A new file, or a regular one, in a folder that exists.
        private static string? ParseOutputPath(ArgumentResult argument, string option, string what)
        {
            var path = argument.Tokens[0].Value;
            if (string.IsNullOrWhiteSpace(path))
            {
                argument.AddError($"{option} needs the path of {what}.");
                return null;
            }

            // A null answer means the path can be used; otherwise the text completes the sentence
            // begun with the option and the quoted path.
            if (ScreenshotTarget.Problem(path, out var fullPath) is { } problem)
            {
                argument.AddError($"{option} path {QuotedText.Of(path)} {problem}");
                return null;
            }

            // Passes on the path Problem worked out, not the text that was typed.
            return fullPath;
        }

        /// <summary>
        /// An instance method, unlike the other parsers, because it needs the window size in
        /// Defaults. The script is loaded while the command line is parsed, so a bad file is
        /// reported as a command line error before any run starts.
        /// </summary>
        private InputScript? ReadScript(ArgumentResult argument)
        {
            var path = argument.Tokens[0].Value;
            if (string.IsNullOrWhiteSpace(path))
            {
                argument.AddError("--script needs the path of the script file.");
                return null;
            }

            var reading = InputScript.Load(path, Defaults.Width, Defaults.Height);
            if (reading.Script is null)
            {
                // Each problem in the script is added separately, so the user sees them together
                // rather than one per attempt.
                foreach (var error in reading.Errors)
                {
                    argument.AddError(error);
                }
            }

            return reading.Script;
        }
    }
}
