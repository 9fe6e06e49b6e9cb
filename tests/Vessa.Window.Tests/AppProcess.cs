using System.Diagnostics;
using System.Text;

namespace Vessa.Tests.Window;

/// <summary>What one run of the app gave: its exit code, everything it wrote to standard error and to standard output.</summary>
internal sealed record AppRun(int ExitCode, string Errors, string Output = "");

/// <summary>Runs the built desktop app as its own process, the way a player or a build script starts it.</summary>
internal static class AppProcess
{
    private const string AppName = "Vessa.App";

    /// <summary>
    /// Runs the app in <paramref name="workingFolder"/> with its data in <paramref name="dataFolder"/>, on
    /// <paramref name="display"/> (none: without DISPLAY); fails the test when it runs longer than <paramref name="timeout"/>.
    /// </summary>
    public static AppRun Run(string workingFolder, string dataFolder, string? display, TimeSpan timeout, params string[] arguments)
        => RunDll(AppDll(), workingFolder, dataFolder, display, timeout, arguments);

    /// <summary>Starts the app without waiting for it, its standard error and output redirected for the caller to read.</summary>
    public static Process Start(string workingFolder, string dataFolder, string display, params string[] arguments)
    {
        var start = new ProcessStartInfo(DotnetHost(), [AppDll(), .. arguments])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingFolder,
        };
        start.Environment["VESSA_DATA_DIR"] = dataFolder;
        start.Environment["DISPLAY"] = display;
        return Process.Start(start)!;
    }

    /// <summary>As <see cref="Run"/>, with the app at <paramref name="appDll"/> (a copy with resources of its own).</summary>
    public static AppRun RunDll(string appDll, string workingFolder, string dataFolder, string? display, TimeSpan timeout, params string[] arguments)
        => Run(StartInfo(appDll, workingFolder, dataFolder, display, arguments), timeout);

    /// <summary>Runs the app as <paramref name="start"/> says (<see cref="StartInfo"/>, changed by the caller).</summary>
    public static AppRun Run(ProcessStartInfo start, TimeSpan timeout)
    {
        using var process = Process.Start(start)!;
        var errors = new StringBuilder();
        var output = new StringBuilder();
        process.ErrorDataReceived += (_, line) =>
        {
            lock (errors)
            {
                errors.AppendLine(line.Data);
            }
        };
        process.OutputDataReceived += (_, line) =>
        {
            lock (output)
            {
                output.AppendLine(line.Data);
            }
        };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"the app did not exit within {timeout.TotalSeconds} s\n{errors}");
        }

        process.WaitForExit();
        lock (errors)
        {
            lock (output)
            {
                return new AppRun(process.ExitCode, errors.ToString(), output.ToString());
            }
        }
    }

    /// <summary>How <see cref="RunDll"/> starts the app, for a test that watches the process itself.</summary>
    public static ProcessStartInfo StartInfo(string appDll, string workingFolder, string dataFolder, string? display, params string[] arguments)
    {
        var start = new ProcessStartInfo(DotnetHost(), [appDll, .. arguments])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingFolder,
        };
        start.Environment["VESSA_DATA_DIR"] = dataFolder;
        if (display is null)
        {
            start.Environment.Remove("DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = display;
        }

        return start;
    }

    private static string DotnetHost()
        => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    // The app is built before this project; run it from its own bin folder, which mirrors ours
    // (bin/<configuration>/<framework>) and holds its resources.
    /// <summary>
    /// A copy of the built app in <paramref name="folder"/>, with a resources folder the test may change. Returns the
    /// copy's app assembly. (A copy, not links: the runtime finds the app's folder through links.)
    /// </summary>
    public static string CopyWithOwnResources(string folder)
    {
        var built = Path.GetDirectoryName(AppDll())!;
        foreach (var file in Directory.EnumerateFiles(built, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(folder, Path.GetRelativePath(built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        return Path.Combine(folder, AppName + ".dll");
    }

    /// <summary>The folder of the built app, with its resources.</summary>
    public static string AppFolder() => Path.GetDirectoryName(AppDll())!;

    public static string AppDll()
    {
        var ownOutput = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = ownOutput.Name;
        var configuration = ownOutput.Parent!.Name;
        var repository = ownOutput.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var candidate = Path.Combine(repository, "src", AppName, "bin", configuration, framework, AppName + ".dll");
        Assert.True(File.Exists(candidate), $"the app is not built at '{candidate}'; build the solution first");
        return candidate;
    }
}
