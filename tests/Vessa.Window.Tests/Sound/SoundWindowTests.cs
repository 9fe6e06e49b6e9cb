using System.Diagnostics;
using System.Text;
using KQ;
using Vessa.Platform;

namespace Vessa.Tests.Window;

/// <summary>
/// The game heard through a real sound server: a PulseAudio server of the test's own with a null sink, the app in a
/// window playing a script, and the sink's monitor recorded and taken apart sample by sample. (One class a scene, so
/// the scenes run side by side.)
/// </summary>
public abstract class SoundWindowTest : IDisposable
{
    protected const int Rate = SoundServer.SampleRate;

    protected string Folder { get; } = Directory.CreateTempSubdirectory("vessa-sound-window-").FullName;

    protected string DataFolder => Path.Combine(Folder, "data");

    public void Dispose()
    {
        Directory.Delete(Folder, recursive: true);
        GC.SuppressFinalize(this);
    }
}

[Collection(SoundRecordingCollection.Name)]
public sealed class SoundRecordingWindowTests : SoundWindowTest
{
    /// <summary>−50 dBFS: the loudest a sound may be in the sample before it stops.</summary>
    private static readonly float QuietestStep = MathF.Pow(10f, -50f / 20f);

    [SoundWindowFact(needsDeveloperPanel: true)]
    public void EveryPressClickSnapAndClearIsHeardWholeOverTheBackgroundTrackAndTheQuitFadesOut()
    {
        var layout = GameLayout.Measure();
        using var display = TestDisplay.Acquire();

        // A machine too busy to keep up loses a stretch of sound between the game, the server and the recorder (an
        // underrun plays silence, an overrun drops samples), which shifts everything after it. So the test runs alone,
        // the sound chain at a raised priority where it may, and a fault of the game's shows in every take: a take
        // spoilt so is played again, and the test fails only when three takes in a row fail.
        var failures = new List<string>();
        for (var take = 1; take <= 3; take++)
        {
            var heard = RecordSession(display.Name, layout, Path.Combine(Folder, $"take-{take}"));
            if (Judge(heard) is not { } failure)
            {
                return;
            }

            failures.Add($"take {take}: {failure}");
        }

        Assert.Fail(string.Join("\n", failures));
    }

    /// <summary>What is wrong with the sound of a session, or null when it is as it should be.</summary>
    private static string? Judge(float[] heard)
    {
        if (heard.Length < Rate * 5)
        {
            return $"only {heard.Length} samples were recorded";
        }

        var loudest = heard.Max(MathF.Abs);
        if (loudest is < 0.05f or > 0.99f)
        {
            return $"the loudest sample is {loudest:0.000}: too quiet, or clipping";
        }

        // The quit fades everything out: the last sound before the silence is a whisper, not a step.
        var last = Array.FindLastIndex(heard, sample => sample != 0f);
        if (MathF.Abs(heard[last]) > QuietestStep)
        {
            return $"the sound stops with a step of {20 * MathF.Log10(MathF.Abs(heard[last])):0.0} dBFS";
        }

        if (Gaps(heard) is { Count: > 0 } gaps)
        {
            return $"the sound server ran dry at {string.Join(", ", gaps.Select(g => $"{g.Start / (double)Rate:0.00} s for {g.Length * 1000 / Rate} ms"))}";
        }

        // Take the looping background track out, then each effect where it sounds: what is left is silence, so every
        // sound played whole, to its end, and nothing else (no click, no cut-off tail) was heard.
        // The track is found by its first second alone: the title's first sounds start within two seconds of it, and
        // over two seconds they took the match down to 0.87-0.92, just either side of the threshold.
        var track = GeneratedSounds.CreateFieldTrack().Samples.ToArray();
        var trackStart = SoundMatch.Find(heard, track, threshold: 0.9, length: Rate).FirstOrDefault();
        if (trackStart.Score <= 0.9)
        {
            var bestTrack = SoundMatch.Find(heard, track, threshold: -1, length: Rate).MaxBy(h => h.Score);
            return $"the background track was not heard (best match {bestTrack.Score:0.00} at {bestTrack.Start / (double)Rate:0.000} s)";
        }

        var residual = (float[])heard.Clone();
        var faded = last - Rate / 20;
        SubtractLooped(residual, track, trackStart.Start, faded);

        var effects = new Dictionary<string, float[]>
        {
            [SEName.Saw] = GeneratedSounds.CreateSaw().Samples.ToArray(),
            [SEName.Clear] = GeneratedSounds.CreateClear().Samples.ToArray(),
            [SEName.Click] = GeneratedSounds.CreateClick().Samples.ToArray(),
            [SEName.Snap] = GeneratedSounds.CreateSnap().Samples.ToArray(),
        };
        var found = new List<(int Start, string Name)>();
        foreach (var (name, clip) in effects)
        {
            foreach (var hit in SoundMatch.Find(residual, clip, threshold: 0.8))
            {
                found.Add((hit.Start, name));
            }
        }

        found.Sort();
        foreach (var (start, name) in found)
        {
            Subtract(residual, effects[name], start, faded);
        }

        var sounds = string.Join(", ", found.Select(f => $"{f.Name} {f.Start / (double)Rate:0.000} s"));
        var order = string.Join(" ", found.Select(f => f.Name));
        if (order != "click saw saw saw clear click snap")
        {
            return $"the sounds heard were {sounds}, not a click, three saws, the chime, a click and the snap";
        }

        var worst = 0;
        for (var n = 0; n < faded; n++)
        {
            worst = MathF.Abs(residual[n]) > MathF.Abs(residual[worst]) ? n : worst;
        }

        return MathF.Abs(residual[worst]) < 0.01f
            ? null
            : $"after taking out the track (from {trackStart.Start / (double)Rate:0.000} s) and the effects ({sounds}), {MathF.Abs(residual[worst]):0.0000} is left over at {worst / (double)Rate:0.000} s";
    }

