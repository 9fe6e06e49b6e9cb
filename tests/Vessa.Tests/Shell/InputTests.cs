/*
 * Tests touch and mouse input at three levels: the per-frame tap queries of InputManager, the
 * swipe readings of SwipeManager and the drag deltas of DragUI. Each input test sets contacts on a
 * HeadlessHost and then calls Step, because the expected state is that of a processed frame. The
 * swipe tests subscribe through Record before they call Initialize, so that the first reading is
 * captured, and then compare readings by frame index.
 */
using System.Numerics;
using KQ;
using R3;
using Vessa.Platform;
using Vessa.Platform.Desktop;
using Vessa.Platform.Ui;

namespace Vessa.Tests.Shell;

public sealed class InputManagerTests
{
    [Fact]
    public void WithoutATouchEveryPositionIsZeroAndNoTapIsReported()
    {
        using var host = new HeadlessHost();
        host.Step();

        Assert.Equal((Vector2.Zero, Vector2.Zero, 0f), (InputManager.SinglePosition, InputManager.FirstPosition, InputManager.DoubleDistance));
        Assert.False(InputManager.IsBeganSingleTap || InputManager.IsEndSingleTap || InputManager.IsMoreThanSingleTap || InputManager.IsSingleTap);
    }

    [Fact]
    public void OneTouchIsASingleTapAndAlreadyMoreThanSingleFromItsBeginningToItsEnd()
    {
        using var host = new HeadlessHost();
        host.PointerDown(10f, 20f);
        host.Step();

        Assert.True(InputManager.IsBeganSingleTap && InputManager.IsSingleTap && InputManager.IsMoreThanSingleTap);
        Assert.False(InputManager.IsDoubleTap || InputManager.IsMultiTap);
        Assert.Equal(new Vector2(10f, 20f), InputManager.SinglePosition);

        host.Step();
        // The beginning is reported for one frame only. The finger is still down here, but the
        // touch is no longer new.
        Assert.False(InputManager.IsBeganSingleTap);
        host.PointerUp();
        host.Step();
        Assert.True(InputManager.IsEndSingleTap);
        // The released touch still counts in the frame that reports its end. One more step is
        // needed before it is gone.
        host.Step();
        Assert.False(InputManager.IsEndSingleTap || InputManager.IsMoreThanSingleTap);
    }

    [Fact]
    public void TwoTouchesGiveTheirDistanceAndThreeGiveOnlyTheFirstPosition()
    {
        using var host = new HeadlessHost();
        host.SetTouch(0, true, new Vector2(0f, 0f));
        host.SetTouch(1, true, new Vector2(30f, 40f));
        host.Step();

        Assert.True(InputManager.IsDoubleTap && InputManager.IsMultiTap);
        // The offset (30, 40) makes a 3-4-5 triangle, so the distance is exactly 50.
        Assert.Equal(50f, InputManager.DoubleDistance);
        Assert.Equal(Vector2.Zero, InputManager.SinglePosition);

        host.SetTouch(0, true, new Vector2(5f, 6f));
        host.SetTouch(2, true, new Vector2(90f, 90f));
        host.Step();

        // Touch 0 now stands at (5, 6), so zero here shows that SinglePosition is given up with
        // several touches, and not just that the finger lies at the origin.
        Assert.Equal(Vector2.Zero, InputManager.SinglePosition);
        Assert.Equal(new Vector2(5f, 6f), InputManager.FirstPosition);
        Assert.Equal(0f, InputManager.DoubleDistance);
        Assert.True(InputManager.IsMultiTap && !InputManager.IsDoubleTap);
    }

    [Fact]
    public void ACancelledTouchDoesNotEndASingleTap()
    {
        using var host = new HeadlessHost();
        host.PointerDown(10f, 10f);
        host.Step();
        host.World.Input.CancelContact(0);
        host.Step();

        // A cancelled contact still counts as a touch in the frame of its cancellation, but code
        // waiting for a finished tap must not see an end.
        Assert.True(InputManager.IsMoreThanSingleTap);
        Assert.False(InputManager.IsEndSingleTap);
    }

