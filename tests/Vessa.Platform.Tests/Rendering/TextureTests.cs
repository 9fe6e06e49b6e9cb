/*
 * Checks textures whose pixels come from a paint callback run in the background, and the run
 * packing that keeps flat pictures small. Tests hand a callback to `Texture.PaintedAhead` and then
 * read the texture; the read delivers the painted bytes or the callback's failure. Two tests hold
 * their callbacks at a gate, which has to be set before the pixels are read. `Art` builds pictures
 * that pack well and `Noise` one that does not, both the same on each run, so results can be
 * compared byte for byte.
 */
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
        // Starts as the caller's id, so the inequality below holds only if the callback ran and
        // stored a different one.
        var paintThread = callerThread;
        byte[] painted = [10, 20, 30, 255, 40, 50, 60, 128];

        var texture = Texture.PaintedAhead(2, 1, "ahead", () =>
        {
            paintThread = Environment.CurrentManagedThreadId;
            started.Set();
            // The time limit ends the paint if the test fails before opening the gate, so no
            // thread waits forever.
            Assert.True(gate.Wait(TimeSpan.FromSeconds(30)), "the paint was never let go");
            return painted;
        });

        // It paints without being read, on another thread; its size, name and state are there while it does.
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "the paint did not start on its own");
        Assert.NotEqual(callerThread, paintThread);
        Assert.Equal((2, 1, "ahead", 0), (texture.Width, texture.Height, texture.Name, texture.Version));
        Assert.True(texture.HasPixels);
        // Opened before the first pixel read, which would otherwise wait on a paint that is itself
        // waiting for the gate.
        gate.Set();
        Assert.Equal(painted, texture.Pixels.ToArray());

        texture.SetPixel(1, 0, Color.White);
        Assert.Equal(new Color(10 / 255f, 20 / 255f, 30 / 255f, 1f), texture.GetPixel(0, 0));
        Assert.Equal(1, texture.Version);
    }

    [Fact]
    public void APaintThatFailsOrGivesTheWrongSizeFailsTheFirstRead()
    {
        // Neither call throws here: the failure is held until a read. `Assert.Throws` wants the
        // exact type, so the callback's own exception has to arrive unwrapped. The second paint
        // gives 4 bytes where 2 x 2 pixels need 16.
        var failing = Texture.PaintedAhead(2, 2, "failing", () => throw new InvalidDataException("no paint"));
        var tooShort = Texture.PaintedAhead(2, 2, "short", () => new byte[4]);

        Assert.Equal("no paint", Assert.Throws<InvalidDataException>(() => failing.GetPixel(0, 0)).Message);
        Assert.Contains("\"short\"", Assert.Throws<InvalidOperationException>(() => tooShort.Pixels.ToArray()).Message);
    }

    [Fact]
    public void APaintedPictureOfFlatColoursIsKeptSmallReadsPixelByPixelAndWholeAndChangesLikeAnyOther()
    {
        var art = Art(61, 40, gray: false);
        // Paints a copy, so that writing to the texture cannot alter the expected bytes in `art`.
        var texture = Texture.PaintedAhead(61, 40, "art", () => (byte[])art.Clone());

        for (var y = 0; y < 40; y++)
        {
            for (var x = 0; x < 61; x++)
            {
                var i = (y * 61 + x) * 4;
                Assert.Equal(Color.FromBytes(art[i], art[i + 1], art[i + 2], art[i + 3]), texture.GetPixel(x, y));
            }
        }

        // Read pixel by pixel, it is still kept as runs: a small part of its RGBA.
        Assert.InRange(texture.PixelBytes, 1, art.Length / 4);
        Assert.False(texture.IsGray);
        // Seven rows of 61 RGBA pixels, 1708 bytes; the band's length tells `CopyRows` how many
        // rows to copy, here 30 to 36.
        var band = new byte[61 * 4 * 7];
        texture.CopyRows(30, band);
        Assert.Equal(art.AsSpan(30 * 61 * 4, band.Length).ToArray(), band);
        Assert.Equal(art, texture.Pixels.ToArray());

        // Changed, its pixels are the changed ones, pixel by pixel, whole and by band, however it was kept.
        texture.SetPixel(3, 30, Color.Black);
        Assert.Equal(Color.Black, texture.GetPixel(3, 30));
        texture.CopyRows(30, band);
        // Row 30 opens the band, so pixel 3 starts at byte 12. Its red was 200, as row 30 lies in
        // a stripe, and black makes it 0.
        Assert.Equal((byte)0, band[3 * 4]);
        var painted = Texture.PaintedAhead(61, 40, "mask", () => Art(61, 40, gray: true));
        Assert.True(painted.IsGray);
        painted.Fill(new Color(1f, 0f, 0f, 1f));
        Assert.False(painted.IsGray);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), painted.GetPixel(60, 39));
        Assert.Equal(1, texture.Version);
    }

    [Theory]
    [InlineData(61, 40, false, true)]
    [InlineData(300, 9, true, true)]
    [InlineData(1, 1, true, false)]
    [InlineData(32, 32, false, false)]
    public void RunsGiveBackEveryBandOfRowsAndArePackedOnlyWhenTheyTakeAtMostHalfTheBytes(int width, int height, bool gray, bool flat)
    {
        var rgba = flat ? Art(width, height, gray) : Noise(width, height);
        var runs = PixelRuns.Pack(rgba, width, height);
        if (!flat)
        {
            Assert.Null(runs);
            return;
        }

        Assert.NotNull(runs);
        Assert.Equal(gray, runs.IsGray);
        Assert.InRange(runs.Bytes, 1, rgba.Length / 2);
        var rowBytes = width * 4;
        for (var first = 0; first < height; first++)
        {
            // Band heights go 1, 4, 7 and so on while they fit: with 9 rows, a band from row 0 is
            // tried at all three, one from row 8 only at 1.
            for (var rows = 1; first + rows <= height; rows += 3)
            {
                var band = new byte[rows * rowBytes];
                runs.CopyRows(first, band);
                Assert.Equal(rgba.AsSpan(first * rowBytes, band.Length).ToArray(), band);
            }
        }

        // Two rows from the last row run past the end; the next buffer is one pixel longer than a
        // row, so not a whole number of rows.
        Assert.Throws<ArgumentOutOfRangeException>(() => runs.CopyRows(height - 1, new byte[2 * rowBytes]));
        Assert.Throws<ArgumentOutOfRangeException>(() => runs.CopyRows(0, new byte[rowBytes + 4]));
    }

    // A painted picture: clear, a flat disc with a soft edge, a stripe of another colour.
    private static byte[] Art(int width, int height, bool gray)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                // Alpha is the distance inside a circle of radius height / 2, clamped to 0..1. At
                // height 40, a pixel 19 or less from the centre is opaque, one at 19.5 gets 127,
                // and one at 20 or beyond is clear but keeps its colour.
                var edge = Math.Clamp((height / 2f) - MathF.Sqrt(((x - (width / 2f)) * (x - (width / 2f))) + ((y - (height / 2f)) * (y - (height / 2f)))), 0f, 1f);
                var stripe = y % 10 < 2;
                (byte r, byte g, byte b) = gray ? (stripe ? (byte)128 : (byte)255, stripe ? (byte)128 : (byte)255, stripe ? (byte)128 : (byte)255) : (stripe ? (byte)200 : (byte)40, (byte)90, (byte)(x < width / 3 ? 250 : 10));
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, (byte)(edge * 255));
            }
        }

        return rgba;
    }

    private static byte[] Noise(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // A fixed seed repeats the same bytes; neighbouring pixels hardly ever match, so there are
        // no runs to save space with.
        new Random(7).NextBytes(rgba);
        return rgba;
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
                // Each paint records the count it saw on entering, so a brief peak is caught even
                // between two polls of the test thread.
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
            // Watches for 300 ms for one paint too many; a passing run spends all of that time
            // here.
            Assert.False(SpinWait.SpinUntil(() => Volatile.Read(ref most) > Texture.PaintsAtOnce, TimeSpan.FromMilliseconds(300)), $"{most} paints ran at once");
        }
        finally
        {
            // Set even when an assertion fails, or the paints would spin on and hold their threads
            // for the tests that follow.
            gate.Set();
        }

        // With the gate open, the paints held back by the bound get their turn too, and each gives
        // its single pixel.
        Assert.All(paints, paint => Assert.Equal(4, paint.Pixels.Length));
        Assert.Equal(Math.Max(1, Environment.ProcessorCount / 2), Texture.PaintsAtOnce);
    }

    /// <summary>
    /// Raises `target` to `value` unless it is already as high, retrying when another thread gets
    /// in between. With 2 seen and 5 to store, finding 3 there means another try against 3; finding
    /// 6 ends the loop with 6 kept.
    /// </summary>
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