    /// <summary>
    /// One session from a fresh start (its own data folder): the title, three strokes, a clear, a snap. Each press
    /// comes well after its screen is up, even on a slow start (buttons take only presses begun after they show).
    /// </summary>
    private float[] RecordSession(string display, GameLayout layout, string dataFolder)
    {
        using var server = SoundServer.Start();
        using var recording = server.Record();
        var run = RunScript(display, server, dataFolder,
            $"""
            at 150 press {layout.TitleNext}
            at 153 release
            at 190 press {layout.TapArea}
            at 220 release
            at 250 press {layout.TapArea}
            at 280 release
            at 310 press {layout.TapArea}
            at 340 release
            at 360 press {layout.Clear}
            at 363 release
            at 480 press {layout.ResultNext}
            at 483 release
            at 620 press {layout.BreakSaw}
            at 623 release
            at 760 quit
            """);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        Assert.Contains("Sound plays through PulseAudio.", run.Errors + run.Output);
        Thread.Sleep(300);
        return recording.Finish();
    }

    /// <summary>
    /// Stretches of exact silence of a millisecond or more between the first and the last sound: the server ran dry.
    /// (The track's low drone never leaves it silent.)
    /// </summary>
    private static List<(int Start, int Length)> Gaps(float[] heard)
    {
        var gaps = new List<(int Start, int Length)>();
        var first = Array.FindIndex(heard, sample => sample != 0f);
        var last = Array.FindLastIndex(heard, sample => sample != 0f);
        var run = 0;
        for (var n = Math.Max(first, 0); n <= last; n++)
        {
            if (heard[n] == 0f)
            {
                run++;
                continue;
            }

            if (run >= Rate / 1000)
            {
                gaps.Add((n - run, run));
            }

            run = 0;
        }

        return gaps;
    }

    /// <summary>
    /// Takes the looping track, started at <paramref name="start"/>, out of the samples before <paramref name="end"/>.
    /// A server that ran dry for a moment played silence there and everything after it comes later, so the track is
    /// placed again after every run of silence: at the delay, no shorter than the last one, that fits best.
    /// </summary>
    private static void SubtractLooped(float[] samples, float[] loop, int start, int end)
    {
        double dot = 0d, own = 0d;
        for (var n = start; n < start + Rate; n++)
        {
            dot += samples[n] * (double)loop[(n - start) % loop.Length];
            own += loop[(n - start) % loop.Length] * (double)loop[(n - start) % loop.Length];
        }

        var gain = (float)(dot / own);
        var delay = 0;
        var at = start;
        while (at < end)
        {
            var silence = at;
            while (silence < end && !IsSilenceAt(samples, silence, end))
            {
                silence++;
            }

            // A few samples between two silences (the track dying away between its bars) say too little to place it.
            if (at > start && silence - at >= Rate / 20)
            {
                delay = BestDelay(samples, loop, gain, start, at, Math.Min(silence, at + Rate / 8), delay);
            }

            for (var n = at; n < silence; n++)
            {
                samples[n] -= gain * loop[(n - start - delay) % loop.Length];
            }

            at = silence;
            while (at < end && samples[at] == 0f)
            {
                at++;
            }
        }
    }

