using System.Diagnostics;

namespace Vessa.Tests.Window;

/// <summary>
/// A PulseAudio server of the test's own: its runtime folder and home in a temp folder, one null sink whose monitor
/// can be recorded, anonymous clients on its one socket, and no autospawn for the clients pointed at it. Ended by
/// its process id on dispose (or earlier, by <see cref="Stop"/>).
/// </summary>
internal sealed class SoundServer : IDisposable
{
    public const string ServerPath = "/usr/bin/pulseaudio";
    public const string RecorderPath = "/usr/bin/parec";
    public const string NicePath = "/usr/bin/nice";
    public const string SinkName = "vessa_test";
    public const int SampleRate = 44_100;

    private readonly string folder = Directory.CreateTempSubdirectory("vessa-sound-").FullName;
    private Process? server;

    private SoundServer()
    {
    }

    public static bool CanProvide => File.Exists(ServerPath) && File.Exists(RecorderPath);

    private string Socket => Path.Combine(folder, "native");

    /// <summary>The environment a client of this server runs with.</summary>
    public IReadOnlyDictionary<string, string> ClientEnvironment => new Dictionary<string, string>
    {
        ["PULSE_SERVER"] = "unix:" + Socket,
        ["PULSE_CLIENTCONFIG"] = Path.Combine(folder, "client.conf"),
        ["PULSE_SINK"] = SinkName,
    };

    public static SoundServer Start()
    {
        var sound = new SoundServer();
        try
        {
            sound.Launch();
            return sound;
        }
        catch
        {
            sound.Dispose();
            throw;
        }
    }

    /// <summary>Starts recording the sink's monitor: 32-bit float stereo at <see cref="SampleRate"/>.</summary>
    public SinkRecording Record() => new(StartClient(RecorderPath, "-d", SinkName + ".monitor", "--format=float32le", $"--rate={SampleRate}", "--channels=2", "--latency-msec=50", "--raw"));

    /// <summary>Stops the server as a shutdown does (SIGTERM), and waits for it to go.</summary>
    public void Stop()
    {
        if (server is { HasExited: false })
        {
            Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            Assert.True(server.WaitForExit(10_000), "the sound server did not stop");
        }
    }

    public void Dispose()
    {
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit();
        }

        server?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Runs a program of the sound chain at the raised priority a desktop gives its sound (where the test may raise
    /// it): beside a busy suite, a starved player or recorder loses stretches of sound that no game fault explains.
    /// </summary>
    public static ProcessStartInfo Prioritised(ProcessStartInfo start)
    {
        if (!Environment.IsPrivilegedProcess || !File.Exists(NicePath))
        {
            return start;
        }

        var raised = new ProcessStartInfo(NicePath, ["-n", "-10", start.FileName, .. start.ArgumentList])
        {
            UseShellExecute = false,
            RedirectStandardOutput = start.RedirectStandardOutput,
            RedirectStandardError = start.RedirectStandardError,
            WorkingDirectory = start.WorkingDirectory,
        };
        foreach (var (name, value) in start.Environment)
        {
            raised.Environment[name] = value;
        }

        return raised;
    }

    public void AddTo(ProcessStartInfo start)
    {
        foreach (var (name, value) in ClientEnvironment)
        {
            start.Environment[name] = value;
        }
    }

    private void Launch()
    {
        File.WriteAllText(Path.Combine(folder, "client.conf"), "autospawn = no\n");
        var start = new ProcessStartInfo(ServerPath,
        [
            "--daemonize=no", "--system=false", "-n", "--use-pid-file=no", "--exit-idle-time=-1", "--disable-shm=yes",
            "--log-target=stderr", "--high-priority=yes", "--realtime=yes", "--load=module-null-sink sink_name=" + SinkName + " rate=" + SampleRate,
            $"--load=module-native-protocol-unix auth-anonymous=1 socket={Socket}",
        ])
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        start.Environment["HOME"] = folder;
        start.Environment["XDG_RUNTIME_DIR"] = folder;
        start.Environment["XDG_CONFIG_HOME"] = folder;
        server = Process.Start(start)!;
        server.ErrorDataReceived += static (_, _) => { };
        server.OutputDataReceived += static (_, _) => { };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();

        // Ready once a client gets an answer from it.
        var deadline = TimeSpan.FromSeconds(15);
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < deadline)
        {
            Assert.False(server.HasExited, "the sound server stopped at once");
            using var info = StartClient("/usr/bin/pactl", "info");
            info.WaitForExit();
            if (info.ExitCode == 0)
            {
                return;
            }

            Thread.Sleep(100);
        }

        Assert.Fail("the sound server did not answer within 15 s");
    }

    private Process StartClient(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program, arguments)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        AddTo(start);
        return Process.Start(Prioritised(start))!;
    }
}

/// <summary>What a recorder heard on the sink's monitor, kept until <see cref="Finish"/>.</summary>
internal sealed class SinkRecording : IDisposable
{
    private readonly Process recorder;
    private readonly MemoryStream bytes = new();
    private readonly Task copying;

    public SinkRecording(Process recorder)
    {
        this.recorder = recorder;
        recorder.ErrorDataReceived += static (_, _) => { };
        recorder.BeginErrorReadLine();
        // The monitor of a null sink streams silence as soon as the recorder is connected: the first bytes mean
        // that what plays from now on is heard. On a busy machine that takes a while, and a sound played before it
        // would be missing from the recording.
        var stream = recorder.StandardOutput.BaseStream;
        var first = new byte[8];
        var got = stream.ReadAsync(first).AsTask().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        bytes.Write(first, 0, got);
        copying = stream.CopyToAsync(bytes);
    }

    /// <summary>Ends the recording: the left channel of everything heard, as samples from -1 to 1.</summary>
    public float[] Finish()
    {
        if (!recorder.HasExited)
        {
            recorder.Kill();
        }

        recorder.WaitForExit();
        copying.Wait(TimeSpan.FromSeconds(10));
        var raw = bytes.ToArray();
        var frames = raw.Length / 8;
        var left = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            left[i] = BitConverter.ToSingle(raw, i * 8);
        }

        return left;
    }

    public void Dispose()
    {
        if (!recorder.HasExited)
        {
            recorder.Kill();
        }

        recorder.Dispose();
    }
}
