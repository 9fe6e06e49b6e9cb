using System.Globalization;
using System.Numerics;
using Vessa.CommandLine;

namespace Vessa.Platform.Desktop;

/// <summary>The outcome of reading an input script: the script, or every error found with its line.</summary>
public sealed record InputScriptReading(InputScript? Script, IReadOnlyList<string> Errors)
{
    public bool IsValid => Script is not null;
}

/// <summary>
/// Timed input and captures for a deterministic run of the app (<c>--script FILE</c>). One step a line:
/// <code>
/// at &lt;frame&gt; press &lt;x&gt; &lt;y&gt;      the pointer (left mouse button) goes down at x, y
/// at &lt;frame&gt; move &lt;x&gt; &lt;y&gt;       the pointer moves there, held or not
/// at &lt;frame&gt; release             the pointer comes up where it is
/// at &lt;frame&gt; key &lt;name&gt; down|up   a key (Space, Enter, Escape, Left, A … Z, Digit0 … Digit9, …)
/// at &lt;frame&gt; screenshot &lt;path&gt;   a PNG of that frame, once drawn (relative paths from the working folder)
/// at &lt;frame&gt; quit                close after that frame (the last step closes the app anyway)
/// at &lt;frame&gt; size &lt;w&gt; &lt;h&gt;       the window takes that size before the frame
/// at &lt;frame&gt; step &lt;seconds&gt;      the frame steps that long instead of 1/60 s (a recorded frame)
/// at &lt;frame&gt; type U+&lt;hex&gt;       a character is typed (one UTF-16 unit: U+0041 is "A")
/// at &lt;frame&gt; scroll &lt;notches&gt;    the mouse wheel turns (up positive)
/// seed &lt;n&gt;                     the world's chance starts from seed n (before the first step)
/// </code>
/// Frames count from 1, the first frame the host steps; every frame steps 1/60 s unless a step line says otherwise.
/// Coordinates are window pixels with the origin at the top left. Lines go in frame order; blank lines and lines
/// starting with # are skipped.
/// </summary>
public sealed class InputScript
{
    /// <summary>The most errors a bad script is refused with one by one; the rest are counted.</summary>
    public const int MaxShownErrors = 20;

    /// <summary>The largest window a size step may ask for, each way.</summary>
    public const int MaxWindowSize = 16384;

    /// <summary>The largest turn of the wheel one scroll step may give, either way.</summary>
    public const int MaxScroll = 1000;

    private readonly ScriptStep[] steps;

    private InputScript(ScriptStep[] steps, int? seed)
    {
        this.steps = steps;
        Seed = seed;
    }

    public IReadOnlyList<ScriptStep> Steps => steps;

    /// <summary>The seed of the world's chance the script was recorded with; none leaves it to the host.</summary>
    public int? Seed { get; }

    /// <summary>The frame of the last step; the run ends after it.</summary>
    public int LastFrame => steps[^1].Frame;

    internal ReadOnlySpan<ScriptStep> StepSpan => steps;

