/*
 * Checks the count-up streams of a component: by time, in the late update, by frames, and between
 * two numbers. Tests record a stream against a headless host, step a known number of frames and
 * compare the values and the completion frame with exact fractions. The streams share one rule:
 * the frame that would reach the end completes the stream without emitting the end value, so N
 * frames give N - 1 values. Other tests cover empty durations, destroyed owners, disposal and
 * per-frame allocation.
 */
using KQ;
using R3;
using Vessa.Platform;

namespace Vessa.Tests.Framework.Common;

public sealed class CountupTests
{
    // A power-of-two frame time keeps the sums exact.
    private const float ExactDelta = 1f / 64f;

    [Fact]
    public void CountupRisesTowardsOneAndCompletesOnTheFrameItWouldReachIt()
    {
        using var host = new HeadlessHost(fixedDelta: ExactDelta);
        var owner = new SceneObject("owner").AddComponent<Owner>();
        using var countup = owner.CountupAsObservable(2f).Record(host.World);

        host.Step(200);

        // Two seconds at 1/64 s are 128 frames, and frame i emits i/128. Frame 128 would give 1,
        // so it completes instead and 127 values remain.
        Assert.Equal(Enumerable.Range(1, 127).Select(i => i / 128f), countup.Values);
        Assert.True(countup.IsCompleted);
        Assert.Equal(128, countup.CompletedAtFrame);
    }

    [Fact]
    public void CountupAtSixtyFramesASecondGivesAboutOneHundredTwentyValuesBelowOne()
    {
        using var host = new HeadlessHost(fixedDelta: 1f / 60f);
        var owner = new SceneObject("owner").AddComponent<Owner>();
        using var countup = owner.CountupAsObservable(2f).Record(host.World);

        host.Step(150);

        // 1/60 has no exact float form, so the running sum may reach 2 on frame 120 or just miss
        // it and need frame 121. The count and the completion frame therefore get a range of two.
        Assert.InRange(countup.Values.Count, 119, 120);
        Assert.Equal(1f / 120f, countup.Values[0], 6);
        Assert.All(countup.Values, v => Assert.True(v < 1f));
        Assert.True(countup.Values.Zip(countup.Values.Skip(1)).All(p => p.Second > p.First));
        Assert.True(countup.IsCompleted);
        Assert.InRange(countup.CompletedAtFrame, 120, 121);
        // Whichever frame it ends on, completion must come exactly one frame after the last value.
        Assert.Equal(countup.Frames[^1] + 1, countup.CompletedAtFrame);
    }

    /// <summary>
    /// At half speed a frame is worth 1/128 s of game time, so 2 s take 256 frames; in real time
    /// they take 128. The 300 steps below cover both.
    /// </summary>
    [Theory]
    [InlineData(false, 256)]
    [InlineData(true, 128)]
    public void CountupFollowsTheTimeScaleUnlessToldToUseRealTime(bool isRealtime, int completionFrame)
    {
        using var host = new HeadlessHost(fixedDelta: ExactDelta);
        host.World.Clock.TimeScale = 0.5f;
        var owner = new SceneObject("owner").AddComponent<Owner>();
        using var countup = owner.CountupAsObservable(2f, isRealtime).Record(host.World);

        host.Step(300);

        Assert.Equal(completionFrame, countup.CompletedAtFrame);
        Assert.Equal(completionFrame - 1, countup.Values.Count);
    }

