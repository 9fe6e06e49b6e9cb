using Vessa.Platform.Desktop;

namespace Vessa.Tests.Platform.Hosting;

public sealed class FreeHeapPagesTests
{
    private const long MiB = 1024 * 1024;

    [Fact]
    public void PagesGoBackOnceTheProcessGrewByTheMarkSinceWhatTheLastPassLeftAndWhatStaysInUseCallsForNoOther()
    {
        var resident = 100 * MiB;
        var inUse = 100 * MiB;
        var passes = new List<long>();
        long frame = 0;
        // A pass gives back what lies free: everything beyond what is in use.
        var heap = new FreeHeapPages(() => resident, () =>
        {
            passes.Add(frame);
            resident = inUse;
        });

        void Grow(long bytes, long used)
        {
            // All at once, then the frames up to and past the next one looked at.
            inUse += used;
            resident += bytes;
            for (var i = 0; i < FreeHeapPages.CheckEveryFrames + 3; i++)
            {
                frame++;
                heap.AfterFrame(frame);
            }
        }

        // Before the start-up's own pass nothing is looked at, however much it grows.
        Grow(50 * MiB, 0);
        Assert.Empty(passes);
        resident = inUse;
        heap.Returned();

        // Half the mark: nothing. Past it: a pass, at a frame looked at; 3 MiB of it stay in use.
        Grow(FreeHeapPages.GrowthBytes / 2, 0);
        Assert.Empty(passes);
        Grow(FreeHeapPages.GrowthBytes, 3 * MiB);
        Assert.Single(passes);
        Assert.Equal(0, passes[0] % FreeHeapPages.CheckEveryFrames);
        Assert.Equal(103 * MiB, resident);

        // Measured from what that pass left (not from before it, nor from what it found): 2 MiB more is not enough,
        // 4 MiB more is.
        Grow(2 * MiB, 0);
        Assert.Single(passes);
        Grow(2 * MiB, 0);
        Assert.Equal(2, passes.Count);
        Assert.Equal(passes.Count, heap.Passes);
    }

    [Fact]
    public void WithoutAReadingNothingIsEverGivenBack()
    {
        var passes = 0;
        var heap = new FreeHeapPages(() => null, () => passes++);
        heap.Returned();
        for (var frame = 1; frame <= 1000; frame++)
        {
            heap.AfterFrame(frame);
        }

        Assert.Equal(0, passes);
    }

    [Theory]
    [InlineData("52012 49876 9000 12 0 30000 0\n", 49876L)]
    [InlineData("1 2", 2L)]
    [InlineData("52012\n", null)]
    [InlineData("52012 x 1", null)]
    [InlineData(" 12 13", null)]
    [InlineData("1 1234567890123456", null)]
    [InlineData("", null)]
    public void ResidentPagesAreTheSecondFieldOfTheStatmLine(string statm, long? pages)
        => Assert.Equal(pages, ResidentMemory.ParsePages(System.Text.Encoding.ASCII.GetBytes(statm)));

    [Fact]
    public void TheResidentSizeReadEachFrameIsTheOneTheKernelReportsAndReadingItAllocatesNothing()
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.Null(ResidentMemory.ReadBytes());
            return;
        }

        var read = ResidentMemory.ReadBytes();
        var reported = ProcessMemory.Read()!.Value.Resident * MiB;
        Assert.NotNull(read);
        Assert.InRange(read.Value, reported * 0.8, reported * 1.25);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            _ = ResidentMemory.ReadBytes();
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
