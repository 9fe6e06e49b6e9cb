using System.Runtime;
using KQ;
using Vessa.Platform;
using Vessa.Platform.Desktop;

namespace Vessa.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var commandLine = DesktopCommandLine.Parse(args);
        if (commandLine.HelpRequested)
        {
            Console.WriteLine(DesktopCommandLine.Usage);
            return DesktopExitCode.Success;
        }

        if (commandLine.VersionRequested)
        {
            Console.WriteLine(VersionText(DesktopHost.ResourcesFolder));
            return DesktopExitCode.Success;
        }

        if (commandLine.Options is not { } options)
        {
            foreach (var line in commandLine.Error!.Split('\n'))
            {
                Console.Error.WriteLine($"{DesktopCommandLine.ProgramName}: {line}");
            }

            Console.Error.WriteLine();
            Console.Error.WriteLine(DesktopCommandLine.Usage);
            return DesktopExitCode.Usage;
        }

        StartJitProfile();

        // The settings are read while the window opens (the host waits for them before it shows the window): reading
        // them is the JSON reader's first use, the slowest part of the start before the window.
        var settingsProblem = Task.Run(static () => SettingsCheck.FindProblem(DesktopHost.ResourcesFolder));
        // So are the synthesised sounds, which the world's setup registers.
        var sounds = Task.Run(GeneratedSounds.Synthesise);

        var windowed = options with
        {
            RememberWindow = true,
            IconPath = Path.Combine(DesktopHost.ResourcesFolder, "icon.png"),
        };
        return new DesktopHost(windowed).Run(GameStartup.FirstScene, world => GameStartup.Register(world, sounds), settingsProblem);
    }

    /// <summary>The runtime's list of the code a start compiles, kept in the data folder.</summary>
    public const string JitProfileFile = "startup.jitprofile";

    // The runtime compiles the start's code on other cores, ahead of the main thread, after the list the last start left
    // in the data folder (a cache: one that is missing or damaged is written anew at the exit). A data folder that
    // cannot be made is left to the host, which says so.
    private static void StartJitProfile()
    {
        if (DataFolder.TryResolve(Environment.GetEnvironmentVariable, out var dataFolder) is null)
        {
            ProfileOptimization.SetProfileRoot(dataFolder);
            ProfileOptimization.StartProfile(JitProfileFile);
        }
    }

    /// <summary>"Vessa 1.2.0 (build 57)": the program's version and the build number of its build configuration.</summary>
    internal static string VersionText(string resourcesFolder)
    {
        var buildNumber = SettingsCheck.BuildNumber(resourcesFolder);
        return $"Vessa {PluginManager.GetBundleVersion()} (build {(string.IsNullOrEmpty(buildNumber) ? "unknown" : buildNumber)})";
    }
}
