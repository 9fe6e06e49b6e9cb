using System.Diagnostics;
using System.Globalization;
using Vessa.Platform.Desktop;

// An empty window: the app's window opened, cleared and presented exactly as the app does it, with no scene and no UI.
// It prints the same report as the app's --stats, so the two frame times can be set side by side.
if (args.Length != 2 || args[0] != "--frames"
    || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var frameCount) || frameCount < 1)
{
    Console.Error.WriteLine("Usage: Vessa.WindowBaseline --frames N");
    return 2;
}

RaylibLog.Install();
if (!DesktopWindow.Open(new DesktopOptions { Title = "Vessa baseline" }))
{
    Console.Error.WriteLine("Vessa.WindowBaseline: the window could not be opened.");
    DesktopWindow.Close();
    return 1;
}

var stats = new FrameStats(atSteadyStart: static () => ProcessMemory.RestartPeak());
// Grey, not black: bench/startup.sh watches the display for the first picture, and a clear costs the same in any colour.
var background = new Raylib_cs.Color(128, 128, 128, 255);
for (var frame = 0; frame < frameCount && !DesktopWindow.CloseRequested; frame++)
{
    var started = Stopwatch.GetTimestamp();
    DesktopWindow.PollEvents();
    var renderStarted = Stopwatch.GetTimestamp();
    DesktopWindow.BeginFrame(background);
    DesktopWindow.FlushDrawing();
    var presentStarted = Stopwatch.GetTimestamp();
    DesktopWindow.Present();
    var ended = Stopwatch.GetTimestamp();
    stats.Add(new FrameTime(0, presentStarted - renderStarted, ended - presentStarted, ended - started));
}

var memory = ProcessMemory.ReportLine();
DesktopWindow.Close();
Console.Write(stats.Report());
Console.Write(memory);
return 0;
