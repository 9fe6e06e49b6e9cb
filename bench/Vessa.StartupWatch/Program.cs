using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Vessa.StartupWatch;

// Launches a program on the X display named by DISPLAY, watches what the display shows from the moment of the launch
// and prints, in milliseconds after the launch, when the first picture that is not black appeared and from when the
// display showed its steady picture (what it shows at the end, with the pixels that move in its last 2.5 s left out)
// for good: over the whole display, and over all but its bottom rows given by --ignore-bottom (an advert strip that
// comes in on a timer of its own). The program is asked to close (SIGTERM) after the watch.
const string usage = "usage: Vessa.StartupWatch --seconds S [--ignore-bottom ROWS] -- COMMAND [ARGUMENTS...]";
const int step = 2; // every second pixel of every second row: a fade or a picture coming in shows everywhere
const double steadyMilliseconds = 2500;
const double allowedShare = 0.001;

var separator = Array.IndexOf(args, "--");
if (separator < 0 || separator == args.Length - 1)
{
    Console.Error.WriteLine(usage);
    return 2;
}

double seconds = 0;
var ignoredBottomRows = 0;
for (var i = 0; i + 1 < separator; i += 2)
{
    var parsed = args[i] switch
    {
        "--seconds" => double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds is > 0 and <= 60,
        "--ignore-bottom" => int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out ignoredBottomRows),
        _ => false,
    };
    if (!parsed)
    {
        Console.Error.WriteLine($"Vessa.StartupWatch: bad option {args[i]} {args[i + 1]}");
        Console.Error.WriteLine(usage);
        return 2;
    }
}

if (seconds <= 0 || separator % 2 != 0)
{
    Console.Error.WriteLine(usage);
    return 2;
}

using var screen = XScreen.Open();
if (screen is null)
{
    Console.Error.WriteLine("Vessa.StartupWatch: the X display could not be opened (is DISPLAY set?).");
    return 1;
}

var columns = screen.Width / step;
var rows = screen.Height / step;
var shots = new List<Shot>();
var pixels = new uint[columns * rows];
var start = new ProcessStartInfo(args[separator + 1]) { UseShellExecute = false };
foreach (var argument in args.Skip(separator + 2))
{
    start.ArgumentList.Add(argument);
}

var launched = Stopwatch.GetTimestamp();
using var process = Process.Start(start)!;
var grabs = 0;
while (Stopwatch.GetElapsedTime(launched).TotalSeconds < seconds && !process.HasExited)
{
    var grabbed = Stopwatch.GetElapsedTime(launched).TotalMilliseconds;
    if (!screen.Grab(step, pixels))
    {
        continue;
    }

    grabs++;
    if (shots.Count == 0 || !pixels.AsSpan().SequenceEqual(shots[^1].Pixels))
    {
        shots.Add(new Shot(grabbed, pixels));
        pixels = new uint[columns * rows];
    }

    // A short breath between grabs, so the display server serves the program's frames in between.
    Thread.Sleep(1);
}

var watched = Stopwatch.GetElapsedTime(launched).TotalMilliseconds;
var exitedEarly = process.HasExited;
if (!exitedEarly)
{
    _ = Kill(process.Id, 15);
    if (!process.WaitForExit(10_000))
    {
        process.Kill();
    }
}

process.WaitForExit();
var first = Timeline.FirstPicture(shots);
var allowedPixels = (int)(columns * rows * allowedShare);
var steady = Timeline.Steady(shots, watched - steadyMilliseconds, allowedPixels, columns, rows);
var steadyAbove = Timeline.Steady(shots, watched - steadyMilliseconds, allowedPixels, columns, (screen.Height - ignoredBottomRows) / step);
Console.WriteLine(string.Create(
    CultureInfo.InvariantCulture,
    $"startup: first_picture_ms={first?.Milliseconds:F0} steady_ms={steady?.Milliseconds:F0} steady_above_ms={steadyAbove?.Milliseconds:F0} pictures={shots.Count} grabs={grabs} exited_early={exitedEarly}"));
return first is null || steady is null ? 1 : 0;

[DllImport("libc", EntryPoint = "kill", SetLastError = true)]
static extern int Kill(int pid, int signal);