    private static bool IsSilenceAt(float[] samples, int at, int end)
    {
        const int quietRun = 20;
        if (at + quietRun > end)
        {
            return false;
        }

        for (var n = at; n < at + quietRun; n++)
        {
            if (samples[n] != 0f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The delay of the track, from <paramref name="least"/> up to 200 ms more, that leaves least of the stretch.</summary>
    private static int BestDelay(float[] samples, float[] loop, float gain, int start, int from, int to, int least)
    {
        var best = least;
        var bestError = double.MaxValue;
        for (var delay = least; delay <= least + Rate / 5; delay++)
        {
            var error = 0d;
            for (var n = from; n < to && error < bestError; n++)
            {
                var index = n - start - delay;
                var value = index < 0 ? 0f : gain * loop[index % loop.Length];
                var difference = samples[n] - value;
                error += difference * (double)difference;
            }

            if (error < bestError)
            {
                bestError = error;
                best = delay;
            }
        }

        return best;
    }

    /// <summary>Takes the best-fitting multiple of <paramref name="clip"/> at <paramref name="start"/> out of the samples before <paramref name="end"/>.</summary>
    private static void Subtract(float[] samples, float[] clip, int start, int end)
    {
        var length = Math.Min(clip.Length, end - start);
        double dot = 0d, own = 0d;
        for (var n = 0; n < length; n++)
        {
            dot += samples[start + n] * (double)clip[n];
            own += clip[n] * (double)clip[n];
        }

        var gain = (float)(dot / own);
        for (var n = 0; n < length; n++)
        {
            samples[start + n] -= gain * clip[n];
        }
    }

    private AppRun RunScript(string display, SoundServer server, string dataFolder, string script)
    {
        var path = Path.Combine(Folder, "script.txt");
        File.WriteAllText(path, script);
        var start = AppProcess.StartInfo(AppProcess.AppDll(), Folder, dataFolder, display, "--script", path);
        server.AddTo(start);
        using var app = Process.Start(SoundServer.Prioritised(start))!;
        var errors = app.StandardError.ReadToEndAsync();
        var output = app.StandardOutput.ReadToEndAsync();
        Assert.True(app.WaitForExit(TimeSpan.FromMinutes(3)), "the game did not finish its script");
        return new AppRun(app.ExitCode, errors.Result, output.Result);
    }
}

public abstract class SoundServerStopTests : SoundWindowTest
{
    /// <summary>Where the game is when the server stops: "title" or "play".</summary>
    protected abstract string Moment { get; }

    [SoundWindowFact]
    public void WhenTheSoundServerStopsTheGameSaysSoKeepsDrawingAndQuitsWithinTwoSeconds()
    {
        var moment = Moment;
        var layout = GameLayout.Measure();
        using var display = TestDisplay.Acquire();
        using var server = SoundServer.Start();
        var marker = Path.Combine(Folder, "marker.png");
        var end = Path.Combine(Folder, "end.png");
        var markerFrame = moment == "title" ? 60 : 200;
        var script = Path.Combine(Folder, "script.txt");
        var steps = new List<(int Frame, string Step)>
        {
            (markerFrame, $"screenshot {marker}"),
            (100, $"press {layout.TitleNext}"),
            (103, "release"),
            (220, $"press {layout.TapArea}"),
            (240, "release"),
            (260, $"press {layout.TapArea}"),
            (280, "release"),
            (319, $"screenshot {end}"),
            (320, "quit"),
        };
        File.WriteAllLines(script, steps.OrderBy(step => step.Frame).Select(step => $"at {step.Frame} {step.Step}"));

        var start = AppProcess.StartInfo(AppProcess.AppDll(), Folder, DataFolder, display.Name, "--script", script);
        server.AddTo(start);
        using var app = Process.Start(start)!;
        var output = new StringBuilder();
        app.ErrorDataReceived += (_, line) => { lock (output) { output.AppendLine(line.Data); } };
        app.OutputDataReceived += (_, line) => { lock (output) { output.AppendLine(line.Data); } };
        app.BeginErrorReadLine();
        app.BeginOutputReadLine();

        var waited = Stopwatch.StartNew();
        while (!File.Exists(marker) && !app.HasExited && waited.Elapsed < TimeSpan.FromMinutes(2))
        {
            Thread.Sleep(20);
        }

        // The message is built whether or not the assertion fails: the output is read under its lock, as the readers write it.
        Assert.True(File.Exists(marker), $"the game never reached the {moment}\n{Snapshot(output)}");
        server.Stop();

        while (!File.Exists(end) && !app.HasExited && waited.Elapsed < TimeSpan.FromMinutes(3))
        {
            Thread.Sleep(5);
        }

        var drawnAt = waited.Elapsed;
        var exited = app.WaitForExit(TimeSpan.FromSeconds(10));
        var quitTook = waited.Elapsed - drawnAt;
        if (!exited)
        {
            app.Kill(entireProcessTree: true);
        }

        app.WaitForExit();
        var log = Snapshot(output);

        Assert.True(exited, $"the game did not quit within 10 s of its last frame\n{log}");
        Assert.True(File.Exists(end), $"the game stopped drawing after the sound server went\n{log}");
        Assert.Equal(0, app.ExitCode);
        Assert.True(quitTook < TimeSpan.FromSeconds(2), $"the quit took {quitTook.TotalSeconds:0.00} s");
        Assert.Single(log.Split('\n'), line => line.Contains("went away", StringComparison.Ordinal));
        Assert.DoesNotContain("The sound device did not close in time", log);
    }

    private static string Snapshot(StringBuilder text)
    {
        lock (text)
        {
            return text.ToString();
        }
    }
}

public sealed class SoundServerStopsOnTheTitleTests : SoundServerStopTests
{
    protected override string Moment => "title";
}

public sealed class SoundServerStopsInPlayTests : SoundServerStopTests
{
    protected override string Moment => "play";
}

public sealed class SilentSoundWindowTests : SoundWindowTest
{
    [WindowFact]
    public void WithoutAnySoundDeviceTheGameRunsSilentlyAndSaysSoOnce()
    {
        using var display = TestDisplay.Acquire();
        var alsa = Path.Combine(Folder, "asound.conf");
        File.WriteAllText(alsa, string.Empty);
        var start = AppProcess.StartInfo(AppProcess.AppDll(), Folder, DataFolder, display.Name, "--frames", "200", "--screenshot", Path.Combine(Folder, "silent.png"));
        // No server, no autospawn, and an ALSA without devices.
        start.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(Folder, "no-server");
        start.Environment["PULSE_CLIENTCONFIG"] = alsa;
        start.Environment["ALSA_CONFIG_PATH"] = alsa;
        using var app = Process.Start(start)!;
        var errors = app.StandardError.ReadToEndAsync();
        var output = app.StandardOutput.ReadToEndAsync();
        Assert.True(app.WaitForExit(TimeSpan.FromMinutes(3)), "the game did not finish its frames");
        var log = errors.Result + output.Result;

        Assert.Equal(0, app.ExitCode);
        Assert.True(File.Exists(Path.Combine(Folder, "silent.png")), log);
        Assert.Single(log.Split('\n'), line => line.Contains("No sound device", StringComparison.Ordinal));
    }
}

/// <summary>
/// Runs alone, after the window tests that run side by side: beside them the machine was once too busy for three takes
/// in a row, each losing a few samples somewhere between the game, the server and the recorder.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoundRecordingCollection
{
    public const string Name = "Sound recorded alone";
}

/// <summary>A window test that also needs the sound server's programs (and, for some, the developer panel).</summary>
internal sealed class SoundWindowFactAttribute : FactAttribute
{
    public SoundWindowFactAttribute(bool needsDeveloperPanel = false)
    {
        if (!CanRun)
        {
            Skip = $"No window or sound server: {TestDisplay.XvfbPath}, {SoundServer.ServerPath} and {SoundServer.RecorderPath} are needed.";
        }
        else if (needsDeveloperPanel && BasicConfig.IsReleaseBuild)
        {
            Skip = "The developer panel exists only in debug builds.";
        }
    }

    public static bool CanRun => TestDisplay.CanProvide && SoundServer.CanProvide;
}
