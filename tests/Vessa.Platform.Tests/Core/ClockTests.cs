/*
 * Checks that timers, throttles, awaits and per-frame streams follow the world's scaled game time
 * and its frame count. Each test makes its own HeadlessHost, which advances time by a fixed delta
 * per Step, so the expected frames can be worked out by hand. The static Time members and
 * host.World.Clock are two ways to the same clock.
 */
using R3;
using Vessa.Platform;

namespace Vessa.Tests.Platform.Core;

public sealed class ClockTests
{
    /// <summary>
    /// Four frames of 0.5 s give 2.0 s of real time. Game time gains 0.5 at full speed, 2 × 0.25 at
    /// half speed and 0 when stopped, 1.0 in sum. A scale of zero is accepted, a negative one
    /// throws.
    /// </summary>
    [Fact]
    public void GameTimeFollowsTheTimeScaleWhileRealTimeDoesNot()
    {
        using var host = new HeadlessHost(fixedDelta: 0.5f);
        host.Step();
        Time.TimeScale = 0.5f;
        host.Step(2);
        Time.TimeScale = 0f;
        host.Step();
        Assert.Equal(1.0, host.World.Clock.Time, 6);
        Assert.Equal(2.0, host.World.Clock.UnscaledTime, 6);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.5f, Time.UnscaledDeltaTime);
        Assert.Equal(4, Time.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
    }

    /// <summary>
    /// Each frame adds 0.05 s of game time: 0.15 after three frames, 0.2 on the fourth. The -1
    /// stands for not fired yet.
    /// </summary>
    [Fact]
    public void ATimerOfTwoTenthsAtHalfSpeedFiresAfterFourTenthsOfRealTime()
    {
        using var host = new HeadlessHost(fixedDelta: 0.1f);
        Time.TimeScale = 0.5f;
        var firedAtFrame = -1L;
        Observable.Timer(TimeSpan.FromSeconds(0.2), host.World.GameTime).Subscribe(_ => firedAtFrame = Time.FrameCount);
        host.Step(3);
        Assert.Equal(-1, firedAtFrame);
        host.Step();
        Assert.Equal(4, firedAtFrame);
    }

    /// <summary>
    /// The click at frame 0 opens a window of 0.5 s. Frame 3 comes at 0.3 s and is swallowed, frame
    /// 6 at 0.6 s and passes.
    /// </summary>
    [Fact]
    public void ThrottleWindowsCountGameTime()
    {
        using var host = new HeadlessHost(fixedDelta: 0.1f);
        var clicks = new Subject<int>();
        var passed = new List<int>();
        clicks.ThrottleFirst(TimeSpan.FromSeconds(0.5), host.World.GameTime).Subscribe(passed.Add);
        for (var frame = 0; frame <= 6; frame++)
        {
            if (frame is 0 or 3 or 6)
            {
                clicks.OnNext(frame);
            }

            host.Step();
        }

        Assert.Equal([0, 6], passed);
    }

    [Fact]
    public void PerFrameStreamsEndWithTheirObject()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("owner").AddComponent<Marker>();
        var ticks = 0;
        var completed = false;
        owner.UpdateAsObservable().Subscribe(_ => ticks++, _ => completed = true);
        host.Step(3);
        // Destruction waits for the end of the next frame, so that frame still ticks: 3 + 1 = 4.
        SceneObject.Destroy(owner.SceneObject);
        host.Step(3);
        Assert.Equal(4, ticks);
        Assert.True(completed);
        Assert.Equal(0, host.World.UpdateTicks.RegisteredCount);
    }

    [Fact]
    public void FrameAwaitsResumeAtLaterFramesAndDelaysWaitGameTime()
    {
        using var host = new HeadlessHost(fixedDelta: 0.25f);
        var log = new List<string>();
        async Task Steps()
        {
            await Frames.NextFrame();
            log.Add($"next@{Time.FrameCount}");
            await Frames.Delay(1f);
            log.Add($"delay@{Time.FrameCount}");
            // The condition already holds at frame 10, where the delay of 1 s ends after eight
            // frames of 0.125 s, yet the await still resumes a frame later, at 11.
            await Frames.Until(() => Time.FrameCount >= 10);
            log.Add($"until@{Time.FrameCount}");
        }

        host.Step();
        Time.TimeScale = 0.5f;
        Steps().Forget();
        host.Step(12);
        Assert.Equal(["next@2", "delay@10", "until@11"], log);
    }

    [Fact]
    public void AnUnawaitedFaultIsLogged()
    {
        using var host = new HeadlessHost();
        async Task Fails()
        {
            await Frames.NextFrame();
            throw new InvalidOperationException("lost step");
        }

        // Nobody awaits this task, so Forget has to report the exception, along with the name it
        // was given.
        Fails().Forget("test step");
        host.Step(2);
        Assert.Contains(host.Log, e => e.Level == LogLevel.Error && e.Message.Contains("lost step") && e.Message.Contains("test step"));
    }

    private sealed class Marker : Component
    {
    }
}
