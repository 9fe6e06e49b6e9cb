/*
 * Checks that a vibration request is both recorded in the static `UniVibration.Requests` and
 * published on the current world's broker. Because the list is static, the tests rely on a new
 * `HeadlessHost` starting with it empty.
 */
using R3;
using Vessa.Platform;

namespace Vessa.Tests.Shell;

public sealed class UniVibrationTests
{
    /// <summary>
    /// A value outside the named strengths, here 7, asks for 0 milliseconds, yet is still recorded
    /// and published.
    /// </summary>
    [Theory]
    [InlineData(VibrationType.Short, 10)]
    [InlineData(VibrationType.Middle, 50)]
    [InlineData(VibrationType.Long, 250)]
    [InlineData((VibrationType)7, 0)]
    public void EachStrengthAsksForItsLengthAndTheCameraHearsOfIt(VibrationType type, int milliseconds)
    {
        using var host = new HeadlessHost();
        var heard = new List<int>();
        using var _ = host.World.Broker.Receive<VibrationRequested>().Subscribe(m => heard.Add(m.Milliseconds));

        UniVibration.Vibrate(type);

        Assert.Equal([new VibrationRequest(type, milliseconds)], UniVibration.Requests);
        Assert.Equal([milliseconds], heard);
    }

    [Fact]
    public void TheDefaultIsMiddleAndOnlyTheLatestRequestsAreKept()
    {
        using (var host = new HeadlessHost())
        {
            UniVibration.Vibrate();
            Assert.Equal(50, Assert.Single(UniVibration.Requests).Milliseconds);
            // The one Middle plus a full limit of Short makes limit + 1 requests, so the oldest
            // entry, Middle, must drop out.
            for (var i = 0; i < UniVibration.RecordedRequestLimit; i++)
            {
                UniVibration.Vibrate(VibrationType.Short);
            }

            Assert.Equal(UniVibration.RecordedRequestLimit, UniVibration.Requests.Count);
            Assert.All(UniVibration.Requests, r => Assert.Equal(VibrationType.Short, r.Type));
        }

        using var next = new HeadlessHost();
        Assert.Empty(UniVibration.Requests);
        using var camera = next.World.Broker.Receive<VibrationRequested>().Subscribe(_ => { });
        // Runs limit + 1 times, so the list is full and has dropped an entry before measuring; the
        // subscriber above brings delivery into the measured path.
        for (var i = 0; i <= UniVibration.RecordedRequestLimit; i++)
        {
            UniVibration.Vibrate(VibrationType.Short);
        }

        // The log's damage pulses come every few frames: requesting one allocates nothing.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            UniVibration.Vibrate(VibrationType.Short);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
