using Vessa.Platform;

namespace Vessa.Tests.Platform;

public sealed class WindowStateTests
{
    private sealed class FrameCounter : Component
    {
        public int Updates { get; private set; }

        protected override void OnUpdate() => Updates++;
    }

    [Fact]
    public void LosingTheFocusStopsTheGameClockAndTheFramesUntilItComesBack()
    {
        using var host = new HeadlessHost();
        var counter = new SceneObject("counter").AddComponent<FrameCounter>();
        host.Step(10);
        var (time, updates, frames) = (host.World.Clock.Time, counter.Updates, host.World.Clock.FrameCount);

        host.World.Window.ReportFocus(false);
        Assert.True(host.World.Window.IsPaused);
        host.Step(30);
        Assert.Equal((time, updates, frames), (host.World.Clock.Time, counter.Updates, host.World.Clock.FrameCount));

        host.World.Window.ReportFocus(true);
        Assert.False(host.World.Window.IsPaused);
        host.Step(6);
        Assert.Equal(updates + 6, counter.Updates);
        Assert.Equal(time + 6 * host.FixedDelta, host.World.Clock.Time, 6);
    }

    [Fact]
    public void ARunThatMustNotPauseGoesOnWithoutTheFocus()
    {
        using var host = new HeadlessHost();
        host.World.Window.PauseWhenUnfocused = false;
        host.World.Window.ReportFocus(false);

        host.Step(12);

        Assert.False(host.World.Window.IsPaused);
        Assert.Equal(12, host.World.Clock.FrameCount);
    }

    [Theory]
    [InlineData(new[] { Key.F11 }, true)]
    [InlineData(new[] { Key.Alt, Key.Enter }, true)]
    [InlineData(new[] { Key.Enter }, false)]
    [InlineData(new[] { Key.Alt }, false)]
    [InlineData(new[] { Key.F12 }, false)]
    public void F11AndAltEnterSwitchFullscreenAndBack(Key[] keys, bool switches)
    {
        using var host = new HeadlessHost();
        host.World.AddSystem(new WindowShortcuts(host.World));

        Press(host, keys);
        Assert.Equal(switches, host.World.Window.IsFullscreen);
        Press(host, keys);
        Assert.False(host.World.Window.IsFullscreen);
    }

    [Fact]
    public void HoldingF11DoesNotSwitchAgainAndTwoRequestsBeforeAFrameCancelOut()
    {
        using var host = new HeadlessHost();
        host.World.AddSystem(new WindowShortcuts(host.World));
        host.World.Input.SetKey(Key.F11, true);
        host.Step(20);
        Assert.True(host.World.Window.IsFullscreen);

        host.World.Window.ToggleFullscreen();
        host.World.Window.ToggleFullscreen();
        host.Step();
        Assert.True(host.World.Window.IsFullscreen);
    }

    private static void Press(HeadlessHost host, Key[] keys)
    {
        foreach (var key in keys)
        {
            host.World.Input.SetKey(key, true);
            host.Step();
        }

        // The request is granted on the frame after the keys.
        host.Step();
        foreach (var key in keys)
        {
            host.World.Input.SetKey(key, false);
        }

        host.Step();
    }
}
