/*
 * Checks the observable form of an asset load, in which a subscription starts its own load, gets
 * the result at the following frame and then completes. Failures arrive as an error notification
 * followed by a successful completion. The tests move time by hand with host.Step, so a result can
 * be asserted only after the step that delivers it.
 */
using R3;
using Vessa.Platform;
using Vessa.Tests.Framework.Common;

namespace Vessa.Tests.Shell;

public sealed class AddressableAssetManagerTests
{
    [Fact]
    public void EachSubscriptionLoadsAtTheNextFrameEmitsOnceAndCompletes()
    {
        using var host = new HeadlessHost();
        var clip = AudioClip.Create("saw", new float[10], 1, 1000);
        host.World.Resources.Register(AssetPath.Sound.SE("saw"), clip);
        var load = AddressableAssetManager.LoadAsObservable<AudioClip>("Sound/SE/saw");
        // One frame passes without a subscriber, so the frame numbers count from the subscription:
        // first subscribes after frame 1 and gets its clip at 2, second after frame 2 and gets it
        // at 3.
        host.Step();

        using var first = new StreamRecorder<AudioClip>(load, host.World);
        using var cancelled = new StreamRecorder<AudioClip>(load, host.World);
        cancelled.Dispose();
        Assert.Empty(first.Values);
        host.Step();
        using var second = new StreamRecorder<AudioClip>(load, host.World);
        host.Step(3);

        Assert.Equal([clip], first.Values);
        Assert.Equal([2L], first.Frames);
        Assert.Equal(2, first.CompletedAtFrame);
        Assert.Equal([3L], second.Frames);
        Assert.True(first.IsCompleted && second.IsCompleted);
        Assert.Empty(cancelled.Values);
        Assert.Null(cancelled.Completion);
    }

    [Fact]
    public void AMissingAssetLogsThePathPassesTheErrorAndCompletes()
    {
        using var host = new HeadlessHost();
        var errors = new List<Exception>();
        var values = 0;
        var completed = false;
        // The second handler takes the error and the third the end of the stream, which still
        // reports success.
        AddressableAssetManager.LoadAsObservable<AudioClip>("Sound/SE/none")
            .Subscribe(_ => values++, errors.Add, result => completed = result.IsSuccess);

        host.Step();

        Assert.Equal(0, values);
        var error = Assert.IsType<AddressableLoadException>(Assert.Single(errors));
        Assert.Equal("Sound/SE/none", error.Path);
        Assert.True(completed);
        Assert.Equal("AddressablesLoadに失敗しました。 path = Sound/SE/none", Assert.Single(host.Log, e => e.Level == LogLevel.Error).Message);
    }

    [Fact]
    public void AnAddressOutsideTheResourcesFailsTheSameWay()
    {
        using var host = new HeadlessHost();
        Exception? error = null;
        AddressableAssetManager.LoadAsObservable<AudioClip>("../../etc/passwd").Subscribe(_ => { }, e => error = e, _ => { });

        host.Step();

        // The rejected address is wrapped, so callers catch one exception type and find the cause
        // inside it.
        Assert.IsType<ArgumentException>(Assert.IsType<AddressableLoadException>(error).InnerException);
    }
}
