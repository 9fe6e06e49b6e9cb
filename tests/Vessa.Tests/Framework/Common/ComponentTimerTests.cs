/*
 * Checks the delay streams that a component starts with DelayTime and DelayFrame. Each test steps
 * a headless host by hand while a recorder, subscribed through Record, notes the values, the
 * completion and the frame it came in. Because frame lengths are fixed or frames are counted, the
 * tests can assert the exact step at which a delay fires.
 */
using KQ;
using Vessa.Platform;

namespace Vessa.Tests.Framework.Common;

public sealed class ComponentTimerTests
{
    [Fact]
    public void DelayTimeWaitsGameTimeSoHalfSpeedDoublesTheRealWait()
    {
        using var host = new HeadlessHost(fixedDelta: 1f / 60f);
        host.World.Clock.TimeScale = 0.5f;
        var owner = new SceneObject("owner").AddComponent<Owner>();
        using var delay = owner.DelayTime(0.2f).Record(host.World);

        // At half speed a frame of 1/60 s adds 1/120 s of game time, so 0.2 s takes 0.2 × 120 = 24
        // frames. Nothing may come by frame 23, and the unscaled clock then reads 24/60 = 0.4 s.
        host.Step(23);
        Assert.Empty(delay.Values);

        host.Step();
        Assert.Equal([0L], delay.Values);
        Assert.True(delay.IsCompleted);
        Assert.Equal(24, delay.CompletedAtFrame);
        Assert.Equal(0.4, host.World.Clock.UnscaledTime, 5);
    }

    [Fact]
    public void DelayOfAnObjectDestroyedBeforeItIsDueNeverFires()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("owner").AddComponent<Owner>();
        using var delay = owner.DelayTime(0.5f).Record(host.World);

        host.Step(10);
        SceneObject.Destroy(owner.SceneObject);
        host.Step();
        // Destroying the owner ends the stream as a success without a value, rather than leaving
        // it open or failing it.
        Assert.True(delay.IsCompleted);
        host.Step(60);

        Assert.Empty(delay.Values);
        Assert.Equal(0, host.World.GameTime.ActiveTimerCount);
    }

    [Fact]
    public void DelayStartsAtSubscriptionNotAtTheCall()
    {
        using var host = new HeadlessHost(fixedDelta: 0.25f);
        var owner = new SceneObject("owner").AddComponent<Owner>();
        var stream = owner.DelayTime(0.5f);
        // Four frames of 0.25 s make 1 s, twice the delay. Had the time run from the call, the
        // value would already be due at the first step after subscribing, not the second.
        host.Step(4);

        using var delay = stream.Record(host.World);
        host.Step();
        Assert.Empty(delay.Values);
        host.Step();
        Assert.Equal([0L], delay.Values);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void DelayFrameFiresAfterThatManyFrameUpdates(int frames)
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("owner").AddComponent<Owner>();
        using var delay = owner.DelayFrame(frames).Record(host.World);

        host.Step(frames - 1);
        Assert.Empty(delay.Values);
        host.Step();
        Assert.Equal([0L], delay.Values);
        Assert.True(delay.IsCompleted);
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void DelayTimeRejectsATimeThatIsNotASpanOfSeconds(float time)
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("owner").AddComponent<Owner>();
        // The call itself throws, so a bad time is caught without any subscription.
        Assert.Throws<ArgumentOutOfRangeException>(() => owner.DelayTime(time));
    }
}
