using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vessa.Platform.Desktop;

/// <summary>Sends Raylib's own warnings and errors to the engine log (standard error) instead of standard output.</summary>
internal static unsafe partial class RaylibLog
{
    // GLFW error codes that mean no window or no OpenGL context can be made.
    private const int ApiUnavailable = 0x00010006;
    private const int VersionUnavailable = 0x00010007;
    private const int FormatUnavailable = 0x00010009;

    private static readonly string[] FatalWhileOpening =
    [
        "GLFW: Failed to initialize GLFW",
        "GLFW: Failed to initialize Window",
        "GLFW: Failed to get primary monitor",
        "GLAD: Cannot load OpenGL extensions",
    ];

    private static volatile bool openingWindow;

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>
    /// Marks the time inside Raylib's window creation. Raylib goes on after its window system failed to start and
    /// then crashes on the missing OpenGL context, so a failure it reports meanwhile ends the process at once, with
    /// the one "window could not be opened" line and exit code 1.
    /// </summary>
    public static bool OpeningWindow
    {
        get => openingWindow;
        set => openingWindow = value;
    }

    /// <summary>Whether Raylib's <paramref name="message"/> means the window being opened cannot work.</summary>
    internal static bool IsFatalWhileOpening(string message)
    {
        foreach (var fatal in FatalWhileOpening)
        {
            if (message.StartsWith(fatal, StringComparison.Ordinal))
            {
                return true;
            }
        }

        const string glfwError = "GLFW: Error: ";
        if (!message.StartsWith(glfwError, StringComparison.Ordinal))
        {
            return false;
        }

        var code = message.AsSpan(glfwError.Length);
        var end = code.IndexOf(' ');
        return int.TryParse(end < 0 ? code : code[..end], out var value) && value is ApiUnavailable or VersionUnavailable or FormatUnavailable;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        // Nothing may escape into native code.
        try
        {
            var raw = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            var message = "raylib: " + raw;
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error or TraceLogLevel.Fatal:
                    EngineLog.Error(message);
                    break;
                case TraceLogLevel.Warning:
                    EngineLog.Warning(message);
                    break;
                default:
                    EngineLog.Info(message);
                    break;
            }

            if (openingWindow && IsFatalWhileOpening(raw))
            {
                EngineLog.Error($"The window could not be opened: {raw} (the window system or its OpenGL 3.3 support did not start).");
                Console.Error.Flush();
                Exit(DesktopExitCode.Failure);
            }
        }
        catch
        {
        }
    }

    private static void Exit(int code)
    {
        if (OperatingSystem.IsWindows())
        {
            Environment.Exit(code);
        }

        ExitNow(code);
    }

    // Leaves without running anything more inside the half-started native library.
    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void ExitNow(int status);
}
