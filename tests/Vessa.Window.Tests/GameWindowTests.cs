using System.Globalization;
using System.Numerics;
using KQ;
using Vessa.Platform;
using Vessa.Platform.Ui;
using Vessa.Services.Ads;

namespace Vessa.Tests.Window;

/// <summary>
/// Plays the game in the built app under a real window, driven by an input script: the title, a few strokes, a clear
/// through the developer panel, the next stage, a broken saw, and a restart that keeps the level.
/// </summary>
public abstract class GameWindowTest : IDisposable
{
    protected const int Width = 540;
    protected const int Height = 960;
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(5);
    private protected readonly string folder = Directory.CreateTempSubdirectory("vessa-game-window-").FullName;

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    protected string DataFolder => Path.Combine(folder, "data");

    protected string Shot(string name) => Path.Combine(folder, name + ".png");

    private protected Screenshot Load(string name, int width = Width, int height = Height)
    {
        var path = Shot(name);
        var shot = Screenshot.Load(path, width, height);
        Assert.True(shot.ColourCount() > 16, $"the {name} screenshot is nearly a single colour");
        return shot;
    }

    private protected AppRun RunScript(string display, string name, string script)
    {
        var path = Path.Combine(folder, name + ".txt");
        File.WriteAllText(path, script);
        return RunApp(display, "--script", path);
    }

    private protected AppRun RunApp(string? display, params string[] arguments)
        => AppProcess.Run(folder, DataFolder, display, Timeout, arguments);
}

public sealed class GameWindowTests : GameWindowTest
{
    // A window of the default shape at half its width and height: the software rasteriser draws a frame in about half
    // the CPU time, and every screen is laid out as in the default window, scaled.
    private const int PlayWidth = Width / 2;
    private const int PlayHeight = Height / 2;

    [DebugWindowFact]
    public void AScriptedPlayerClearsAStageFailsTheNextAndKeepsTheLevelAfterARestart()
    {
        var layout = GameLayout.Measure(PlayWidth, PlayHeight);
        using var display = TestDisplay.Acquire();
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(Path.Combine(DataFolder, WindowPlacementFile.FileName), $$"""{"x": 0, "y": 0, "width": {{PlayWidth}}, "height": {{PlayHeight}}, "fullscreen": false}""");

        // The waits (the result's delay, the scene change, the slow motion, the advert) go by in frames of a tenth of a
        // second, as on a slow machine; around each press the frames are 1/60 s.
        var first = RunScript(display.Name, "first",
            $"""
            # The title, then its "next".
            at 90 screenshot {Shot("title")}
            at 91 press {layout.TitleNext}
            at 94 release
            at 120 screenshot {Shot("stage1")}
            at 128 screenshot {Shot("stage1-idle")}
            # Three strokes: hold half a second, let go half a second; the first is captured while held.
            at 130 press {layout.TapArea}
            at 155 screenshot {Shot("play")}
            at 160 release
            at 190 press {layout.TapArea}
            at 220 release
            at 250 press {layout.TapArea}
            at 280 release
            # The developer panel's "clear" cuts the log; after the result's wait, its "next".
            at 300 press {layout.Clear}
            at 303 release
            {TenthSteps(304, 319)}
            at 320 screenshot {Shot("clear")}
            at 340 press {layout.ResultNext}
            at 343 release
            # Stage 2: the developer panel's "break saw", then the slow motion and the failed result.
            {TenthSteps(344, 362)}
            at 365 screenshot {Shot("stage2")}
            at 385 press {layout.BreakSaw}
            at 388 release
            {TenthSteps(389, 437)}
            at 440 screenshot {Shot("failed")}
            # From stage 2 on an advert comes before the result's buttons; its "Close" takes a press half a second after it shows.
            {TenthSteps(441, 456)}
            at 460 press {layout.AdClose}
            at 463 release
            {TenthSteps(464, 475)}
            at 480 screenshot {Shot("failed-buttons")}
            """);

        Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}\n{first.Errors}");
        var title = LoadPlayed("title");
        var stage1 = LoadPlayed("stage1");
        var stage1Idle = LoadPlayed("stage1-idle");
        var play = LoadPlayed("play");
        var clear = LoadPlayed("clear");
        var stage2 = LoadPlayed("stage2");
        var failed = LoadPlayed("failed");
        var failedButtons = LoadPlayed("failed-buttons");

        var states = new[] { ("title", title), ("stage 1", stage1), ("play", play), ("clear", clear), ("stage 2", stage2), ("failed", failed) };
        foreach (var (name, shot) in states)
        {
            foreach (var (otherName, other) in states.Where(s => s.Item1 != name))
            {
                Assert.True(shot.Difference(other, shot.Whole) > 2.0, $"the {name} and {otherName} screenshots are nearly the same");
            }
        }

        // The sawyers stand still until the press: the saw band changes only while the saw is driven.
        Assert.True(stage1.Difference(stage1Idle, layout.SawBand) < 1.0, "the scene moves before any press");
        Assert.True(stage1.Difference(play, layout.SawBand) > 5.0, "holding the press did not move the saw");

