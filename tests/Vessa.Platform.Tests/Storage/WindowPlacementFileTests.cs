/*
 * Checks how a window's position and size are stored between runs and when a stored placement may
 * be used again. Save and Load work on a file in a given folder, and Load also takes the smallest
 * size to accept. Load answers null for a store that is missing or can't be used, and for a bad
 * one it also logs the reason. IsOnScreen is a separate step that compares a placement with the
 * monitors and touches no file.
 */
using Vessa.Platform;
using Vessa.Tests.Support;

namespace Vessa.Tests.Platform.Storage;

public sealed class WindowPlacementFileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void APlacementStoredIsThePlacementLoaded()
    {
        // The negative x is deliberate: a display to the left of the main one has negative
        // coordinates, and they must survive the round trip.
        var placement = new WindowPlacement(-300, 40, 720, 1000, Fullscreen: true);

        WindowPlacementFile.Save(folder.Path, placement);

        Assert.Equal(placement, WindowPlacementFile.Load(folder.Path, 180, 320));
        Assert.Null(WindowPlacementFile.Load(Path.Combine(folder.Path, "nothing-here"), 180, 320));
    }

    /// <summary>
    /// Each row pairs a store with part of the reason logged. Malformed JSON, trailing content,
    /// wrong types, fractions and 6000000000, which is beyond an int, are "not valid". A missing
    /// field, a null, or a name in the wrong case ("X") counts as a field not given. Numbers that
    /// parse but fall outside the limits are named with their value.
    /// </summary>
    [Theory]
    [InlineData("{\"x\": 10, \"y\": 10, \"width\": 600", "not valid")]
    [InlineData("", "not valid")]
    [InlineData("[1, 2, 3]", "not valid")]
    [InlineData("{\"x\": 10, \"y\": 10, \"width\": 600, \"height\": 800, \"fullscreen\": false} {}", "not valid")]
    [InlineData("{\"x\": 10, \"y\": 10, \"width\": 600, \"height\": 800, \"fullscreen\": 1}", "not valid")]
    [InlineData("{\"x\": 10, \"y\": 10, \"width\": 600.5, \"height\": 800, \"fullscreen\": false}", "not valid")]
    [InlineData("{\"x\": 10, \"y\": 10, \"width\": 6000000000, \"height\": 800, \"fullscreen\": false}", "not valid")]
    [InlineData("{\"x\": 10, \"y\": 10, \"width\": 600, \"height\": 800}", "fullscreen are needed")]
    [InlineData("{\"x\": 10, \"y\": null, \"width\": 600, \"height\": 800, \"fullscreen\": false}", "fullscreen are needed")]
    [InlineData("{\"X\": 10, \"y\": 10, \"width\": 600, \"height\": 800, \"fullscreen\": false}", "fullscreen are needed")]
    [InlineData("{\"x\": 10, \"y\": 10, \"width\": \"wide\", \"height\": 800, \"fullscreen\": false}", "not valid")]
    [InlineData("{\"x\": 10, \"y\": 10, \"width\": 179, \"height\": 800, \"fullscreen\": false}", "width is 179; it must be from 180 to 16384")]
    [InlineData("{\"x\": 10, \"y\": 10, \"width\": 600, \"height\": 16385, \"fullscreen\": false}", "height is 16385")]
    [InlineData("{\"x\": 10, \"y\": 10, \"width\": 600, \"height\": -5, \"fullscreen\": false}", "height is -5")]
    [InlineData("{\"x\": 10, \"y\": 10, \"width\": 600, \"height\": 800, \"fullscreen\": false, \"pad\": \"{pad}\"}", "more than 4096")]
    public void ADamagedOrOutOfRangeStoreIsNotUsedAndTheLogSaysWhy(string content, string reason)
    {
        // Only the last row holds {pad}; it grows to 5000 characters here, which takes an
        // otherwise complete placement over the 4096 limit.
        File.WriteAllText(folder.File(WindowPlacementFile.FileName), content.Replace("{pad}", new string('x', 5000)));
        var log = new List<LogEntry>();
        using var sink = EngineLog.AddSink(log.Add);

        var placement = WindowPlacementFile.Load(folder.Path, 180, 320);

        Assert.Null(placement);
        // Exactly one line may mention the file, and it must give both the reason and the
        // consequence, that the default size is used.
        var line = Assert.Single(log, entry => entry.Message.Contains(WindowPlacementFile.FileName));
        Assert.Contains(reason, line.Message);
        Assert.Contains("default size", line.Message);
    }

    [Fact]
    public void UnknownFieldsAreSkippedEscapedNamesReadAndARepeatedFieldKeepsItsLastValue()
    {
        File.WriteAllText(folder.File(WindowPlacementFile.FileName),
            "{\"theme\": {\"x\": 1, \"list\": [2, {\"y\": 3}]}, \"\\u0078\": 5, \"y\": -7, \"width\": 600, \"width\": 640, \"height\": 900, \"fullscreen\": true}");

        Assert.Equal(new WindowPlacement(5, -7, 640, 900, true), WindowPlacementFile.Load(folder.Path, 180, 320));
    }

    [Fact]
    public void TheSmallestAndLargestSizesAreTaken()
    {
        // The limits are inclusive: 180 is the minimum width passed to Load and 16384 the largest
        // size, while the rows above show 179 and 16385 refused.
        WindowPlacementFile.Save(folder.Path, new WindowPlacement(0, 0, 180, 16384, false));

        Assert.Equal(new WindowPlacement(0, 0, 180, 16384, false), WindowPlacementFile.Load(folder.Path, 180, 320));
    }

    /// <summary>
    /// The window is 540 × 960 and at least 64 pixels of it must lie on one display. At x = -476
    /// its right edge is at 64, which is enough; at -477 it is at 63. The corner row leaves exactly
    /// 64 × 64 pixels. In the last row x + width exceeds an int, and a sum that wrapped round to a
    /// negative number must not pass for a visible position.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(-476, 100, true)] // 64 pixels still on the left display
    [InlineData(-477, 100, false)]
    [InlineData(1920 + 1280 - 64, 1024 - 64, true)] // the corner of the second display
    [InlineData(1920 + 1280 - 63, 500, false)]
    [InlineData(2000, 1024, false)] // below the second display, right of the first's bottom
    [InlineData(500, -2000, false)]
    [InlineData(int.MaxValue - 10, int.MaxValue - 10, false)]
    public void APositionCountsAsOnScreenWhenEnoughOfTheWindowIsOnOneDisplay(int x, int y, bool onScreen)
    {
        // Two displays side by side: the first covers x 0 to 1920 and y 0 to 1080, the second x
        // 1920 to 3200 but y only to 1024. That leaves a strip under the second which belongs to
        // neither.
        MonitorArea[] monitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

        Assert.Equal(onScreen, WindowPlacementFile.IsOnScreen(new WindowPlacement(x, y, 540, 960, false), monitors));
    }
}