    [Fact]
    public void LateCountupEmitsAfterTheFrameUpdates()
    {
        using var host = new HeadlessHost(fixedDelta: ExactDelta);
        var owner = new SceneObject("owner").AddComponent<Owner>();
        var watcher = owner.SceneObject.AddComponent<LateWatcher>();
        using var early = owner.CountupAsObservable(1f).Record(host.World);
        using var late = owner.LateCountupAsObservable(1f).Record(host.World);
        // Must come before the first step, since the watcher reads both recorders at its late
        // update and they are null until now.
        watcher.Watch(early, late);

        host.Step(70);

        // At each late update the update-tick count-up has its value for the frame, the late one not yet.
        Assert.Equal(Enumerable.Range(1, 63), watcher.EarlyCounts.Take(63));
        // Only the first 63 entries are compared: frame 64 completes both streams, after which the
        // counts stop rising although the watcher goes on sampling up to frame 70.
        Assert.Equal(Enumerable.Range(0, 63), watcher.LateCounts.Take(63));
        Assert.Equal(early.Values, late.Values);
        Assert.Equal(64, late.CompletedAtFrame);
    }

    /// <summary>
    /// The string is passed as the assertion message, so a failure names the variant that broke.
    /// </summary>
    public static TheoryData<string, Func<Component, Observable<float>>> EmptyAtOnce => new()
    {
        { "zero duration", c => c.CountupAsObservable(0f) },
        { "negative duration", c => c.CountupAsObservable(-1f) },
        { "late zero duration", c => c.LateCountupAsObservable(0f) },
        { "no frames", c => c.CountupFrameAsObservable(0) },
    };

    [Theory]
    [MemberData(nameof(EmptyAtOnce))]
    public void CountupWithNothingToCountCompletesAtOnce(string name, Func<Component, Observable<float>> make)
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("owner").AddComponent<Owner>();
        using var countup = make(owner).Record(host.World);

