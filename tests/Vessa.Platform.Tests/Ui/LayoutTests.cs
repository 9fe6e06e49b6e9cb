/*
 * Checks where canvases and rectangles land on the screen. The tests build a headless host,
 * directly or through UiFixture, create objects with UiFactory, set properties and read the
 * resulting geometry back. No frame is stepped between a change and the read, so the values have
 * to be current as soon as a property is set. Positions count from the lower-left corner with y
 * upwards, and pixels are canvas units times the scale factor.
 */
using System.Numerics;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.Tests.Platform.Ui;

public sealed class LayoutTests
{
    /// <summary>
    /// Match 0 takes the width ratio and match 1 the height ratio. For 2000 × 1000 against 1000 ×
    /// 1000 these are 2 and 1, so a match of 0.5 gives 2^0.5 ≈ 1.414, where a linear blend would
    /// give 1.5.
    /// </summary>
    [Theory]
    // screen, reference, match → pixels per unit
    [InlineData(1080, 1920, 540, 960, 0f, 2f)]
    [InlineData(1080, 1920, 540, 960, 1f, 2f)]
    [InlineData(750, 1334, 750, 1334, 0.5f, 1f)]
    [InlineData(2000, 1000, 1000, 1000, 0f, 2f)]
    [InlineData(2000, 1000, 1000, 1000, 1f, 1f)]
    [InlineData(2000, 1000, 1000, 1000, 0.5f, 1.41421354f)]
    [InlineData(1125, 2436, 750, 1334, 1f, 1.82608696f)]
    public void TheScalerBlendsWidthAndHeightOnALogScale(int width, int height, float refWidth, float refHeight, float match, float expected)
    {
        using var host = new HeadlessHost(width, height);
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(refWidth, refHeight), match);
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // Size is in canvas units, hence the division; ScreenRect below is in pixels again and
        // covers the screen at any factor.
        Assert.Equal(new Vector2(width, height) / expected, canvas.Size);
        var full = canvas.RectTransform.ScreenRect;
        Assert.Equal(new Rect(0, 0, width, height), full);
    }

    [Fact]
    public void ConstantPixelSizeIgnoresTheScreen()
    {
        using var host = new HeadlessHost(800, 600);
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(100, 100));
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 1.5f;
        Assert.Equal(1.5f, canvas.ScaleFactor);
        // Zero has to be rejected on assignment: a reference width of 0 would leave nothing to
        // divide the screen by.
        Assert.Throws<ArgumentOutOfRangeException>(() => scaler.ReferenceResolution = new Vector2(0, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => scaler.ScaleFactor = 0f);
    }

    /// <summary>
    /// The anchored position runs from the anchor to the pivot. In the second row the anchor is the
    /// top-left corner (0, 500), so the pivot lands on (20, 470) and a height of 50 below it gives
    /// y = 420. Where the anchors are apart, sizeDelta is added to the span between them: 1000 - 40
    /// = 960 in the fourth row.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> AnchorCases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → rect in a 1000 × 500 canvas unit space
        { new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100, 50), new Rect(450, 225, 100, 50) },
        { new(0, 1), new(0, 1), new(0, 1), new(20, -30), new(100, 50), new Rect(20, 420, 100, 50) },
        { new(1, 0), new(1, 0), new(1, 0), new(-10, 10), new(100, 50), new Rect(890, 10, 100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-40, -20), new Rect(20, 10, 960, 480) },
        { new(0, 0.5f), new(1, 0.5f), new(0.5f, 0), new(0, 5), new(0, 60), new Rect(0, 255, 1000, 60) },
        { new(0.25f, 0), new(0.75f, 1), new(0, 0), new(10, 0), new(0, -100), new Rect(260, 0, 500, 400) },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void AnchorsPivotAndOffsetsPlaceTheRectangle(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, Rect expectedUnits)
    {
        // Canvas of 1000 × 500 units on a 2000 × 1000 screen: every unit is 2 pixels.
        using var host = new HeadlessHost(2000, 1000);
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1000, 500));
        var rect = UiFactory.CreateChild("Child", canvas);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = sizeDelta;

        var expected = new Rect(expectedUnits.X * 2, expectedUnits.Y * 2, expectedUnits.Width * 2, expectedUnits.Height * 2);
        Assert.Equal(expected, rect.ScreenRect);
        Assert.Equal(new Vector2(expectedUnits.Width, expectedUnits.Height), new Vector2(rect.Rect.Width, rect.Rect.Height));
    }

    [Fact]
    public void ChildrenFollowTheirParentsSizeScaleAndTheScreen()
    {
        using var ui = new UiFixture(1000, 500);
        var panel = UiFactory.CreateChild("Panel", ui.Canvas).AnchorAt(TextAnchor.LowerLeft, new Vector2(200, 100), new Vector2(100, 100));
        var child = UiFactory.CreatePanel("Child", panel).StretchFill(left: 10, bottom: 20, right: 30, top: 40);
        // The insets come off the panel's 200 × 100: 200 - 10 - 30 = 160 wide and 100 - 20 - 40 =
        // 40 high.
        Assert.Equal(new Rect(110, 120, 160, 40), child.ScreenRect);

        panel.SizeDelta = new Vector2(400, 200);
        Assert.Equal(new Rect(110, 120, 360, 140), child.ScreenRect);

        // Scaling the panel about its (lower-left) pivot scales everything in it.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // The pivot stays at (100, 100) while the insets halve too: 100 + 10 × 0.5 = 105 and 100 +
        // 20 × 0.5 = 110.
        Assert.Equal(new Rect(105, 110, 180, 70), child.ScreenRect);

        // A screen twice the size doubles the canvas's scale factor (width matched).
        ui.Host.World.Screen.Resize(2000, 1000);
        Assert.Equal(new Rect(210, 220, 360, 140), child.ScreenRect);

        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);
        Assert.Equal(new Vector3(210, 220, 0), corners[0]);
        // Corner 0 is the lower left and corner 2 the one diagonally opposite: 210 + 360 = 570,
        // 220 + 140 = 360.
        Assert.Equal(new Vector3(570, 360, 0), corners[2]);
    }

    [Fact]
    public void OffsetsEditTheCornersAndKeepTheOtherOne()
    {
        using var ui = new UiFixture(1000, 500);
        var rect = UiFactory.CreateChild("Rect", ui.Canvas);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(10, 20);
        // Had this moved the lower-left corner, the rectangle would no longer start at (10, 20).
        rect.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Rect(10, 20, 960, 440), rect.ScreenRect);
        Assert.Throws<ArgumentOutOfRangeException>(() => rect.SizeDelta = new Vector2(float.NaN, 0));
    }
}
