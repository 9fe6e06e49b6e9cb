using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vessa.Tests.Platform.Rendering;

/// <summary>A test that draws with OpenGL: skipped when there is neither an X display nor Xvfb to make one.</summary>
public sealed class OpenGlFactAttribute : FactAttribute
{
    public OpenGlFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "The drawing tests run on Linux under X or Xvfb.";
        }
        else if (!TestDisplay.CanProvide)
        {
            Skip = $"No display: {OffscreenWindow.XvfbPath} is not installed.";
        }
    }
}

/// <summary>The same for a theory: each case skipped when there is no display.</summary>
public sealed class OpenGlTheoryAttribute : TheoryAttribute
{
    public OpenGlTheoryAttribute()
    {
        Skip = new OpenGlFactAttribute().Skip;
    }
}

/// <summary>The tests that open an <see cref="OffscreenWindow"/>: the window library holds one window per process.</summary>
[CollectionDefinition(Name)]
public sealed class OffscreenWindowCollection
{
    public const string Name = "Offscreen window";
}

/// <summary>
/// A hidden Raylib window with an OpenGL 3.3 context in this process, on a private Xvfb server of its own (never the
/// session's display). Disposing closes the window, stops the server and puts DISPLAY back.
/// </summary>
internal sealed class OffscreenWindow : IDisposable
{
    public const string XvfbPath = TestDisplay.XvfbPath;
    private readonly TestDisplay server;
    private readonly string? previousDisplay;

    public OffscreenWindow(int width, int height)
    {
        previousDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        server = TestDisplay.Acquire();
        SetDisplay(server.Name);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "render test");
        if (!Raylib.IsWindowReady())
        {
            Dispose();
            throw new InvalidOperationException("No OpenGL 3.3 window could be opened.");
        }
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }

        SetDisplay(previousDisplay);
        server.Dispose();
    }

    /// <summary>The drawn screen's pixels as RGB bytes, row by row from the top, read before the frame ends.</summary>
    public static byte[] ReadScreenRgb(int width, int height)
    {
        var screen = Raylib.LoadImageFromScreen();
        try
        {
            var pixels = new byte[width * height * 3];
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var pixel = Raylib.GetImageColor(screen, x, y);
                    var offset = (y * width + x) * 3;
                    (pixels[offset], pixels[offset + 1], pixels[offset + 2]) = (pixel.R, pixel.G, pixel.B);
                }
            }

            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(screen);
        }
    }

    // GLFW reads the native environment, which Environment.SetEnvironmentVariable does not change on Unix.
    private static void SetDisplay(string? display)
    {
        if (string.IsNullOrEmpty(display))
        {
            UnsetEnvironment("DISPLAY");
        }
        else
        {
            SetEnvironment("DISPLAY", display, 1);
        }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnvironment(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnvironment(string name);
}
