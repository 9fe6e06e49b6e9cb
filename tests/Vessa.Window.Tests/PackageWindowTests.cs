using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Vessa.Tests.Window;

/// <summary>
/// The Linux player package as a player meets it: unpacked into a new folder and started with a clean environment
/// and no .NET on PATH, under Xvfb. Runs where the packages are built (VESSA_PACKAGE_DIR names the folder of
/// build/publish.sh's output, VESSA_PACKAGE_VERSION their version); skipped elsewhere.
/// </summary>
public sealed class PackageWindowTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private static readonly string? PackageFolder = Environment.GetEnvironmentVariable("VESSA_PACKAGE_DIR");
    private static readonly string? PackageVersion = Environment.GetEnvironmentVariable("VESSA_PACKAGE_VERSION");
    private readonly string folder = Directory.CreateTempSubdirectory("vessa-package-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [PackageFact]
    public void TheUnpackedLinuxPackageStartsWithoutDotnetAndShowsTheTitleInAWindowOfItsOwnNameAndIcon()
    {
        var name = $"vessa-{PackageVersion}-linux-x64";
        var archive = Path.Combine(PackageFolder!, name + ".tar.gz");
        Assert.True(File.Exists(archive), $"no package at {archive}");
        Run("/usr/bin/tar", ["-xzf", archive, "-C", folder], new Dictionary<string, string>(), TimeSpan.FromMinutes(2));
        var app = Path.Combine(folder, name, "Vessa.App");
        Assert.True(File.Exists(app), $"the package holds no {app}");

        // An environment with nothing of the SDK: an empty PATH folder, a home of its own, the display.
        var emptyPath = Directory.CreateDirectory(Path.Combine(folder, "bin")).FullName;
        var home = Directory.CreateDirectory(Path.Combine(folder, "home")).FullName;
        using var display = TestDisplay.Acquire();
        var environment = new Dictionary<string, string> { ["PATH"] = emptyPath, ["HOME"] = home, ["DISPLAY"] = display.Name };

        var version = Run(app, ["--version"], environment, TimeSpan.FromMinutes(1));
        Assert.Matches($"^Vessa {Regex.Escape(PackageVersion!)} \\(build [0-9A-Za-z.-]+\\)$", version.Trim());

        var shot = Path.Combine(folder, "title.png");
        using var window = Start(app, ["--frames", "240", "--screenshot", shot], environment);
        var properties = WindowProperties(display.Name, TimeSpan.FromSeconds(60));
        Assert.True(window.WaitForExit(TimeSpan.FromMinutes(2)), "the packaged app did not finish its frames");
        Assert.True(window.ExitCode == 0, $"exit code {window.ExitCode}\n{window.StandardError.ReadToEnd()}");

        Assert.Contains("WM_NAME(STRING) = \"Vessa\"", properties);
        Assert.Contains("_NET_WM_ICON(CARDINAL) = 256, 256", properties);
        var title = Screenshot.Load(shot, Width, Height);
        Assert.True(title.ColourCount() > 16, "the title screenshot is nearly a single colour");
        Assert.True(title.Mean(GameLayout.Measure().TitleSign).IsWood, $"no wooden title sign: {title.Mean(GameLayout.Measure().TitleSign)}");

        // The data folder is the player's own, under the home.
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "vessa", "window.json")), "the window's place was not kept in the player's data folder");
    }

    // The properties of the app's window, once the window system has one with a name and the app has given it its
    // icon (a moment after the window appears), or as they are at the deadline.
    private static string WindowProperties(string display, TimeSpan timeout)
    {
        var environment = new Dictionary<string, string> { ["DISPLAY"] = display };
        var deadline = DateTime.UtcNow + timeout;
        string? properties = null;
        while (DateTime.UtcNow < deadline)
        {
            var tree = Run("/usr/bin/xwininfo", ["-root", "-tree"], environment, TimeSpan.FromSeconds(20));
            var match = Regex.Match(tree, @"(0x[0-9a-f]+) ""Vessa""");
            if (match.Success)
            {
                // The icon's first two numbers are its width and height.
                properties = Run("/usr/bin/xprop", ["-id", match.Groups[1].Value, "-f", "_NET_WM_ICON", "32c", " = $0, $1\n", "WM_NAME", "_NET_WM_ICON"], environment, TimeSpan.FromSeconds(20));
                if (properties.Contains("_NET_WM_ICON(CARDINAL)", StringComparison.Ordinal))
                {
                    return properties;
                }
            }

            Thread.Sleep(200);
        }

        Assert.True(properties is not null, "no window named \"Vessa\" appeared");
        return properties;
    }

    private static Process Start(string program, string[] arguments, Dictionary<string, string> environment)
    {
        var start = new ProcessStartInfo(program, arguments) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment.Clear();
        foreach (var (key, value) in environment)
        {
            start.Environment[key] = value;
        }

        var process = Process.Start(start)!;
        process.OutputDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        return process;
    }

    private static string Run(string program, string[] arguments, Dictionary<string, string> environment, TimeSpan timeout)
    {
        var start = new ProcessStartInfo(program, arguments) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment.Clear();
        foreach (var (key, value) in environment)
        {
            start.Environment[key] = value;
        }

        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(timeout), $"{program} did not finish");
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', arguments)}: exit code {process.ExitCode}\n{error.GetAwaiter().GetResult()}");
        return output;
    }

    private sealed class PackageFactAttribute : FactAttribute
    {
        public PackageFactAttribute()
        {
            if (string.IsNullOrEmpty(PackageFolder) || string.IsNullOrEmpty(PackageVersion))
            {
                Skip = "No packages: set VESSA_PACKAGE_DIR and VESSA_PACKAGE_VERSION (.ci/run does, after build/publish.sh).";
            }
            else if (!TestDisplay.CanProvide)
            {
                Skip = $"No display: {TestDisplay.XvfbPath} is not installed.";
            }
        }
    }
}
