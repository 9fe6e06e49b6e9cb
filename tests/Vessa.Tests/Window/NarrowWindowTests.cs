/*
 * Plays a scripted game in a 320 by 900 desktop window inside the test process and saves a
 * screenshot while a press is held. Count then looks for shirt-coloured pixels in each half of
 * that picture. Screenshot and game data share a temporary folder, deleted on dispose.
 */
using Vessa.App;
using Vessa.Platform;
using Vessa.Platform.Desktop;

namespace Vessa.Tests.Window;

/// <summary>The game in a tall, narrow window: both sawyers and the log stay in the picture.</summary>
public sealed class NarrowWindowTests : IDisposable
{
    private const int Width = 320;
    private const int Height = 900;
    private readonly string folder = Directory.CreateTempSubdirectory("vessa-narrow-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void BothSawyersStayInAWindowOf320By900()
    {
        var shot = Path.Combine(folder, "narrow.png");
        // The press lasts from 130 to 151, so the screenshot at 150 falls inside it.
        var script = InputScript.Parse($"at 91 key Enter down\nat 92 key Enter up\nat 130 press 160 700\nat 150 screenshot {shot}\nat 151 release", "narrow", Width, Height);
        Assert.True(script.IsValid, string.Join("\n", script.Errors));

        int exit;
        using (new InProcessDesktop(Path.Combine(folder, "data")))
        {
            exit = new DesktopHost(new DesktopOptions { Width = Width, Height = Height, Script = script.Script })
                .Run(GameStartup.FirstScene, GameStartup.Register);
        }

        Assert.Equal(0, exit);
        var image = Texture.DecodePng(File.ReadAllBytes(shot));
        // The first sawyer's red shirt on the right half, the second's green one on the left half, each whole enough.
        var red = Count(image, Width / 2, Width, static (r, g, b) => r > 150 && g < 80 && b < 80);
        // The last condition demands a clear lead of green over red: (100, 50, 20) passes the
        // other three but is rejected, as 100 - 50 is only 50.
        var green = Count(image, 0, Width / 2, static (r, g, b) => g > 90 && r < 60 && b < 80 && g - r > 60);
        Assert.True(red > 400, $"only {red} pixels of the right sawyer's shirt");
        Assert.True(green > 400, $"only {green} pixels of the left sawyer's shirt");
    }

    /// <summary>
    /// Counts matching pixels over the full height in columns x0 up to but not including x1, so the
    /// halves 0 to 159 and 160 to 319 share no column.
    /// </summary>
    private static int Count(Texture image, int x0, int x1, Func<byte, byte, byte, bool> match)
    {
        var count = 0;
        var pixels = image.Pixels;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                // Pixels lie row by row, four bytes each: at width 320, x 10 and y 2 give (640 +
                // 10) * 4 = 2600. The fourth byte is not read.
                var offset = (y * image.Width + x) * 4;
                if (match(pixels[offset], pixels[offset + 1], pixels[offset + 2]))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