    /// <summary>Reads the script file at <paramref name="path"/> for a window of the given size.</summary>
    public static InputScriptReading Load(string path, int windowWidth, int windowHeight)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new InputScriptReading(null, [$"The script {QuotedText.Of(path)} cannot be read: {exception.Message}"]);
        }

        return Parse(text, path, windowWidth, windowHeight);
    }

    /// <summary>
    /// Reads script text; <paramref name="sourceName"/> starts every error ("name:line: what is wrong").
    /// Positions must lie inside a window of <paramref name="windowWidth"/> × <paramref name="windowHeight"/> pixels.
    /// </summary>
    public static InputScriptReading Parse(string text, string sourceName, int windowWidth, int windowHeight)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(sourceName);
        sourceName = QuotedText.Escape(sourceName);
        var reader = new LineReader(sourceName, windowWidth, windowHeight);
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            reader.Read(lines[i].Trim(), i + 1);
        }

        if (reader.Errors.Count == 0 && reader.Steps.Count == 0)
        {
            reader.Errors.Add($"{sourceName}: the script has no steps.");
        }

        if (reader.UnshownErrors > 0)
        {
            reader.Errors.Add($"{sourceName}: {reader.UnshownErrors} more {(reader.UnshownErrors == 1 ? "error" : "errors")} after these {MaxShownErrors}, not shown.");
        }

        return reader.Errors.Count > 0
            ? new InputScriptReading(null, reader.Errors)
            : new InputScriptReading(new InputScript(reader.Steps.ToArray(), reader.Seed), []);
    }

    /// <summary>Reads lines in order, keeping what the checks across lines need: frame order, pointer and key states.</summary>
    private sealed class LineReader(string sourceName, int startWidth, int startHeight)
    {
        private readonly Dictionary<Key, (bool Down, int Frame, int Line)> keys = new();
        private int windowWidth = startWidth;
        private int windowHeight = startHeight;
        private int seedLine;
        private int lastStepFrame;
        private int lastFrame;
        private int lastFrameLine;
        private int quitLine;
        private bool pointerDown;
        private int pointerChangeLine;

        public List<ScriptStep> Steps { get; } = new();

        public List<string> Errors { get; } = new();

        public int UnshownErrors { get; private set; }

        public int? Seed { get; private set; }

        public void Read(string line, int number)
        {
            if (line.Length == 0 || line[0] == '#')
            {
                return;
            }

            var error = ReadStep(line, number);
            if (error is null)
            {
                return;
            }

            if (Errors.Count < MaxShownErrors)
            {
                Errors.Add($"{sourceName}:{number}: {error}");
            }
            else
            {
                UnshownErrors++;
            }
        }

        private string? ReadStep(string line, int number)
        {
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length > 0 && Is(words[0], "seed"))
            {
                return ReadSeed(words, number);
            }

            if (words.Length < 3 || !Is(words[0], "at"))
            {
                return $"expected \"at <frame> <action> …\", not {QuotedText.Of(line)}.";
            }

            if (!int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
            {
                return $"the frame must be a whole number of 1 or more, not {QuotedText.Of(words[1])}.";
            }

            if (quitLine > 0)
            {
                return $"this comes after quit (line {quitLine}), where the run ends.";
            }

            if (frame < lastFrame)
            {
                return $"frame {frame} comes before frame {lastFrame} of line {lastFrameLine}; lines go in frame order.";
            }

            var action = words[2];
            var (step, error) = action.ToLowerInvariant() switch
            {
                "press" => ReadPointer(words, frame, number, ScriptAction.Press),
                "move" => ReadPointer(words, frame, number, ScriptAction.Move),
                "release" => ReadRelease(words, frame, number),
                "key" => ReadKey(words, frame, number),
                "screenshot" => ReadScreenshot(line, words, frame, number),
                "quit" => ReadQuit(words, frame, number),
                "size" => ReadSize(words, frame, number),
                "step" => ReadFrameStep(words, frame, number),
                "type" => ReadType(words, frame, number),
                "scroll" => ReadScroll(words, frame, number),
                _ => (default, $"unknown action {QuotedText.Of(action)}; use press, move, release, key, screenshot, quit, size, step, type or scroll."),
            };

            if (error is not null)
            {
                return error;
            }

            (lastFrame, lastFrameLine) = (frame, number);
            Steps.Add(step);
            return null;
        }

        private (ScriptStep, string?) ReadPointer(string[] words, int frame, int number, ScriptAction action)
        {
            var name = action == ScriptAction.Press ? "press" : "move";
            if (words.Length != 5)
            {
                return (default, $"{name} needs the window position: \"at {frame} {name} <x> <y>\".");
            }

            if (ReadCoordinate(words[3], "x", windowWidth) is { } xError)
            {
                return (default, xError);
            }

            if (ReadCoordinate(words[4], "y", windowHeight) is { } yError)
            {
                return (default, yError);
            }

            var position = new Vector2(float.Parse(words[3], CultureInfo.InvariantCulture), float.Parse(words[4], CultureInfo.InvariantCulture));
            if (action == ScriptAction.Press)
            {
                if (ChangePointer(true, frame, number) is { } stateError)
                {
                    return (default, stateError);
                }
            }

            return (new ScriptStep(frame, action, number, position), null);
        }

        private (ScriptStep, string?) ReadRelease(string[] words, int frame, int number)
        {
            if (words.Length != 3)
            {
                return (default, $"release takes nothing more, not {QuotedText.Of(words[3])}; it lets go where the pointer is.");
            }

            return ChangePointer(false, frame, number) is { } error
                ? (default, error)
                : (new ScriptStep(frame, ScriptAction.Release, number), null);
        }

        // A press and a release on the same frame are a click shorter than a frame: the input keeps both, in order.
        private string? ChangePointer(bool down, int frame, int number)
        {
            if (pointerDown == down)
            {
                return down
                    ? $"the pointer is already pressed (line {pointerChangeLine}); release it first."
                    : "the pointer is not pressed, so it cannot be released.";
            }

            (pointerDown, pointerChangeLine) = (down, number);
            return null;
        }

        private (ScriptStep, string?) ReadKey(string[] words, int frame, int number)
        {
            if (words.Length != 5)
            {
                return (default, $"key needs a key and down or up: \"at {frame} key Space down\".");
            }

            if (!char.IsLetter(words[3][0]) || !Enum.TryParse<Key>(words[3], ignoreCase: true, out var key) || key == Key.None || !Enum.IsDefined(key))
            {
                return (default, $"unknown key {QuotedText.Of(words[3])}; keys are {string.Join(", ", Enum.GetNames<Key>().Skip(1))}.");
            }

            bool down;
            if (Is(words[4], "down"))
            {
                down = true;
            }
            else if (Is(words[4], "up"))
            {
                down = false;
            }
            else
            {
                return (default, $"a key goes down or up, not {QuotedText.Of(words[4])}.");
            }

            keys.TryGetValue(key, out var before);
            if (before.Down == down)
            {
                return (default, down
                    ? $"{key} is already down (line {before.Line}); let it up first."
                    : $"{key} is not down, so it cannot come up.");
            }

            keys[key] = (down, frame, number);
            return (new ScriptStep(frame, ScriptAction.Key, number, Key: key, KeyDown: down), null);
        }

        private static (ScriptStep, string?) ReadScreenshot(string line, string[] words, int frame, int number)
        {
            var path = RestAfterWords(line, 3);
            if (path.Length == 0)
            {
                return (default, $"screenshot needs the path of the PNG file to write: \"at {frame} screenshot shot.png\".");
            }

            if (ScreenshotTarget.Problem(path, out var fullPath) is { } problem)
            {
                return (default, $"the screenshot path {QuotedText.Of(path)} {problem}");
            }

            return (new ScriptStep(frame, ScriptAction.Screenshot, number, Path: fullPath), null);
        }

        private (ScriptStep, string?) ReadQuit(string[] words, int frame, int number)
        {
            if (words.Length != 3)
            {
                return (default, $"quit takes nothing more, not {QuotedText.Of(words[3])}.");
            }

            quitLine = number;
            return (new ScriptStep(frame, ScriptAction.Quit, number), null);
        }

        private string? ReadSeed(string[] words, int number)
        {
            if (words.Length != 2 || !int.TryParse(words[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
            {
                return $"seed needs one whole number: \"seed 12345\", not {QuotedText.Of(string.Join(' ', words))}.";
            }

            if (seedLine > 0)
            {
                return $"the seed is given twice (line {seedLine}).";
            }

            if (Steps.Count > 0)
            {
                return "the seed comes before the first step.";
            }

            (Seed, seedLine) = (seed, number);
            return null;
        }

        private (ScriptStep, string?) ReadSize(string[] words, int frame, int number)
        {
            if (words.Length != 5)
            {
                return (default, $"size needs the window's width and height: \"at {frame} size 540 960\".");
            }

            if (!int.TryParse(words[3], NumberStyles.None, CultureInfo.InvariantCulture, out var width) || width < 1 || width > MaxWindowSize
                || !int.TryParse(words[4], NumberStyles.None, CultureInfo.InvariantCulture, out var height) || height < 1 || height > MaxWindowSize)
            {
                return (default, $"the window size must be two whole numbers from 1 to {MaxWindowSize}, not {QuotedText.Of(words[3] + " " + words[4])}.");
            }

            // Positions after this line lie in the new window.
            (windowWidth, windowHeight) = (width, height);
            return (new ScriptStep(frame, ScriptAction.Size, number, new Vector2(width, height)), null);
        }

        private (ScriptStep, string?) ReadFrameStep(string[] words, int frame, int number)
        {
            if (words.Length != 4
                || !float.TryParse(words[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                || !(seconds >= 0f && seconds <= FrameTiming.MaxDelta))
            {
                return (default, $"step needs the frame's seconds, from 0 to {FrameTiming.MaxDelta.ToString(CultureInfo.InvariantCulture)}: \"at {frame} step 0.021\".");
            }

            if (lastStepFrame == frame)
            {
                return (default, $"frame {frame} has its step already.");
            }

            lastStepFrame = frame;
            return (new ScriptStep(frame, ScriptAction.Step, number, Seconds: seconds), null);
        }

        private static (ScriptStep, string?) ReadType(string[] words, int frame, int number)
        {
            if (words.Length != 4 || !words[3].StartsWith("U+", StringComparison.OrdinalIgnoreCase) || words[3].Length is < 3 or > 6
                || !int.TryParse(words[3].AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code) || code > char.MaxValue)
            {
                return (default, $"type needs one character as U+ and its hex code (up to FFFF): \"at {frame} type U+0041\".");
            }

            return (new ScriptStep(frame, ScriptAction.Type, number, Character: (char)code), null);
        }

        private static (ScriptStep, string?) ReadScroll(string[] words, int frame, int number)
        {
            if (words.Length != 4
                || !float.TryParse(words[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var notches)
                || !float.IsFinite(notches) || Math.Abs(notches) > MaxScroll)
            {
                return (default, $"scroll needs the wheel's turn in notches, from -{MaxScroll} to {MaxScroll}: \"at {frame} scroll -1\".");
            }

            return (new ScriptStep(frame, ScriptAction.Scroll, number, Seconds: notches), null);
        }

        private string? ReadCoordinate(string text, string axis, int extent)
        {
            if (!float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
            {
                return $"{axis} must be a number of window pixels, not {QuotedText.Of(text)}.";
            }

            return value >= 0f && value < extent
                ? null
                : $"{axis} {text} is outside the {windowWidth}×{windowHeight} window (pixels from its top left corner).";
        }

        // The path of a screenshot is the rest of the line, so it may hold spaces.
        private static string RestAfterWords(string line, int count)
        {
            var index = 0;
            for (var word = 0; word < count; word++)
            {
                while (index < line.Length && char.IsWhiteSpace(line[index]))
                {
                    index++;
                }

                while (index < line.Length && !char.IsWhiteSpace(line[index]))
                {
                    index++;
                }
            }

            return line[index..].Trim();
        }

        private static bool Is(string word, string expected) => string.Equals(word, expected, StringComparison.OrdinalIgnoreCase);
    }
}
