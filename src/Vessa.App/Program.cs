/*
 * Turns the command line into a run of the desktop host and its result into the process exit code.
 * Help and usage errors return early, and the settings are checked before the host is created.
 */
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

        // No options means that parsing failed, and Error holds the reason.
        if (commandLine.Options is not { } options)
        {
            Console.Error.WriteLine($"Vessa: {commandLine.Error}");
            Console.Error.WriteLine(DesktopCommandLine.Usage);
            return DesktopExitCode.Usage;
        }

        if (SettingsCheck.FindProblem(DesktopHost.ResourcesFolder) is { } problem)
        {
            EngineLog.Error(problem);
            return DesktopExitCode.Failure;
        }

        return new DesktopHost(options).Run(GameStartup.FirstScene, GameStartup.Register);
    }
}
