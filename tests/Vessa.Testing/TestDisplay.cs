using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vessa.Tests.Support;

/// <summary>
/// The X display a window test runs on: always a private Xvfb server on a display number it picks itself (never a
/// fixed one, nor the session's DISPLAY, which other servers on the machine may take or drop), stopped on dispose.
/// </summary>
public sealed class TestDisplay : IDisposable
{
    public const string XvfbPath = "/usr/bin/Xvfb";
    private const int SigTerm = 15;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);
    private readonly Process? server;

    private TestDisplay(string name, Process? server)
    {
        Name = name;
        this.server = server;
    }

    /// <summary>The size of the display's screen, in pixels: what a fullscreen window fills.</summary>
    public static readonly (int Width, int Height) ScreenSize = (1024, 1280);

    public static bool CanProvide => File.Exists(XvfbPath);

    /// <summary>The value for DISPLAY, e.g. ":93".</summary>
    public string Name { get; }

    /// <param name="serverOptions">More options for the server, e.g. "-extension", "GLX" for a display without OpenGL.</param>
    public static TestDisplay Acquire(params string[] serverOptions)
    {
        // With -displayfd the server finds a free display itself and writes its number once it accepts clients.
        var start = new ProcessStartInfo(XvfbPath, ["-displayfd", "1", "-screen", "0", $"{ScreenSize.Width}x{ScreenSize.Height}x24", "-nolisten", "tcp", .. serverOptions])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var process = Process.Start(start)!;
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();
        try
        {
            var line = process.StandardOutput.ReadLineAsync().WaitAsync(StartTimeout).GetAwaiter().GetResult();
            if (!int.TryParse(line, out var number))
            {
                throw new InvalidOperationException($"Xvfb did not report a display (it said \"{line}\").");
            }

            return new TestDisplay($":{number}", process);
        }
        catch
        {
            Stop(process);
            throw;
        }
    }

    public void Dispose()
    {
        if (server is not null)
        {
            Stop(server);
        }
    }

    // A terminated server removes its lock file and socket; a killed one would leave them behind.
    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            _ = Kill(process.Id, SigTerm);
            if (!process.WaitForExit(TimeSpan.FromSeconds(10)))
            {
                process.Kill();
                process.WaitForExit();
            }
        }

        process.Dispose();
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