        // No frame has been stepped, so completion must have happened during the subscription
        // itself.
        Assert.True(countup.IsCompleted, name);
        Assert.Empty(countup.Values);
    }

    public static TheoryData<string, Func<Component, Observable<float>>> AnyCountup => new()
    {
        { "countup", c => c.CountupAsObservable(1f) },
        { "late countup", c => c.LateCountupAsObservable(1f) },
        { "frame countup", c => c.CountupFrameAsObservable(10) },
        { "number count", c => c.NumberCountAsObservable(0f, 1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(AnyCountup))]
    public void CountupOnADestroyedObjectCompletesAtOnce(string name, Func<Component, Observable<float>> make)
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("owner").AddComponent<Owner>();
        SceneObject.Destroy(owner.SceneObject);
        // A frame passes before the subscription, so the stream starts on an owner that is already
        // gone, not on one still waiting to be destroyed.
        host.Step();

        using var countup = make(owner).Record(host.World);

        Assert.True(countup.IsCompleted, name);
        Assert.Empty(countup.Values);
    }

    [Theory]
    [MemberData(nameof(AnyCountup))]
    public void CountupEndsWhenItsObjectIsDestroyed(string name, Func<Component, Observable<float>> make)
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("owner").AddComponent<Owner>();
        using var countup = make(owner).Record(host.World);
        host.Step(3);
        Assert.Equal(3, countup.Values.Count);

        SceneObject.Destroy(owner.SceneObject);
        host.Step();
        host.Step(3);

        Assert.True(countup.IsCompleted, name);
        // The frame that carries out the destruction may still emit one value, so three or four
        // are accepted.
        Assert.InRange(countup.Values.Count, 3, 4);
        // Summing both registries lets one assertion serve the late variant and the others alike;
        // a leftover tick in either one fails it.
        Assert.Equal(0, host.World.UpdateTicks.RegisteredCount + host.World.LateUpdateTicks.RegisteredCount);
    }

    [Fact]
    public void DisposingTheSubscriptionStopsValuesAndFreesTheFrameTick()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("owner").AddComponent<Owner>();
        // Not a using declaration, because disposing in the middle of the run is the act under
        // test. The recorded values stay readable afterwards.
        var countup = owner.CountupAsObservable(1f).Record(host.World);
        host.Step(2);

        countup.Dispose();
        host.Step(2);

        Assert.Equal(2, countup.Values.Count);
        Assert.Equal(0, host.World.UpdateTicks.RegisteredCount);
    }

    [Fact]
    public void FrameCountupCountsFrameUpdates()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("owner").AddComponent<Owner>();
        using var countup = owner.CountupFrameAsObservable(4).Record(host.World);

        host.Step(10);

        // Frame i of 4 emits i/4, and frame 4 completes in place of emitting 1.
        Assert.Equal([0.25f, 0.5f, 0.75f], countup.Values);
        Assert.Equal(4, countup.CompletedAtFrame);
    }

    [Fact]
    public void NumberCountInterpolatesAndCompletesWithoutTheEndValue()
    {
        using var host = new HeadlessHost(fixedDelta: ExactDelta);
        var owner = new SceneObject("owner").AddComponent<Owner>();
        using var count = owner.NumberCountAsObservable(50f, 60f, 0.5f).Record(host.World);

        host.Step(16);
        // Half a second is 32 frames, so frame 16 is halfway: 50 + 10 * 16/32 = 55.
        Assert.Equal(55f, count.Values[^1]);

        host.Step(30);
        // 46 frames have run by now, but values stop at frame 31 with 59.6875. Frame 32 would give
        // 60 and completes instead.
        Assert.Equal(31, count.Values.Count);
        Assert.Equal(50f + 10f * 31f / 32f, count.Values[^1]);
        Assert.True(count.IsCompleted);
        Assert.Equal(32, count.CompletedAtFrame);
    }

    [Fact]
    public void NumberCountCanRunDownwards()
    {
        using var host = new HeadlessHost(fixedDelta: ExactDelta);
        var owner = new SceneObject("owner").AddComponent<Owner>();
        using var count = owner.NumberCountAsObservable(1f, 0f, 0.25f).Record(host.World);

        host.Step(20);

        // A quarter second is 16 frames, giving 15 values from 15/16 down to 1/16; the end value 0
        // is left out.
        Assert.Equal(Enumerable.Range(1, 15).Select(i => 1f - i / 16f), count.Values);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void NumberCountWithoutADurationCompletesAtTheFirstFrameUpdate(float duration)
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("owner").AddComponent<Owner>();
        using var count = owner.NumberCountAsObservable(0f, 1f, duration).Record(host.World);
        // Differs from the time and frame count-ups, which complete during subscription when there
        // is nothing to count. Here completion waits for the first frame update.
        Assert.False(count.IsCompleted);

        host.Step(3);

        Assert.Empty(count.Values);
        Assert.Equal(1, count.CompletedAtFrame);
    }

    [Fact]
    public void RunningCountupsAllocateNothingPerFrame()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("owner").AddComponent<Owner>();
        // Subscribes directly rather than through a recorder, whose growing value list would
        // allocate. The static lambdas capture nothing, and the long durations keep the streams
        // running throughout the measurement.
        using var countup = owner.CountupAsObservable(100f).Subscribe(static _ => { });
        using var late = owner.LateCountupAsObservable(100f, isRealtime: true).Subscribe(static _ => { });
        using var frames = owner.CountupFrameAsObservable(10_000).Subscribe(static _ => { });
        using var number = owner.NumberCountAsObservable(0f, 1f, 100f).Subscribe(static _ => { });
        // Warm-up frames, so that one-time costs of the first updates fall outside the measured
        // span.
        host.Step(5);

        // This counter covers the current thread only, which is the one that steps the host.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    private sealed class LateWatcher : Component
    {
        private StreamRecorder<float>? early;
        private StreamRecorder<float>? late;

        public List<int> EarlyCounts { get; } = new();

        public List<int> LateCounts { get; } = new();

        public void Watch(StreamRecorder<float> earlyCountup, StreamRecorder<float> lateCountup)
        {
            early = earlyCountup;
            late = lateCountup;
        }

        /// <summary>
        /// Samples how many values each stream has produced when this component's late update runs.
        /// One entry is added per frame, so the list index is the frame number minus one.
        /// </summary>
        protected override void OnLateUpdate()
        {
            EarlyCounts.Add(early!.Values.Count);
            LateCounts.Add(late!.Values.Count);
        }
    }
}
