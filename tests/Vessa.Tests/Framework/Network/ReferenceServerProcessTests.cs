using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Vessa.ReferenceServer;

namespace Vessa.Tests.Framework.Network;

/// <summary>The reference server as its own process, as an operator runs it.</summary>
public sealed partial class ReferenceServerProcessTests
{
    private const int SigInt = 2;
    private const int SigTerm = 15;

    [Theory]
    [InlineData(SigTerm, "127.0.0.1", false)]
    [InlineData(SigInt, "0.0.0.0", true)]
    public void AStopSignalEndsTheServerWithinSecondsAndItAnnouncesWhereItListens(int signal, string bind, bool warns)
    {
        using var data = new TempFolder();
        using var server = Start(data.Path, "--port", "0", "--bind", bind);
        var listening = server.WaitForLine(line => line.StartsWith("Vessa reference server listening on", StringComparison.Ordinal), TimeSpan.FromSeconds(30));
        Assert.Matches($@"listening on http://{Regex.Escape(bind)}:\d+/", listening);
        var port = int.Parse(ListeningPort().Match(listening).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

        Assert.Equal(0, Kill(server.Process.Id, signal));

        Assert.True(server.Process.WaitForExit(TimeSpan.FromSeconds(5)), "The server still runs 5 s after the signal.");
        // Waiting without a limit also waits for the last lines of its output to be read.
        server.Process.WaitForExit();
        Assert.Equal(0, server.Process.ExitCode);
        Assert.Contains("Vessa reference server stopped.", server.Output);
        Assert.Equal(warns, server.Errors.Contains("beyond loopback", StringComparison.Ordinal));
        // And the port is free again.
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
        probe.Start();
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    [GeneratedRegex(@":(\d+)/")]
    private static partial Regex ListeningPort();

    private static ServerProcess Start(string dataFolder, params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vessa.ReferenceServer.dll"));
        foreach (var arg in new[] { "--data", dataFolder }.Concat(args))
        {
            info.ArgumentList.Add(arg);
        }

        info.Environment[ServerOptions.KeyVariable] = NetworkWorld.InitialKey;
        return new ServerProcess(Process.Start(info)!);
    }

    /// <summary>A child process whose output is collected line by line; killed on dispose if it still runs.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly List<string> output = new();
        private readonly List<string> errors = new();

        public ServerProcess(Process process)
        {
            Process = process;
            process.OutputDataReceived += (_, e) => Add(output, e.Data);
            process.ErrorDataReceived += (_, e) => Add(errors, e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public string Output => Join(output);

        public string Errors => Join(errors);

        public string WaitForLine(Func<string, bool> match, TimeSpan limit)
        {
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < limit)
            {
                lock (output)
                {
                    if (output.FirstOrDefault(match) is { } line)
                    {
                        return line;
                    }

                    Monitor.Wait(output, TimeSpan.FromMilliseconds(100));
                }

                Assert.False(Process.HasExited, $"The server exited early: {Errors}");
            }

            Assert.Fail($"No such line within {limit}: {Output}");
            return "";
        }

        public void Dispose()
        {
            if (!Process.HasExited)
            {
                Process.Kill();
                Process.WaitForExit();
            }

            Process.Dispose();
        }

        private static void Add(List<string> lines, string? line)
        {
            if (line is null)
            {
                return;
            }

            lock (lines)
            {
                lines.Add(line);
                Monitor.PulseAll(lines);
            }
        }

        private static string Join(List<string> lines)
        {
            lock (lines)
            {
                return string.Join('\n', lines);
            }
        }
    }
}
