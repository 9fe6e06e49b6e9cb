/*
 * Checks the conversions between what the window system reports and what the engine is fed: keys,
 * mouse button changes, positions, typed characters, frame times and screenshot names. Nearly all
 * of them are pure functions called with plain values, so no window is opened. Typed characters
 * are the exception: they go into the input of a headless host, which is stepped once before they
 * are read back. The key tests look at the whole binding table as well as at single keys, so a new
 * engine key without a binding fails here.
 */
using System.Numerics;
using Raylib_cs;
using Vessa.Platform;
using Vessa.Platform.Desktop;

namespace Vessa.Tests.Window;

public sealed class DesktopInputMappingTests
{
    [Fact]
    public void EveryEngineKeyHasExactlyOneBinding()
    {
        var bound = KeyMap.Bindings.ToArray().Select(b => b.Key).ToList();
        var expected = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();

        // Both lists are sorted, so the order of the table is free, while a missing key and a key
        // bound twice each make the lists differ.
        Assert.Equal(expected.OrderBy(k => k), bound.OrderBy(k => k));
    }

    [Fact]
    public void NoKeyboardKeyPressesTwoEngineKeys()
    {
        // Null marks a slot with no key and may occur in many bindings, so it is left out before
        // duplicates are counted.
        var keyboardKeys = KeyMap.Bindings.ToArray()
            .SelectMany(b => new[] { b.Primary, b.Alternate })
            .Where(k => k != KeyboardKey.Null)
            .ToList();

        Assert.Equal(keyboardKeys.Count, keyboardKeys.Distinct().Count());
    }

