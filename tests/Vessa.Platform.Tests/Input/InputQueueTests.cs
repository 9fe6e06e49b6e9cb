/*
 * Checks how input set between frames is handed out to them. Presses and releases of a contact or
 * key wait in a queue and come out one per frame, while moves only update the position and take no
 * frame of their own. The tests set a series of changes on the world's input, step the host and
 * note what each frame reports. They also cover a queue that overflows and a contact that is
 * cancelled.
 */
using System.Numerics;
using Vessa.Platform;

namespace Vessa.Tests.Platform.Input;

/// <summary>Presses, releases and key changes set between two frames reach the frames in order, one change a frame.</summary>
public sealed class InputQueueTests
{
    private static readonly Vector2 Here = new(100f, 200f);

    /// <summary>
    /// Each case sets the pointer before frame 1 with a string of d (down), u (up) and m (move while down); the
    /// expected string gives each frame's event: D (down), U (up), H (held), - (nothing).
    /// </summary>
    [Theory]
    [InlineData("du", "DU--")]
    [InlineData("dudududududu", "DUDUDUDUDUDU--")]
    [InlineData("dmm", "DHHH")]
    [InlineData("dmmu", "DU--")]
    [InlineData("uuu", "----")]
    [InlineData("dud", "DUDH")]
    // A full backlog (16 changes) drops its oldest press and release together: the last set still wins.
    [InlineData("dudududududududud", "DUDUDUDUDUDUDUDHH")]
    [InlineData("dudududududududududu", "DUDUDUDUDUDUDUDU--")]
    public void ChangesSetBeforeOneFrameTakeAFrameEach(string before, string expected)
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        var position = Here;
        foreach (var change in before)
        {
            // The pointer moves with each change, so the final check can tell the last position
            // set from the earlier ones.
            position += new Vector2(1f, 0f);
            input.SetContact(0, change != 'u', position);
        }

        var seen = "";
        for (var frame = 0; frame < expected.Length; frame++)
        {
            host.Step();
            // Down and up are asked before held, because a frame that starts a press may count as
            // held too.
            seen += input.PointerDownThisFrame ? 'D' : input.PointerUpThisFrame ? 'U' : input.PointerHeld ? 'H' : '-';
        }

        Assert.Equal(expected, seen);
        Assert.Equal(position, input.PointerPosition);
    }

    /// <summary>The same backlog for a key: d (down) and u (up) set before frame 1, each frame's D, U, H or -.</summary>
    [Theory]
    [InlineData("du", "DU-")]
    [InlineData("dud", "DUDH")]
    [InlineData("dudu", "DUDU-")]
    [InlineData("ddu", "DU-")]
    [InlineData("dudududududududud", "DUDUDUDUDUDUDUDHH")]
    [InlineData("dudududududududududu", "DUDUDUDUDUDUDUDU--")]
    public void KeyChangesSetBeforeOneFrameTakeAFrameEach(string before, string expected)
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        foreach (var change in before)
        {
            input.SetKey(Key.Space, change == 'd');
        }

        var seen = "";
        for (var frame = 0; frame < expected.Length; frame++)
        {
            host.Step();
            seen += input.GetKeyDown(Key.Space) ? 'D' : input.GetKeyUp(Key.Space) ? 'U' : input.GetKey(Key.Space) ? 'H' : '-';
        }

        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// The move is merged into the waiting press, so the touch begins at (130, 200) rather than
    /// where the contact first went down. The release takes the second frame, at (160, 210), with a
    /// delta of (30, 10). The third frame has no touch left.
    /// </summary>
    [Fact]
    public void APressMoveAndReleaseWithinOneFrameEndTheTouchOnTheNextFrameAtTheReleasePoint()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        var moved = Here + new Vector2(30f, 0f);
        var released = Here + new Vector2(60f, 10f);
        input.SetContact(0, true, Here);
        input.SetContact(0, true, moved);
        input.SetContact(0, false, released);

        host.Step();
        var began = input.GetTouch(0);
        host.Step();
        var ended = input.GetTouch(0);
        host.Step();

        Assert.Equal((TouchPhase.Began, moved), (began.Phase, began.Position));
        Assert.Equal((TouchPhase.Ended, released, released - moved), (ended.Phase, ended.Position, ended.DeltaPosition));
        Assert.Equal(0, input.TouchCount);
    }

    /// <summary>
    /// The touch must end where it was released, (100, 200), although the new position is already
    /// set by then. The new touch begins a frame later at (150, 200), so the jump never looks like
    /// a move.
    /// </summary>
    [Fact]
    public void AReleaseAndPressWhileHeldEndTheTouchAndBeginANewOneAtTheNewPlace()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        input.SetContact(0, true, Here);
        host.Step();
        var second = Here + new Vector2(50f, 0f);

        input.SetContact(0, false, Here);
        input.SetContact(0, true, second);
        host.Step();
        var ended = input.GetTouch(0);
        host.Step();
        var began = input.GetTouch(0);

        Assert.Equal((TouchPhase.Ended, Here), (ended.Phase, ended.Position));
        Assert.Equal((TouchPhase.Began, second), (began.Phase, began.Position));
    }

    /// <summary>
    /// The waiting release and press are thrown away, otherwise the next frame would report Ended
    /// and the one after it a new touch. Instead the running touch is reported as Cancelled for one
    /// frame and is then gone.
    /// </summary>
    [Fact]
    public void ACancelDropsTheClicksStillWaitingAndEndsTheTouchCancelled()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        input.SetContact(0, true, Here);
        host.Step();
        input.SetContact(0, false, Here);
        input.SetContact(0, true, Here);
        input.CancelContact(0);

        host.Step();
        var cancelled = input.GetTouch(0).Phase;
        host.Step();

        Assert.Equal(TouchPhase.Cancelled, cancelled);
        Assert.Equal(0, input.TouchCount);
        Assert.False(input.PointerHeld);
    }

    /// <summary>
    /// Forty clicks are 80 changes, of which the newest 16 are kept: 8 presses with their releases.
    /// Because whole pairs are dropped, the pointer ends up released, as last set. Forty frames are
    /// more than enough to empty the queue.
    /// </summary>
    [Fact]
    public void ABacklogLongerThanTheQueueDropsItsOldestClicksAndEndsAsLastSet()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        for (var i = 0; i < 40; i++)
        {
            input.SetContact(0, true, Here);
            input.SetContact(0, false, Here);
        }

        var presses = 0;
        for (var frame = 0; frame < 40; frame++)
        {
            host.Step();
            presses += input.PointerDownThisFrame ? 1 : 0;
        }

        Assert.Equal(8, presses);
        Assert.False(input.PointerHeld);
    }

    /// <summary>
    /// Keys do not wait for one another: Enter and Space both go down in the first frame, although
    /// Enter's release was set before Space's press. In the second frame Enter is up, while Space
    /// is held and no longer newly down.
    /// </summary>
    [Fact]
    public void AKeyTappedWithinAFrameIsDownForOneFrameAndUpTheNext()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        input.SetKey(Key.Enter, true);
        input.SetKey(Key.Enter, false);
        input.SetKey(Key.Space, true);

        host.Step();
        var first = (input.GetKeyDown(Key.Enter), input.GetKeyDown(Key.Space));
        host.Step();
        var second = (input.GetKeyUp(Key.Enter), input.GetKey(Key.Space), input.GetKeyDown(Key.Space));
        host.Step();

        Assert.Equal((true, true), first);
        Assert.Equal((true, true, false), second);
        Assert.False(input.GetKey(Key.Enter) || input.GetKeyUp(Key.Enter));
    }
}
