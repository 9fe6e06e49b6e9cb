using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using KQ;
using Vessa.Platform;

namespace Vessa.Tests.Window;

/// <summary>
/// A session played by hand (the mouse and the keyboard through the X server, at the window's own pace) and recorded
/// with --record, then played back with --script: the same frames, to the last pixel and the stored progress. Each
/// input waits for the screen it is meant for, read from the display, so a busy machine only makes the session slower.
/// The window is a quarter of the default one (the software rasteriser draws each frame in about half the time): the
/// session and the replay are as exact at any size.
/// </summary>
public sealed class ReplayWindowTests : IDisposable
{
    private const int Width = 270;
    private const int Height = 480;
    private const int SigTerm = 15;
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(4);
    private readonly string folder = Directory.CreateTempSubdirectory("vessa-replay-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [DebugWindowFact]
    public void ARecordedSessionPlaysBackToTheSameStageProgressAndPictures()
    {
        var layout = GameLayout.Measure(Width, Height);
        var recording = Path.Combine(folder, "session.txt");
        var played = Path.Combine(folder, "played");
        var replayed = Path.Combine(folder, "replayed");
        using var display = TestDisplay.Acquire();
        using var input = new XTestPointer(display.Name);
        Directory.CreateDirectory(played);
        File.WriteAllText(Path.Combine(played, WindowPlacementFile.FileName), $$"""{"x": 0, "y": 0, "width": {{Width}}, "height": {{Height}}, "fullscreen": false}""");

        using (var app = StartApp(display.Name, played, "--record", recording))
        {
            input.WaitForWindow(Width, Height, TimeSpan.FromSeconds(60));
            var player = new Player(input, layout, played);
            player.Play();
            var run = app.Stop();
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        }

        var script = File.ReadAllText(recording);
        Assert.Contains("\nseed ", script);
        Assert.Matches(@"at \d+ press ", script);
        Assert.Matches(@"at \d+ key Space down", script);
        Assert.Matches(@"at \d+ key Enter down", script);
        Assert.Matches(@"at \d+ step 0\.0", script);

        var replay = AppProcess.Run(StartInfo(display.Name, replayed, "--script", recording), Timeout);
        Assert.True(replay.ExitCode == 0, $"exit code {replay.ExitCode}\n{replay.Errors}");

        // F12 on the clear result's buttons, on stage 2's play and in its snapped saw's slow motion: the replay's
        // pictures are the session's, pixel for pixel.
        var playedShots = Directory.GetFiles(played, "screenshot-*.png").Order(StringComparer.Ordinal).ToArray();
        var replayedShots = Directory.GetFiles(replayed, "screenshot-*.png").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(3, playedShots.Length);
        Assert.Equal(playedShots.Length, replayedShots.Length);
        for (var i = 0; i < playedShots.Length; i++)
        {
            var first = Screenshot.Load(playedShots[i], Width, Height);
            Assert.True(first.ColourCount() > 16, $"the session's screenshot {i + 1} is nearly a single colour");
            var differing = DifferingPixels(first, Screenshot.Load(replayedShots[i], Width, Height));
            Assert.True(differing.Length == 0, $"the replay's screenshot {i + 1} differs from the session's in {differing.Length} pixels{Box(differing)}\n{script}");
        }

        // The level label and the log's hit points are in the pictures; the progress is in the save.
        Assert.Equal((1, 1), (ClearCount(played), ClearCount(replayed)));
    }

    private static (int X, int Y)[] DifferingPixels(Screenshot first, Screenshot second)
    {
        var (a, b) = (first.Image.Pixels.ToArray(), second.Image.Pixels.ToArray());
        return Enumerable.Range(0, a.Length / 4)
            .Where(i => a[4 * i] != b[4 * i] || a[4 * i + 1] != b[4 * i + 1] || a[4 * i + 2] != b[4 * i + 2])
            .Select(i => (X: i % Width, Y: i / Width))
            .ToArray();
    }

    private static string Box((int X, int Y)[] at)
        => at.Length == 0 ? "" : $" within x {at.Min(p => p.X)}..{at.Max(p => p.X)}, y {at.Min(p => p.Y)}..{at.Max(p => p.Y)} (from the bottom)";

    private static int ClearCount(string dataFolder)
    {
        using var host = new HeadlessHost(dataFolder: dataFolder, resourcesFolder: Path.Combine(AppProcess.AppFolder(), "resources"));
        host.World.Resources.JsonReader = JsonText.FromJson;
        return Vessa.UserSaveData.Load().ClearCount;
    }

    private RunningApp StartApp(string display, string dataFolder, params string[] arguments)
        => new(Process.Start(StartInfo(display, dataFolder, arguments))!);

    // The software rasteriser of both runs on a few threads: a replay runs as fast as it can, and with one thread a
    // core it would crowd the tests beside it (it draws the same pixels with any number).
    private ProcessStartInfo StartInfo(string display, string dataFolder, params string[] arguments)
    {
        var start = AppProcess.StartInfo(AppProcess.AppDll(), folder, dataFolder, display, arguments);
        start.Environment["LP_NUM_THREADS"] = "2";
        return start;
    }

    /// <summary>
    /// Plays a session as a person at the window would: each input waits until the window shows the screen it is for
    /// (read from the display), and one that the game did not take (a button pressed before it was ready) is given again.
    /// Every input reaches the recording, taken or not, so the replay meets the very same presses.
    /// </summary>
    private sealed class Player(XTestPointer input, GameLayout layout, string dataFolder)
    {
        private static readonly TimeSpan ScreenTimeout = TimeSpan.FromSeconds(90);
        private static readonly TimeSpan TakeTimeout = TimeSpan.FromSeconds(4);
        private const int Attempts = 15;

        // More frames than a stroke's release keeps a press unsafe for (13), seen drawn one after another.
        private const int SettleFrames = 20;

        // A button just shown takes no press for its first half second: as many frames seen drawn one after another,
        // each look at least LookSpacing after the one before, span well over that.
        private const int FreshButtonFrames = 40;
        private static readonly TimeSpan LookSpacing = TimeSpan.FromMilliseconds(20);

        public void Play()
        {
            // The title's "next" by mouse; two strokes on stage 1, by mouse and by the space bar; the developer panel's
            // "clear" by mouse, F12 on the clear result's buttons and their "next" by Enter.
            Await("the title", shot => shot.Mean(layout.TitleSign).IsWood);
            Until("the title to go", () => Hold(layout.TitleNext, 120), shot => !shot.Mean(layout.TitleSign).IsWood, FreshButtonFrames);
            AwaitFrames();
            Hold(layout.TapArea, 450, dx: 3, dy: 2);
            AwaitFrames();
            var (moveX, moveY) = At(layout.TapArea, -20, 15);
            input.Move(moveX, moveY);
            Tap("space", 350);
            Until("the clear result", () => Hold(layout.Clear, 100), shot => shot.Mean(layout.Ribbon).IsRed);
            Await("the clear result's buttons", shot => shot.Mean(layout.ResultRetry).IsOrange);
            Tap("F12", 80);
            Until("the clear result to go", () => Tap("Return", 100), shot => !shot.Mean(layout.Ribbon).IsRed && !shot.Mean(layout.ResultRetry).IsOrange, FreshButtonFrames);

            // Stage 2: a stroke and F12 on its level and the log's hit points, the developer panel's "break saw" and F12 in
            // the slow motion (the saw's pieces and the falling sawyers in flight); the session ends once that is written.
            AwaitFrames();
            Hold(layout.TapArea, 500);
            AwaitFrames();
            Tap("F12", 80);
            Hold(layout.BreakSaw, 100);
            Thread.Sleep(500);
            Tap("F12", 80);
            AwaitScreenshots(3);
        }

        private void AwaitScreenshots(int count)
        {
            var clock = Stopwatch.StartNew();
            while (!Directory.Exists(dataFolder) || Directory.GetFiles(dataFolder, "screenshot-*.png").Length < count)
            {
                if (clock.Elapsed > ScreenTimeout)
                {
                    throw new TimeoutException($"The game did not write {count} screenshots within {ScreenTimeout.TotalSeconds} s.");
                }

                Thread.Sleep(50);
            }
        }

        private Screenshot Look()
        {
            var (left, top) = input.FindWindow(Width, Height) ?? throw new InvalidOperationException("the window went away");
            return input.Capture(left, top, Width, Height);
        }

        private void Await(string what, Func<Screenshot, bool> shows)
        {
            if (!TryAwait(shows, ScreenTimeout))
            {
                throw new TimeoutException($"The window did not show {what} within {ScreenTimeout.TotalSeconds} s.");
            }
        }

        private bool TryAwait(Func<Screenshot, bool> shows, TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < timeout)
            {
                if (shows(Look()))
                {
                    return true;
                }

                Thread.Sleep(100);
            }

            return false;
        }

        // Gives the input until the window shows that it was taken, each time once the game has drawn settleFrames more.
        private void Until(string what, Action give, Func<Screenshot, bool> taken, int settleFrames = SettleFrames)
        {
            for (var attempt = 0; attempt < Attempts; attempt++)
            {
                AwaitFrames(settleFrames);

                give();
                if (TryAwait(taken, TakeTimeout))
                {
                    return;
                }
            }

            throw new TimeoutException($"The window did not show {what} after {Attempts} tries.");
        }

        // Waits until the game has drawn count more frames (each look that differs from the one before is a new frame:
        // the arrow over the active sawyer bobs), by default enough that a stroke just given no longer makes a press snap
        // the saw; a picture that stays the same for two seconds is a scene at rest, which is safe too.
        private void AwaitFrames(int count = SettleFrames)
        {
            var clock = Stopwatch.StartNew();
            var unchanged = Stopwatch.StartNew();
            var before = Look();
            for (var frames = 0; frames < count && unchanged.Elapsed < TimeSpan.FromSeconds(2);)
            {
                if (clock.Elapsed > ScreenTimeout)
                {
                    throw new TimeoutException($"The game drew {frames} frames in {ScreenTimeout.TotalSeconds} s.");
                }

                Thread.Sleep(LookSpacing);
                var now = Look();
                if (!now.Image.Pixels.SequenceEqual(before.Image.Pixels))
                {
                    frames++;
                    unchanged.Restart();
                }

                before = now;
            }
        }

        // A new window may still be moved into place: its corner is asked for before each use.
        private (int X, int Y) At(ScriptPoint point, int dx = 0, int dy = 0)
        {
            var (left, top) = input.FindWindow(Width, Height) ?? throw new InvalidOperationException("the window went away");
            return (left + (int)point.X + dx, top + (int)point.Y + dy);
        }

        private void Hold(ScriptPoint point, int milliseconds, int dx = 0, int dy = 0)
        {
            var (x, y) = At(point);
            input.Button(x, y, down: true);
            Thread.Sleep(milliseconds);
            input.Button(x + dx, y + dy, down: false);
        }

        private void Tap(string key, int milliseconds)
        {
            input.Key(key, down: true);
            Thread.Sleep(milliseconds);
            input.Key(key, down: false);
        }
    }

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
