using Vessa.App;
using Vessa.Platform;
using Vessa.Platform.Desktop;

namespace Vessa.Tests.Window;

/// <summary>The game in a tall, narrow window: both sawyers and the log stay in the picture.</summary>
[Collection(InProcessDesktopCollection.Name)]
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
        // In the band where the sawyers stand (below the developer strip's red button) red is theirs alone: the first
        // one's shirt on the right half, the second one's cap on the left; both shown and neither cut by the window's edges.
        static bool IsRed(byte r, byte g, byte b) => r > 150 && g < 80 && b < 80;
        var right = Find(image, Width / 2, Width, IsRed);
        var left = Find(image, 0, Width / 2, IsRed);
        Assert.True(right.Count > 100, $"only {right.Count} red pixels of the right sawyer");
        Assert.True(left.Count > 30, $"only {left.Count} red pixels of the left sawyer");
        Assert.True(right.MaxX < Width - 4, $"the right sawyer reaches the window's edge (x {right.MaxX})");
        Assert.True(left.MinX > 3, $"the left sawyer reaches the window's edge (x {left.MinX})");
    }

    private static (int Count, int MinX, int MaxX) Find(Texture image, int x0, int x1, Func<byte, byte, byte, bool> match)
    {
        var (count, minX, maxX) = (0, int.MaxValue, -1);
        var pixels = image.Pixels;
        // Rows count from the bottom: the band from 250 to 650 pixels below the window's top.
        for (var y = image.Height - 650; y < image.Height - 250; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var offset = (y * image.Width + x) * 4;
                if (match(pixels[offset], pixels[offset + 1], pixels[offset + 2]))
                {
                    (count, minX, maxX) = (count + 1, Math.Min(minX, x), Math.Max(maxX, x));
                }
            }
        }

        return (count, minX, maxX);
    }
}
