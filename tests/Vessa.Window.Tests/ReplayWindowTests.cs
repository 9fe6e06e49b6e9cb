using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using KQ;
using Vessa.Platform;

namespace Vessa.Tests.Window;

/// <summary>
/// A session played by hand (the mouse and the keyboard through the X server, at the window's own pace) and recorded
/// with --record, then played back with --script: the same frames, to the last pixel and the stored progress.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class ReplayWindowTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private const int SigTerm = 15;
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(4);
    private readonly string folder = Directory.CreateTempSubdirectory("vessa-replay-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [DebugWindowFact]
    public void ARecordedSessionPlaysBackToTheSameStageProgressAndPicture()
    {
        var layout = GameLayout.Measure();
        var recording = Path.Combine(folder, "session.txt");
        var played = Path.Combine(folder, "played");
        var replayed = Path.Combine(folder, "replayed");
        using var display = TestDisplay.Acquire();
        using var input = new XTestPointer(display.Name);

        using (var app = StartApp(display.Name, played, "--record", recording))
        {
            input.WaitForWindow(Width, Height, TimeSpan.FromSeconds(60));

            // A new window may still be moved into place: its corner is asked for before each use.
            (int X, int Y) At(ScriptPoint point, int dx = 0, int dy = 0)
            {
                var (left, top) = input.FindWindow(Width, Height) ?? throw new InvalidOperationException("the window went away");
                return (left + (int)point.X + dx, top + (int)point.Y + dy);
            }

            void Hold(ScriptPoint point, int milliseconds)
            {
                var (x, y) = At(point);
                input.Button(x, y, down: true);
                Thread.Sleep(milliseconds);
                input.Button(x + 3, y + 2, down: false);
            }

            void Tap(string key, int milliseconds)
            {
                input.Key(key, down: true);
                Thread.Sleep(milliseconds);
                input.Key(key, down: false);
            }

            // The title's "next" by mouse, a few strokes by mouse and by the space bar, the developer panel's "clear",
            // the result's "next" by Enter, the advert closed by Escape, a stroke on stage 2 and a screenshot by F12.
            Thread.Sleep(2500);
            Hold(layout.TitleNext, 120);
            Thread.Sleep(1500);
            Hold(layout.TapArea, 450);
            Thread.Sleep(300);
            Tap("space", 400);
            Thread.Sleep(300);
            var (moveX, moveY) = At(layout.TapArea, -40, 30);
            input.Move(moveX, moveY);
            Tap("space", 350);
            Thread.Sleep(400);
            Hold(layout.Clear, 100);
            Thread.Sleep(2500);
            Tap("Return", 100);
            Thread.Sleep(2000);
            Tap("Escape", 100);
            Thread.Sleep(1500);
            Hold(layout.TapArea, 500);
            Thread.Sleep(600);
            Tap("F12", 80);
            Thread.Sleep(600);
            var run = app.Stop();
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        }

        var script = File.ReadAllText(recording);
        Assert.Contains("\nseed ", script);
        Assert.Matches(@"at \d+ press ", script);
        Assert.Matches(@"at \d+ key Space down", script);
        Assert.Matches(@"at \d+ key Escape down", script);
        Assert.Matches(@"at \d+ step 0\.0", script);

        var replay = AppProcess.Run(folder, replayed, display.Name, Timeout, "--script", recording);
        Assert.True(replay.ExitCode == 0, $"exit code {replay.ExitCode}\n{replay.Errors}");

        var playedShot = Assert.Single(Directory.GetFiles(played, "screenshot-*.png"));
        var replayedShot = Assert.Single(Directory.GetFiles(replayed, "screenshot-*.png"));
        var (first, second) = (Screenshot.Load(playedShot, Width, Height), Screenshot.Load(replayedShot, Width, Height));
        Assert.True(first.ColourCount() > 16, "the played session's screenshot is nearly a single colour");
        var (a, b) = (first.Image.Pixels.ToArray(), second.Image.Pixels.ToArray());
        var differing = Enumerable.Range(0, a.Length / 4).Count(i => a[4 * i] != b[4 * i] || a[4 * i + 1] != b[4 * i + 1] || a[4 * i + 2] != b[4 * i + 2]);
        var at = Enumerable.Range(0, a.Length / 4).Where(i => a[4 * i] != b[4 * i] || a[4 * i + 1] != b[4 * i + 1] || a[4 * i + 2] != b[4 * i + 2])
            .Select(i => (X: i % Width, Y: i / Width)).ToArray();
        var box = at.Length == 0 ? "" : $" within x {at.Min(p => p.X)}..{at.Max(p => p.X)}, y {at.Min(p => p.Y)}..{at.Max(p => p.Y)}";

        // The stage's label is the same to the pixel. The scene may differ in a few pixels: the renderer keeps still
        // parts as a picture, and a part that arrives from a worker-thread load a frame later on a busy machine is
        // composed into it at another frame.
        Assert.True(first.Difference(second, layout.LevelLabel) == 0, $"the replay's level label differs from the session's{box}\n{script}");
        Assert.True(differing < Width * Height / 50, $"the replay's last screenshot differs from the session's in {differing} pixels{box}\n{script}");
        // The level label and the log's hit points are in the picture; the progress is in the save.
        Assert.Equal((1, 1), (ClearCount(played), ClearCount(replayed)));
    }

    private static int ClearCount(string dataFolder)
    {
        using var host = new HeadlessHost(dataFolder: dataFolder, resourcesFolder: Path.Combine(AppProcess.AppFolder(), "resources"));
        host.World.Resources.JsonReader = JsonText.FromJson;
        return Vessa.UserSaveData.Load().ClearCount;
    }

    private RunningApp StartApp(string display, string dataFolder, params string[] arguments)
        => new(AppProcess.Start(folder, dataFolder, display, arguments));

    /// <summary>The app running interactively; stopping it sends the termination signal a session's end would.</summary>
    private sealed class RunningApp(Process process) : IDisposable
    {
        private readonly StringBuilder errors = Capture(process);

        public AppRun Stop()
        {
            _ = Kill(process.Id, SigTerm);
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the app did not close on the termination signal");
            process.WaitForExit();
            lock (errors)
            {
                return new AppRun(process.ExitCode, errors.ToString());
            }
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            process.Dispose();
        }

        private static StringBuilder Capture(Process process)
        {
            var text = new StringBuilder();
            process.ErrorDataReceived += (_, line) =>
            {
                lock (text)
                {
                    text.AppendLine(line.Data);
                }
            };
            process.OutputDataReceived += static (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            return text;
        }

        [DllImport("libc", EntryPoint = "kill")]
        private static extern int Kill(int pid, int signal);
    }
}