        Assert.True(title.Mean(layout.TitleSign).IsWood, $"no wooden sign on the title: {title.Mean(layout.TitleSign)}");
        Assert.False(stage1.Mean(layout.TitleSign).IsWood, "the title's sign stays in play");
        Assert.True(clear.Mean(layout.Ribbon).IsRed, $"the clear result shows no red ribbon: {clear.Mean(layout.Ribbon)}");
        Assert.True(failed.Mean(layout.FailedRibbon).IsBlue, $"the failed result shows no blue ribbon: {failed.Mean(layout.FailedRibbon)}");
        // The ribbons sit high, over the sky or the trees: the failed one is also told from what is behind it by its
        // change from the same place in play.
        Assert.True(failed.Difference(stage2, layout.FailedRibbon) > 20.0, "the failed ribbon does not stand out from what is behind it");
        foreach (var (name, shot) in new[] { ("title", title), ("play", play), ("stage 2", stage2) })
        {
            var ribbon = shot.Mean(layout.Ribbon);
            Assert.False(ribbon.IsRed, $"a result ribbon on the {name} screenshot: {ribbon}");
        }

        Assert.True(clear.Mean(layout.ResultRetry).IsOrange, $"no retry button on the clear result: {clear.Mean(layout.ResultRetry)}");
        Assert.False(failed.Mean(layout.ResultRetry).IsOrange, "the failed result's buttons came before its wait and the advert");
        Assert.True(failedButtons.Mean(layout.ResultRetry).IsOrange, $"no retry button after the advert: {failedButtons.Mean(layout.ResultRetry)}");

        var preferences = Path.Combine(DataFolder, "preferences.json");
        Assert.True(File.Exists(preferences) && new FileInfo(preferences).Length > 0, "the progress was not saved in the data folder");

        var second = RunScript(display.Name, "second",
            $"""
            at 90 screenshot {Shot("restart-title")}
            at 91 press {layout.TitleNext}
            at 94 release
            at 120 screenshot {Shot("restart")}
            """);

        Assert.True(second.ExitCode == 0, $"exit code {second.ExitCode}\n{second.Errors}");
        Assert.True(LoadPlayed("restart-title").Mean(layout.TitleSign).IsWood, "a restart does not open on the title");

        // One stage was cleared and the next failed: the restart plays stage 2 again, so its level label matches
        // the first run's stage 2, not its stage 1.
        var restart = LoadPlayed("restart");
        var toStage2 = restart.Difference(stage2, layout.LevelLabel);
        var toStage1 = restart.Difference(stage1, layout.LevelLabel);
        Assert.True(toStage2 * 2 < toStage1, $"the level label after the restart ({toStage2:0.0} from stage 2, {toStage1:0.0} from stage 1) is not stage 2's");
    }

    private Screenshot LoadPlayed(string name) => Load(name, PlayWidth, PlayHeight);

    /// <summary>Script lines that step each frame from <paramref name="first"/> to <paramref name="last"/> a tenth of a second.</summary>
    private static string TenthSteps(int first, int last)
        => string.Join('\n', Enumerable.Range(first, last - first + 1).Select(static frame => $"at {frame} step 0.1"));

    [Fact]
    public void ABadScriptStopsTheAppWithItsLineBeforeAnyWindowOpens()
    {
        var script = Path.Combine(folder, "bad.txt");
        File.WriteAllText(script, "at 10 press 20 30\nat 12 key Space sideways\nat 15 release\n");

        var run = RunApp(display: null, "--script", script);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains($"{script}:2: a key goes down or up, not \"sideways\".", run.Errors);
        Assert.DoesNotContain("DISPLAY", run.Errors);
    }
}

/// <summary>A class of its own, so it runs beside the scripted play.</summary>
public sealed class QuickClickWindowTests : GameWindowTest
{
    [WindowFact]
    public void ClicksShorterThanAFrameReachTheGame()
    {
        var layout = GameLayout.Measure();
        using var display = TestDisplay.Acquire();
        using var mouse = new XTestPointer(display.Name);
        var end = Shot("quick-clicks");

        // The app steps its frames as fast as it can; clicks go in every quarter second until it exits: the first
        // after the title is shown lands on its "next", the rest are quick taps on the play area.
        var app = Task.Run(() => RunApp(display.Name, "--frames", "400", "--screenshot", end));
        mouse.WaitForWindow(Width, Height, TimeSpan.FromSeconds(60));
        while (!app.IsCompleted)
        {
            Thread.Sleep(250);
            if (mouse.FindWindow(Width, Height) is var (left, top))
            {
                mouse.QuickClick(left + (int)layout.TitleNext.X, top + (int)layout.TitleNext.Y);
            }
        }

        var run = app.GetAwaiter().GetResult();
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        Assert.False(Load("quick-clicks").Mean(layout.TitleSign).IsWood, "quick clicks on \"next\" left the title up");
    }
}
