/*
 * Checks how the window's focus and fullscreen state act on the world. Focus changes are reported
 * by hand and compared with the clock and a counting component. The fullscreen tests add
 * WindowShortcuts as a system, feed it keys through the world's input and step the host, because
 * keys are read and requests granted during frames. EnterWatcher shows which Enter events are left
 * for the game afterwards.
 */
using Vessa.Platform;

namespace Vessa.Tests.Platform;

public sealed class WindowStateTests
{
    private sealed class FrameCounter : Component
    {
        public int Updates { get; private set; }

        protected override void OnUpdate() => Updates++;
    }

    /// <summary>
    /// Thirty steps without focus must leave clock, updates and frame count exactly as they were.
    /// After the focus returns, six steps add six deltas only: the time spent paused is not caught
    /// up.
    /// </summary>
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
        // Set before the focus is lost, so the report never pauses the world.
        host.World.Window.PauseWhenUnfocused = false;
        host.World.Window.ReportFocus(false);

        host.Step(12);

        Assert.False(host.World.Window.IsPaused);
        Assert.Equal(12, host.World.Clock.FrameCount);
    }

    /// <summary>
    /// Keys go down in the order listed, a frame apart and all held, so Alt is already down when
    /// Enter arrives. Pressing the same keys again must lead back to a window, and keys that switch
    /// nothing leave it windowed both times.
    /// </summary>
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

    /// <summary>
    /// Alt+Enter, tapped within a frame or held for some (the window's backend sets a held key every frame), switches
    /// the window and gives the game no Enter at all, neither pressed, held nor let go; an Enter alone afterwards does.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void AltEnterIsTheWindowsAndNotAnEnterForTheGame(int heldFrames)
    {
        using var host = new HeadlessHost();
        host.World.AddSystem(new WindowShortcuts(host.World));
        var enter = new EnterWatcher(host.World);
        // Added after the shortcuts, so that it reads the input they have left over.
        host.World.AddSystem(enter);
        var input = host.World.Input;

        input.SetKey(Key.Alt, true);
        host.Step();
        input.SetKey(Key.Enter, true);
        for (var frame = 0; frame < heldFrames; frame++)
        {
            host.Step();
            input.SetKey(Key.Alt, true);
            input.SetKey(Key.Enter, true);
        }

        // With no held frames, press and release are both set before one Step and reach the game
        // in two successive frames. The release then comes when Alt is already up, and must be
        // withheld all the same.
        input.SetKey(Key.Enter, false);
        host.Step();
        input.SetKey(Key.Alt, false);
        host.Step(3);
        Assert.True(host.World.Window.IsFullscreen);
        Assert.Equal((0, 0, 0), (enter.Pressed, enter.HeldFrames, enter.Released));

        input.SetKey(Key.Enter, true);
        host.Step();
        input.SetKey(Key.Enter, false);
        host.Step();
        // One frame with the key down counts as both pressed and held, and the next as released.
        Assert.Equal((1, 1, 1), (enter.Pressed, enter.HeldFrames, enter.Released));
        Assert.True(host.World.Window.IsFullscreen);
    }

    /// <summary>
    /// Twenty frames with the key held count as one press. Two toggles before a Step leave the
    /// state as it was.
    /// </summary>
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

    /// <summary>Reads Enter after the window's shortcuts in the input phase, as the UI's buttons do.</summary>
    private sealed class EnterWatcher(World world) : IFrameSystem
    {
        public int Pressed { get; private set; }

        public int HeldFrames { get; private set; }

        public int Released { get; private set; }

        public void OnFrame(FramePhase phase)
        {
            // The system is called for other phases too; counting there as well would count one
            // event more than once.
            if (phase != FramePhase.Input)
            {
                return;
            }

            Pressed += world.Input.GetKeyDown(Key.Enter) ? 1 : 0;
            HeldFrames += world.Input.GetKey(Key.Enter) ? 1 : 0;
            Released += world.Input.GetKeyUp(Key.Enter) ? 1 : 0;
        }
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

        // Lets the releases through, so that a second Press with the same keys is seen as a new
        // press.
        host.Step();
    }
}