    [Theory]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.M, Key.M)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.Zero, Key.Digit0)]
    [InlineData(KeyboardKey.Nine, Key.Digit9)]
    [InlineData(KeyboardKey.Kp7, Key.Digit7)]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.Backspace, Key.Backspace)]
    [InlineData(KeyboardKey.Left, Key.Left)]
    [InlineData(KeyboardKey.Down, Key.Down)]
    [InlineData(KeyboardKey.F2, Key.F2)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    [InlineData(KeyboardKey.F5, Key.None)]
    [InlineData(KeyboardKey.LeftShift, Key.None)]
    [InlineData(KeyboardKey.Null, Key.None)]
    public void KeyboardKeysMapToTheirEngineKeys(KeyboardKey keyboardKey, Key expected)
    {
        // A keyboard key without a binding gives Key.None. Null has to give None too, even where a
        // binding leaves a slot at Null, so a lookup must not take an empty slot for a match.
        Assert.Equal(expected, KeyMap.ToKey(keyboardKey));
    }

    /// <summary>
    /// The button's states over one frame: fed last frame, the changes the window system reported (d press, u
    /// release), Raylib's state now; and the states fed to the frame.
    /// </summary>
    [Theory]
    [InlineData(false, "", false, "")]
    [InlineData(false, "", true, "d")]
    [InlineData(true, "", false, "u")]
    [InlineData(false, "du", false, "du")]
    [InlineData(false, "dududu", false, "dududu")]
    [InlineData(false, "dud", true, "dud")]
    [InlineData(true, "ud", true, "ud")]
    [InlineData(false, "d", false, "")]
    [InlineData(false, "dud", false, "du")]
    [InlineData(false, "uuduu", false, "du")]
    [InlineData(true, "d", true, "")]
    public void ReportedButtonChangesAreFedInOrderAndEndWhereTheWindowSaysTheButtonIs(bool start, string reported, bool final, string expected)
    {
        var plan = new bool[8];

        // Plan fills the array and returns how many entries count. Changes that repeat the current
        // state are dropped: "uuduu" from a released button leaves "du". The result must also end
        // at the final state: "dud" with the button up at the end loses its last press and becomes
        // "du".
        var count = ButtonChanges.Plan(start, reported.Select(c => c == 'd').ToArray(), final, plan);

        Assert.Equal(expected, new string(plan.Take(count).Select(d => d ? 'd' : 'u').ToArray()));
    }

    [Fact]
    public void MoreReportedClicksThanThePlanHoldsKeepTheLatest()
    {
        var plan = new bool[4];

        // Eight changes meet four slots, so the first four are dropped. An even number has gone,
        // so the rest still begins with a press, which fits a button that starts released.
        var count = ButtonChanges.Plan(false, "dudududu".Select(c => c == 'd').ToArray(), false, plan);

        Assert.Equal([true, false, true, false], plan.Take(count));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 960f)]
    [InlineData(0f, 960f, 0f, 0f)]
    [InlineData(270f, 240f, 270f, 720f)]
    [InlineData(539.5f, 959.5f, 539.5f, 0.5f)]
    public void WindowPositionsFlipToBottomLeftOrigin(float x, float y, float engineX, float engineY)
    {
        // Only y is flipped, against the window height: 240 from the top is 960 - 240 = 720 from
        // the bottom.
        Assert.Equal(new Vector2(engineX, engineY), ScreenCoordinates.ToEngine(new Vector2(x, y), 960));
    }

    [Fact]
    public void TypedCodePointsBecomeUtf16CharactersAndInvalidOnesAreDropped()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;

        // 0x1F600 does not fit in one UTF-16 unit and becomes a surrogate pair. 0xD800 is half a
        // pair, -1 is negative and 0x110000 lies just past the last code point, so these three are
        // dropped. The "z" at the end shows that they do not stop what follows.
        foreach (var codePoint in new[] { 'a', 0xE9, 0x1F600, 0xD800, -1, 0x110000, 'z' })
        {
            TypedCharacters.Type(input, codePoint);
        }

        host.Step();

        Assert.Equal("a\u00e9\U0001F600z", new string(input.TypedCharacters.ToArray()));
    }

    [Theory]
    [InlineData(0.016, 0.016f)]
    [InlineData(0.1, 0.1f)]
    [InlineData(2.5, FrameTiming.MaxDelta)]
    [InlineData(0.0, 0f)]
    [InlineData(-0.5, 0f)]
    [InlineData(double.NaN, 0f)]
    public void FrameDeltasAreClampedToASaneRange(double elapsed, float expected)
    {
        // Long pauses are cut to MaxDelta and negative times become 0. NaN needs care, because
        // Math.Min and Math.Max hand it on instead of limiting it.
        Assert.Equal(expected, FrameTiming.Clamp(elapsed));
    }

    [Theory]
    [InlineData(60, 10.0, 10.005, 1.0 / 60 - 0.005)]
    [InlineData(30, 10.0, 10.010, 1.0 / 30 - 0.010)]
    [InlineData(60, 10.0, 10.020, 0.0)]
    [InlineData(-1, 10.0, 10.001, 0.0)]
    [InlineData(0, 10.0, 10.001, 0.0)]
    public void WaitFillsTheFrameUpToTheTargetRate(int targetFrameRate, double start, double now, double expected)
    {
        // At 60 frames a second a frame lasts about 16.667 ms, so 5 ms of work leaves 11.667 ms to
        // wait. A frame that took 20 ms waits 0, not a negative time, and a rate of 0 or -1 means
        // no wait. Nine decimals leave room for rounding in the subtraction.
        Assert.Equal(expected, FrameTiming.WaitBeforeNextFrame(start, now, targetFrameRate), 9);
    }

    [Theory]
    [InlineData(60, 1f / 60f)]
    [InlineData(30, 1f / 30f)]
    [InlineData(-1, 1f / 60f)]
    public void FixedStepFollowsTheTargetFrameRate(int targetFrameRate, float expected)
    {
        // Without a target rate the step still needs a length, so -1 gives 1/60 s here, while the
        // wait above becomes 0.
        Assert.Equal(expected, FrameTiming.TargetInterval(targetFrameRate));
    }

    [Fact]
    public void ScreenshotNamesCarryTheUtcMomentToTheMillisecond()
    {
        var moment = new DateTime(2025, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc);

        Assert.Equal("screenshot-20250102T030405.678Z.png", ScreenshotName.For(moment));
        // Moments 16 ms apart are about one frame at 60 a second; without the milliseconds both
        // names would be equal and one file would replace the other.
        Assert.NotEqual(ScreenshotName.For(moment), ScreenshotName.For(moment.AddMilliseconds(16)));
        Assert.Equal(ScreenshotName.For(moment), ScreenshotName.For(moment.ToLocalTime()));
    }
}