    [Fact]
    public void TheWindowsFurtherTouchPointsAreContactsBesideTheMouse()
    {
        using var host = new HeadlessHost(100, 200);
        var touches = new TouchPoints();
        // Window points count y from the top and contacts count it from the bottom: at height 200,
        // the window point (1, 1) is the contact (1, 199). The mouse already holds that contact,
        // so the three window points below must give three contacts and not four.
        host.World.Input.SetContact(0, true, new Vector2(1f, 199f));
        touches.Apply(host.World.Input, [new Vector2(1f, 1f), new Vector2(10f, 20f), new Vector2(30f, 40f)], 200);
        host.Step();

        // The count is read only if IsMultiTap holds. Otherwise the 0 fails the comparison, so one
        // assertion checks both.
        Assert.Equal(3, InputManager.IsMultiTap ? host.World.Input.TouchCount : 0);
        Assert.Equal(new Vector2(10f, 180f), host.World.Input.GetTouch(1).Position);
        Assert.Equal(new Vector2(30f, 160f), host.World.Input.GetTouch(2).Position);

        // Points missing from the new list end in the next frame and keep their last position
        // there. The step after that removes them, which leaves the mouse as a single tap.
        touches.Apply(host.World.Input, [new Vector2(1f, 1f)], 200);
        host.Step();

        Assert.Equal([TouchPhase.Stationary, TouchPhase.Ended, TouchPhase.Ended], Enumerable.Range(0, 3).Select(i => host.World.Input.GetTouch(i).Phase));
        Assert.Equal(new Vector2(30f, 160f), host.World.Input.GetTouch(2).Position);
        host.Step();
        Assert.True(InputManager.IsSingleTap);
    }
}

public sealed class SwipeManagerTests : IDisposable
{
    /// <summary>
    /// A power of two is exact in binary floating point, so expected speeds such as 10 * Frame
    /// carry no rounding of their own.
    /// </summary>
    private const float Frame = 1f / 64f;
    private readonly HeadlessHost host = new(540, 960, Frame);
    private readonly List<string> seen = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// manager is created. xUnit builds a new test object for each case, which gives each one a new
    /// host and an empty event list.
    /// </summary>
    public SwipeManagerTests()
    {
        SwipeManager.CreateInstance();
    }

    private static SwipeManager Swipe => SwipeManager.Instance!;

    public void Dispose() => host.Dispose();

    [Fact]
    public void AScriptedTouchPathGivesOneReadingAFrameAndOnlyTheEndSignalWhenItEnds()
    {
        var readings = Record();
        Swipe.Initialize();

        Touch(100f, 100f);
        Touch(130f, 100f);
        Touch(200f, 100f);
        Touch(200f, 40f);
        host.PointerUp();
        host.Step();
        host.Step();
        // A new touch that has not moved keeps the last angle.
        Touch(300f, 300f);

        // From the reference point (150, 100) to (200, 40) the offset is (50, -60). Its arctangent
        // is about -50.2 degrees, so the expected angle is about 140.2.
        var downward = 90f - MathF.Atan2(-60f, 50f) * SwipeManager.RadiansToDegrees;
        // Seven steps give seven entries. The release frame gives "end" in place of a reading,
        // while the following frame without a touch gives a reading again.
        Assert.Equal(["move", "move", "move", "move", "end", "move", "move"], seen);
        Expect(readings[0], 0f, 0f, 0f);
        // A right swipe is 90 degrees; the speed is the unit direction over one frame.
        Expect(readings[1], 90f, 1f, Frame);
        Expect(readings[2], 90f, 1f, Frame);
        // Measured from the reference point, which moved half-way to (200, 100) after the 100-pixel move: (150, 100).
        Expect(readings[3], downward, 1f, Frame);
        // This is the frame without a touch: the angle is kept, but direction and speed fall back
        // to zero.
        Expect(readings[4], downward, 0f, 0f);
        Expect(readings[5], downward, 0f, 0f);
    }

    /// <summary>
    /// The expected angles follow 90 minus the arctangent of the offset. For (-80, 0) that is 90 -
    /// 180 = -90, and for (0, -80) it is 90 + 90 = 180, so left is negative while down is positive.
    /// </summary>
    [Theory]
    [InlineData(0f, 80f, 0f, -1f)]
    [InlineData(80f, 0f, 90f, 1f)]
    [InlineData(-80f, 0f, -90f, -1f)]
    [InlineData(0f, -80f, 180f, -1f)]
    public void TheAngleIsZeroUpwardsAndTurnsClockwise(float dx, float dy, float degree, float xDirection)
    {
        // A move without a rightward part counts as leftward.
        var readings = Record();
        Swipe.Initialize();

        Touch(300f, 300f);
        Touch(300f + dx, 300f + dy);

        Expect(readings[1], degree, xDirection, Frame);
    }

    [Fact]
    public void RawSpeedAndAReferencePointThatFollowsEveryFrame()
    {
        var readings = Record();
        Swipe.Initialize(isSpeedNormalized: false, moveWhileTap: false);

        Touch(100f, 100f);
        Touch(110f, 100f);
        Touch(130f, 100f);

        // Without normalising, the speed is the distance moved times the frame time: 10 pixels
        // give 10/64, and the next 20 pixels give 20/64.
        Expect(readings[1], 90f, 1f, 10f * Frame);
        // Measured from the last frame's position, not from where the touch began.
        Expect(readings[2], 90f, 1f, 20f * Frame);
    }

