/*
 * Checks the click, press and long-press streams made from a Button, using simulated pointer
 * input. MakeButton places the button under the OnButton point, and each stream is recorded
 * together with the frame number of every value. Guards and hold times are then checked as exact
 * frame numbers, so the number of steps between inputs matters. Most timing tests use frames of
 * 0.05 s, which makes half a second ten frames.
 */
using System.Numerics;
using KQ;
using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.Tests.Framework.Common;

public sealed class UiComponentExtensionTests
{
    /// <summary>
    /// The centre of the button, which covers 0 to 100 on both axes.
    /// </summary>
    private static readonly Vector2 OnButton = new(50f, 50f);

    /// <summary>A 100 × 100 button at the lower left of a canvas at a scale of 1.</summary>
    private static Button MakeButton()
    {
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(540f, 960f));
        var button = UiFactory.CreateButton("Button", canvas, Color.White);
        button.GetComponent<RectTransform>()!.AnchorAt(TextAnchor.LowerLeft, new Vector2(100f, 100f));
        return button;
    }

    /// <summary>Presses and releases so that the click lands in frame <paramref name="frame"/>.</summary>
    private static void ClickInFrame(HeadlessHost host, long frame)
    {
        // Two frames are kept back, one for the press and one for the release. For frame 10 the
        // loop stops at 8, the press is stepped in 9 and the click lands in 10. Successive target
        // frames must therefore rise by at least 2, or the click comes late.
        while (host.World.Clock.FrameCount < frame - 2)
        {
            host.Step();
        }

        host.PointerDown(OnButton);
        host.Step();
        host.PointerUp();
        host.Step();
    }

    [Fact]
    public void TimeGuardDropsClicksForHalfASecondOfGameTimeAfterEachClickThatPasses()
    {
        // 0.05 s frames: clicks 0.3 s apart are 6 frames apart.
        using var host = new HeadlessHost(fixedDelta: 0.05f);
        var button = MakeButton();
        using var clicks = button.OnClickAsObservableWithTime().Record(host.World);

        foreach (var frame in new long[] { 10, 16, 22, 30 })
        {
            ClickInFrame(host, frame);
        }

        // 10 passes; 16 (0.3 s later) is dropped; 22 (0.6 s) passes; 30 (0.4 s after 22) is dropped.
        Assert.Equal([10L, 22L], clicks.Frames);
    }

    [Fact]
    public void TimeGuardWindowFollowsTheTimeScale()
    {
        using var host = new HeadlessHost(fixedDelta: 0.05f);
        host.World.Clock.TimeScale = 0.5f;
        var button = MakeButton();
        using var clicks = button.OnClickAsObservableWithTime(0.5f).Record(host.World);

        // At half speed 0.6 s of real time is only 0.3 s of game time.
        foreach (var frame in new long[] { 10, 22, 32 })
        {
            ClickInFrame(host, frame);
        }

        // Each frame is 0.025 s of game time. Frame 32 is 22 frames after 10, or 0.55 s, just over
        // the window.
        Assert.Equal([10L, 32L], clicks.Frames);
    }

    [Fact]
    public void FrameGuardDropsClicksForThatManyFrames()
    {
        using var host = new HeadlessHost();
        var button = MakeButton();
        using var clicks = button.OnClickAsObservableWithFrame().Record(host.World);
        using var fewFrames = button.OnClickAsObservableWithFrame(5).Record(host.World);

        foreach (var frame in new long[] { 10, 14, 20, 38, 45 })
        {
            ClickInFrame(host, frame);
        }

        // The default guard still drops 38, 28 frames after 10, but lets 45 through at 35 frames.
        // The guard of 5 drops only 14, 4 frames after 10. Both streams listen to the same button,
        // yet each keeps its own window.
        Assert.Equal([10L, 45L], clicks.Frames);
        Assert.Equal([10L, 20L, 38L, 45L], fewFrames.Frames);
    }

    [Fact]
    public void PressGivesOneValueAtTheFrameUpdateAfterEachPointerDownOnTheButton()
    {
        using var host = new HeadlessHost();
        var button = MakeButton();
        using var presses = button.OnPressAsObservable().Record(host.World);
        host.Step(3);

        host.PointerDown(OnButton);
        host.Step(5);
        host.PointerUp();
        host.Step();
        host.PointerDown(new Vector2(300f, 300f));
        host.Step();
        host.PointerUp();
        host.Step();
        host.PointerDown(OnButton);
        host.Step();

        // Three idle frames put the first press in frame 4, and holding for five frames adds no
        // more values. The press at 300, 300 in frame 10 misses the button, and the last one lands
        // in frame 12.
        Assert.Equal([4L, 12L], presses.Frames);

        // Destroying the button must complete the stream, so that subscribers are not left
        // waiting.
        SceneObject.Destroy(button.SceneObject);
        host.Step();
        Assert.True(presses.IsCompleted);
    }

    [Theory]
    [InlineData(0f, 29.9f, true)]
    [InlineData(30f, 0f, false)]
    [InlineData(21.3f, 21.3f, false)]
    public void LongPressNeedsTheTouchToStayWithinThirtyPixels(float dx, float dy, bool expected)
    {
        using var host = new HeadlessHost(fixedDelta: 0.05f);
        var button = MakeButton();
        using var longPresses = button.OnLongPressAsObservable().Record(host.World);

        host.PointerDown(OnButton);
        host.Step(2);
        host.PointerMove(OnButton + new Vector2(dx, dy));
        host.Step(15);

        Assert.Equal(expected ? 1 : 0, longPresses.Values.Count);
    }

    [Fact]
    public void LongPressFiresOnceAfterTheHoldTimeAndAgainForTheNextPress()
    {
        using var host = new HeadlessHost(fixedDelta: 0.05f);
        var button = MakeButton();
        using var longPresses = button.OnLongPressAsObservable(0.5f).Record(host.World);

        host.PointerDown(OnButton);
        host.Step(10);
        Assert.Empty(longPresses.Values);
        host.Step();
        // The press is seen in frame 1 and 0.5 s is ten more frames, hence 11. After 30 held
        // frames and one for the release the clock is at 42, so the second press is seen in 43 and
        // fires in 53.
        Assert.Equal([11L], longPresses.Frames);
        host.Step(30);
        host.PointerUp();
        host.Step();

        host.PointerDown(OnButton);
        host.Step(11);
        Assert.Equal([11L, 53L], longPresses.Frames);
    }

    /// <summary>
    /// Each case has a name for the failure message, a step run before the pointer goes down and a
    /// step run just after it. The early release comes after 5 frames, 0.25 s, half of the hold
    /// time.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost, Button>, Action<HeadlessHost, Button>> BrokenPresses => new()
    {
        { "released early", (_, _) => { }, (host, _) => { host.Step(5); host.PointerUp(); } },
        { "a second finger was down", (host, _) => host.SetTouch(1, true, new Vector2(400f, 400f)), (_, _) => { } },
        { "button disabled", (_, button) => button.Enabled = false, (_, _) => { } },
    };

    [Theory]
    [MemberData(nameof(BrokenPresses))]
    public void LongPressIgnoresPressesThatDoNotQualify(string how, Action<HeadlessHost, Button> before, Action<HeadlessHost, Button> during)
    {
        using var host = new HeadlessHost(fixedDelta: 0.05f);
        var button = MakeButton();
        using var longPresses = button.OnLongPressAsObservable(0.5f).Record(host.World);
        before(host, button);
        host.Step();

        host.PointerDown(OnButton);
        during(host, button);
        // Twenty frames are a full second, twice the hold time, so a press that wrongly qualified
        // would have fired by now.
        host.Step(20);

        Assert.True(longPresses.Values.Count == 0, how);
    }
}
