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

    [Fact]
    public void NoMoreThanHalfTheCoresPaintAtOnceSoShortWorkIsNotQueuedBehindPaints()
    {
        // More busy paints than the machine has cores: the thread pool has threads to spare for all of them at first,
        // so without a bound they would all run at once and any short work handed to the pool would wait behind them.
        using var gate = new ManualResetEventSlim();
        var running = 0;
        var most = 0;
        var paints = Enumerable.Range(0, 4 * Environment.ProcessorCount)
            .Select(i => Texture.PaintedAhead(1, 1, $"busy {i}", () =>
            {
                var now = Interlocked.Increment(ref running);
                InterlockedMax(ref most, now);
                while (!gate.IsSet)
                {
                    Thread.SpinWait(1000);
                }

                Interlocked.Decrement(ref running);
                return new byte[4];
            }))
            .ToArray();
        try
        {
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref running) == Texture.PaintsAtOnce, TimeSpan.FromSeconds(30)), "the paints did not start");
            Assert.False(SpinWait.SpinUntil(() => Volatile.Read(ref most) > Texture.PaintsAtOnce, TimeSpan.FromMilliseconds(300)), $"{most} paints ran at once");
        }
        finally
        {
            gate.Set();
        }

        Assert.All(paints, paint => Assert.Equal(4, paint.Pixels.Length));
        Assert.Equal(Math.Max(1, Environment.ProcessorCount / 2), Texture.PaintsAtOnce);
    }

    private static void InterlockedMax(ref int target, int value)
    {
        var seen = Volatile.Read(ref target);
        while (value > seen)
        {
            var previous = Interlocked.CompareExchange(ref target, value, seen);
            if (previous == seen)
            {
                return;
            }

            seen = previous;
        }
    }
}
