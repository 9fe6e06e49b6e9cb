using System.Runtime.InteropServices;
using Vessa.Platform;
using Vessa.Platform.Desktop;

namespace Vessa.Tests.Window;

/// <summary>The tests that run an <see cref="InProcessDesktop"/>: one window per process, and DISPLAY is the process's.</summary>
[CollectionDefinition(Name)]
public sealed class InProcessDesktopCollection
{
    public const string Name = "In-process desktop";
}

/// <summary>
/// Runs the desktop host inside the test process on a test display, with its data in a folder of the test's own;
/// DISPLAY and the data-folder variable are put back afterwards.
/// </summary>
/// <remarks>
/// Every run in the process shares one display, kept until the process exits, and a connection of ours stays open on
/// it all along: an X server resets for a moment when its last client leaves, and a window that cannot reach its
/// display ends the process.
/// </remarks>
internal sealed class InProcessDesktop : IDisposable
{
    private static readonly Lazy<TestDisplay> SharedDisplay = new(() =>
    {
        var display = TestDisplay.Acquire();
        var keepAlive = XOpenDisplay(display.Name);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            if (keepAlive != 0)
            {
                _ = XCloseDisplay(keepAlive);
            }

            display.Dispose();
        };
        return display;
    });

    private readonly string? previousDisplay = Environment.GetEnvironmentVariable("DISPLAY");
    private readonly string? previousData = Environment.GetEnvironmentVariable(DataFolder.OverrideVariable);

    public InProcessDesktop(string dataFolder)
    {
        SetDisplay(SharedDisplay.Value.Name);
        Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, dataFolder);
    }

    /// <summary>Runs <paramref name="frames"/> frames of a window of the given size showing the scene that <paramref name="build"/> makes.</summary>
    public static int Run(string dataFolder, int width, int height, int frames, Action<Scene> build)
    {
        using var desktop = new InProcessDesktop(dataFolder);
        var options = new DesktopOptions { Width = width, Height = height, FrameLimit = frames };
        return new DesktopHost(options).Run("Test", world => world.Scenes.Register("Test", build));
    }

    public void Dispose()
    {
        SetDisplay(previousDisplay);
        Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, previousData);
    }

    // The window library reads the native environment; the display check reads the managed one.
    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (string.IsNullOrEmpty(value))
        {
            _ = UnsetEnvironment("DISPLAY");
        }
        else
        {
            _ = SetEnvironment("DISPLAY", value, 1);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnvironment(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnvironment(string name);
}
