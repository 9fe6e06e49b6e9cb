/*
 * Checks what labels and images put on screen. Mark-up goes through RichText.Parse, which returns
 * the visible text and fills a list of runs; Describe turns those runs into short strings so that
 * a table row can state them. Image tests set up an image in a UI fixture and read GetDrawRect,
 * which gives the screen rectangle and the part of the texture shown in it. AssertRect compares
 * such rectangles with a small tolerance.
 */
using System.Numerics;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.Tests.Platform.Ui;

public sealed class ContentTests
{
    private static readonly Color Yellow = new(1f, 1f, 0f);
    private static readonly Color Red = new(1f, 0f, 0f);

    public static TheoryData<string, string, string> RichTextCases => new()
    {
        // source → visible text, runs as "start+length:colour" (– for the label's own colour)
        { "plain", "plain", "0+5:–" },
        { "<color=yellow>warn</color>", "warn", "0+4:ffff00ff" },
        { "a<color=red>b</color>c", "abc", "0+1:–|1+1:ff0000ff|2+1:–" },
        { "<color=#00FF0080>x</color>", "x", "0+1:00ff0080" },
        { "<color=#0000ff>x", "x", "0+1:0000ffff" },
        { "<COLOR=\"White\">x</color>", "x", "0+1:ffffffff" },
        { "<color=red>a<color=#00ff00>b</color>c</color>", "abc", "0+1:ff0000ff|1+1:00ff00ff|2+1:ff0000ff" },
        { "<b>bold</b> <i>it</i> <size=40>big</size>", "bold it big", "0+8:–|8+3:–@40" },
        { "stray</color> end", "stray end", "0+9:–" },
        { "a < b > c", "a < b > c", "0+9:–" },
        { "<color=blah>x</color>", "<color=blah>x", "0+13:–" },
        { "<unknown>x", "<unknown>x", "0+10:–" },
        { "", "", "" },
    };

    [Theory]
    [MemberData(nameof(RichTextCases))]
    public void RichTextMarkUpBecomesColouredRunsAndNeverShows(string source, string visible, string runs)
    {
        var parsed = new List<TextRun>();
        Assert.Equal(visible, RichText.Parse(source, parsed));
        // Joining the runs compares their number, order and content in one assertion, and a
        // failure prints them in the table's own notation.
        Assert.Equal(runs, string.Join("|", parsed.Select(Describe)));
    }

    [Fact]
    public void LabelsReadTheirMarkUpOnlyWhenAllowed()
    {
        using var ui = new UiFixture();
        var text = UiFactory.CreateText("Label", ui.Canvas, "<color=yellow>LEVEL</color> 1", 20, Color.White);
        Assert.Equal("LEVEL 1", text.PlainText);
        Assert.Equal(Yellow, text.Runs[0].Color);
        // Changing the switch takes effect on text already set: the label goes back to its source,
        // so the tags become visible characters.
        text.SupportRichText = false;
        Assert.Equal("<color=yellow>LEVEL</color> 1", text.PlainText);
        Assert.Throws<ArgumentOutOfRangeException>(() => text.FontSize = 0f);
    }

    /// <summary>
    /// Each row gives the screen rectangle, then the texture rectangle, which is cut by the same
    /// share so that the picture is cropped and not squeezed. Filling 0.25 from the end leaves 50
    /// of 200 units, starting at 100 + 200 - 50 = 250, with the texture from 0.75. An amount of 7
    /// is taken as 1, a full image.
    /// </summary>
    public static TheoryData<FillMethod, FillOrigin, float, Rect, Rect> FillCases => new()
    {
        // image at (100, 50) sized 200 × 100
        { FillMethod.Horizontal, FillOrigin.Start, 0.37f, new Rect(100, 50, 74, 100), new Rect(0, 0, 0.37f, 1) },
        { FillMethod.Horizontal, FillOrigin.End, 0.25f, new Rect(250, 50, 50, 100), new Rect(0.75f, 0, 0.25f, 1) },
        { FillMethod.Vertical, FillOrigin.Start, 0.5f, new Rect(100, 50, 200, 50), new Rect(0, 0, 1, 0.5f) },
        { FillMethod.Vertical, FillOrigin.End, 0.1f, new Rect(100, 140, 200, 10), new Rect(0, 0.9f, 1, 0.1f) },
        { FillMethod.Horizontal, FillOrigin.Start, 7f, new Rect(100, 50, 200, 100), new Rect(0, 0, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void FilledImagesShowTheirShareFromTheirOrigin(FillMethod method, FillOrigin origin, float amount, Rect screen, Rect uv)
    {
        using var ui = new UiFixture();
        var image = ui.ImageAt("Bar", 100, 50, 200, 100);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;

        Assert.True(image.GetDrawRect(out var drawn, out var texture));
        AssertRect(screen, drawn);
        AssertRect(uv, texture);
    }

    [Fact]
    public void AnEmptyFillDrawsNothingAndANaNFillIsRefused()
    {
        using var ui = new UiFixture();
        var image = ui.ImageAt("Bar", 0, 0, 200, 100);
        image.Type = ImageType.Filled;
        image.FillAmount = 0f;
        Assert.True(image.DrawsNothing);
        Assert.False(image.GetDrawRect(out _, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => image.FillAmount = float.NaN);
        // The refused NaN must not have been stored; the amount is still the 0 set before.
        Assert.Equal(0f, image.FillAmount);
    }

    /// <summary>
    /// The texture is 2:1 and the box 400 × 100, so the height is the limit and the picture becomes
    /// 200 × 100. At first the spare width is left on the right; after anchoring to the middle the
    /// picture's centre is at (500, 250).
    /// </summary>
    [Fact]
    public void PreservingTheAspectFitsTheTextureAroundThePivot()
    {
        using var ui = new UiFixture();
        var image = ui.ImageAt("Picture", 0, 0, 400, 100);
        image.Texture = new Texture(20, 10);
        image.PreserveAspect = true;
        image.GetDrawRect(out var centred, out _);
        AssertRect(new Rect(0, 0, 200, 100), centred);

        image.RectTransform.AnchorAt(TextAnchor.MiddleCenter, new Vector2(400, 100));
        image.GetDrawRect(out centred, out _);
        AssertRect(new Rect(400, 200, 200, 100), centred);
    }

    private static string Describe(TextRun run)
    {
        // A run without a colour of its own has null here and shows as "–". Otherwise the channels
        // become two hex digits each in the order red, green, blue, alpha, so opaque yellow is
        // ffff00ff.
        var color = run.Color is { } c ? $"{Color.ToByte(c.R):x2}{Color.ToByte(c.G):x2}{Color.ToByte(c.B):x2}{Color.ToByte(c.A):x2}" : "–";
        // Only a size above zero was set by mark-up; other runs get no "@" part.
        var size = run.Size > 0 ? $"@{run.Size}" : "";
        return $"{run.Start}+{run.Length}:{color}{size}";
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        // Compared to three decimals, because products such as 200 × 0.37f aren't exact in
        // floating point.
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
