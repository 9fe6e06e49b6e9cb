using Vessa.Platform;

namespace Vessa.Tests.Platform.Rendering;

public sealed class TextureTests
{
    [Fact]
    public void APicturePaintedAheadIsPaintedOffTheCallersThreadAndReadOnlyOnceItIsThere()
    {
        using var started = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        var callerThread = Environment.CurrentManagedThreadId;
        var paintThread = callerThread;
        byte[] painted = [10, 20, 30, 255, 40, 50, 60, 128];

        var texture = Texture.PaintedAhead(2, 1, "ahead", () =>
        {
            paintThread = Environment.CurrentManagedThreadId;
            started.Set();
            Assert.True(gate.Wait(TimeSpan.FromSeconds(30)), "the paint was never let go");
            return painted;
        });

        // It paints without being read, on another thread; its size, name and state are there while it does.
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "the paint did not start on its own");
        Assert.NotEqual(callerThread, paintThread);
        Assert.Equal((2, 1, "ahead", 0), (texture.Width, texture.Height, texture.Name, texture.Version));
        Assert.True(texture.HasPixels);
        gate.Set();
        Assert.Equal(painted, texture.Pixels.ToArray());

        texture.SetPixel(1, 0, Color.White);
        Assert.Equal(new Color(10 / 255f, 20 / 255f, 30 / 255f, 1f), texture.GetPixel(0, 0));
        Assert.Equal(1, texture.Version);
    }

    [Fact]
    public void APaintThatFailsOrGivesTheWrongSizeFailsTheFirstRead()
    {
        var failing = Texture.PaintedAhead(2, 2, "failing", () => throw new InvalidDataException("no paint"));
        var tooShort = Texture.PaintedAhead(2, 2, "short", () => new byte[4]);

        Assert.Equal("no paint", Assert.Throws<InvalidDataException>(() => failing.GetPixel(0, 0)).Message);
        Assert.Contains("\"short\"", Assert.Throws<InvalidOperationException>(() => tooShort.Pixels.ToArray()).Message);
    }
}