    [Fact]
    public void APausedCheckEmitsNothingAndALaterInitializeOnlyStoresTheFlags()
    {
        var readings = Record();
        Swipe.Initialize();
        // If the second call started another check, the single step at the end would give two
        // readings and Assert.Single would fail.
        Swipe.Initialize();
        Assert.True(Swipe.IsInitialized);

        Swipe.SetSwipeValid(false);
        host.Step(5);
        Assert.Empty(readings);

        Swipe.SetSwipeValid(true);
        host.Step();
        Assert.Single(readings);
    }

    /// <summary>
    /// With 8 sectors the step is 45 degrees: 22.5 / 45 = 0.5 goes to the even 0, while 67.5 / 45 =
    /// 1.5 goes to 2 and gives 90. With 7 sectors the step is 51 whole degrees, so 100 becomes 2 *
    /// 51 = 102. The result is not wrapped, so 359 with one sector gives 360 and not 0.
    /// </summary>
    [Theory]
    [InlineData(22.5f, 8, 0f)]
    [InlineData(67.5f, 8, 90f)]
    [InlineData(112.5f, 8, 90f)]
    [InlineData(157.5f, 8, 180f)]
    [InlineData(-22.5f, 8, 0f)]
    [InlineData(-67.5f, 8, -90f)]
    [InlineData(30f, 8, 45f)]
    [InlineData(100f, 7, 102f)]
    [InlineData(25.5f, 7, 0f)]
    [InlineData(26f, 7, 51f)]
    [InlineData(359f, 1, 360f)]
    public void CorrectAngleSnapsToWholeDegreeSectorsWithHalvesToTheEvenOne(float angle, int sectors, float expected)
        => Assert.Equal(expected, SwipeManager.CorrectAngle(angle, sectors));

    [Fact]
    public void CorrectAngleNeedsAtLeastOneSector()
        => Assert.Throws<ArgumentOutOfRangeException>(() => SwipeManager.CorrectAngle(10f, 0));

    /// <summary>
    /// Both streams write into the shared list, which preserves their order relative to each other.
    /// The returned list holds only the move readings, so its indexes skip the frames that gave
    /// "end".
    /// </summary>
    private List<SwipeManager.MoveInfo> Record()
    {
        var readings = new List<SwipeManager.MoveInfo>();
        Swipe.SwipeAsObservable.Subscribe(r =>
        {
            readings.Add(r);
            seen.Add("move");
        });
        Swipe.SwipeEndAsObservable.Subscribe(_ => seen.Add("end"));
        return readings;
    }

    /// <summary>
    /// Each call advances exactly one frame. Calling it again without a release moves the same
    /// contact instead of starting a new one.
    /// </summary>
    private void Touch(float x, float y)
    {
        host.PointerDown(x, y);
        host.Step();
    }

    private static void Expect(SwipeManager.MoveInfo reading, float degree, float xDirection, float speed)
    {
        // Angle and speed come from float arithmetic and are compared to a few decimals. The
        // direction is 0, 1 or -1 and can be compared exactly.
        Assert.Equal(degree, reading.Degree, 3);
        Assert.Equal(xDirection, reading.XDirection);
        Assert.Equal(speed, reading.Speed, 5);
    }
}

public sealed class DragUITests
{
    [Fact]
    public void APressOnTheElementStreamsThePointersMovesUntilASecondFingerComes()
    {
        using var host = new HeadlessHost(400, 400);
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(400f, 400f));
        var handle = UiFactory.CreateImage("Handle", canvas, Color.White);
        handle.RectTransform.AnchorAt(TextAnchor.LowerLeft, new Vector2(100f, 100f));
        var drag = handle.AddComponent<DragUI>();
        drag.Initialize();
        var deltas = new List<Vector2>();
        drag.DragAsObservable.Subscribe(deltas.Add);

        // This press lands on the handle, while the later one at (200, 200) misses it.
        host.PointerDown(50f, 50f);
        host.Step();
        host.PointerMove(new Vector2(60f, 55f));
        host.Step();
        // Far off the element: the drag goes on.
        host.PointerMove(new Vector2(300f, 70f));
        host.Step();
        host.SetTouch(1, true, new Vector2(10f, 10f));
        host.Step();
        host.PointerMove(new Vector2(320f, 80f));
        host.Step();

        // The frame of the press gives a zero delta. The jump from (60, 55) to (300, 70) gives
        // (240, 15), and the move to (320, 80) is missing because the second finger was already
        // down.
        Assert.Equal([Vector2.Zero, new Vector2(10f, 5f), new Vector2(240f, 15f)], deltas);

        // A press beside the element starts nothing.
        host.SetTouch(1, false, new Vector2(10f, 10f));
        host.PointerUp();
        host.Step();
        host.PointerDown(200f, 200f);
        host.Step();
        host.PointerMove(new Vector2(210f, 200f));
        host.Step();
        Assert.Equal(3, deltas.Count);
    }
}
