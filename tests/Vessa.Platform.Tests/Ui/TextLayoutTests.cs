/*
 * Checks how TextLayout breaks, aligns and styles text, using made-up glyph metrics so that
 * expected positions can be worked out by hand. Lay creates a label in a known rectangle and
 * builds its layout, and Lines turns the glyphs back into a string with a bar between lines. At
 * the default size of 20 a character advances 10 px and a line takes 25 px.
 */
using System.Numerics;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.Tests.Platform.Ui;

public sealed class TextLayoutTests
{
    /// <summary>Every character is half as wide as the size; lines are 1.25 sizes apart.</summary>
    private sealed class HalfWidthMetrics : IGlyphMetrics
    {
        /// <summary>
        /// The code point is ignored, so East Asian characters are as wide as Latin ones and a
        /// width of 60 holds six of either.
        /// </summary>
        public float GetAdvance(int codepoint, float pixelSize) => pixelSize * 0.5f;

        public float GetLineHeight(float pixelSize) => pixelSize * 1.25f;
    }

    /// <summary>
    /// The text is returned too, because a glyph's CharIndex points into its PlainText, where
    /// markup tags are not counted.
    /// </summary>
    private static (TextLayout Layout, Text Text) Lay(UiFixture ui, string content, float width, TextAnchor alignment, float fontSize = 20f)
    {
        var text = UiFactory.CreateText("Label", ui.Canvas, content, fontSize, Color.White, alignment);
        text.RectTransform.AnchorAt(TextAnchor.LowerLeft, new Vector2(width, 200), new Vector2(100, 100));
        var layout = new TextLayout();
        layout.Build(text, new HalfWidthMetrics());
        return (layout, text);
    }

    /// <summary>
    /// Glyphs count as one line when their Y is equal, so this only suits text of one size without
    /// character offsets. Spaces have no glyphs, which is why the expected strings lack them.
    /// </summary>
    private static string Lines(TextLayout layout, string plain)
        => string.Join("|", layout.Glyphs.GroupBy(g => g.Position.Y).Select(line => new string(line.Select(g => plain[g.CharIndex]).ToArray())));

    /// <summary>
    /// "one two" needs 70 px, so it breaks at a width of 60 but not at 100. In the last row three
    /// characters fit, yet "。" may not start a line and takes "語" down with it.
    /// </summary>
    [Theory]
    [InlineData("one two three", 60f, "one|two|three")]
    [InlineData("one two three", 100f, "onetwo|three")]
    [InlineData("one two three", 1000f, "onetwothree")]
    [InlineData("abcdefghijkl", 100f, "abcdefghij|kl")]
    [InlineData("first\nsecond line", 1000f, "first|secondline")]
    [InlineData("こんにちは世界", 60f, "こんにちは世|界")]
    [InlineData("AB 日本語です", 40f, "AB日|本語です")]
    [InlineData("日本語。です", 30f, "日本|語。で|す")]
    public void WordWrapBreaksAtSpacesBetweenEastAsianCharactersAndInsideLongWords(string content, float width, string expected)
    {
        using var ui = new UiFixture();
        var (layout, text) = Lay(ui, content, width, TextAnchor.UpperLeft);
        Assert.Equal(expected, Lines(layout, text.PlainText));
    }

    [Theory]
    // a 4-character label (40 px wide, 25 px high) in a 200 × 200 rectangle at (100, 100)
    [InlineData(TextAnchor.UpperLeft, 100f, 300f)]
    [InlineData(TextAnchor.MiddleCenter, 180f, 212.5f)]
    [InlineData(TextAnchor.LowerRight, 260f, 125f)]
    public void AlignmentPlacesTheBlockInTheRectangle(TextAnchor alignment, float firstX, float lineTop)
    {
        using var ui = new UiFixture();
        var (layout, _) = Lay(ui, "abcd", 200f, alignment);
        var first = layout.Glyphs[0];
        Assert.Equal(firstX, first.Position.X, 3);
        // The 20 px cell sits in the middle of its 25 px line.
        Assert.Equal(lineTop - 2.5f, first.Position.Y, 3);
        // Size is that of the text block, 4 × 10 by 25, not of the 200 × 200 rectangle.
        Assert.Equal(new Vector2(40, 25), layout.Size);
    }

    [Fact]
    public void GlyphsCarryTheirRunsColourSizeAndOffset()
    {
        using var ui = new UiFixture();
        var (layout, text) = Lay(ui, "a<color=red>b</color><size=40>c</size>", 1000f, TextAnchor.UpperLeft);
        text.SetCharacterOffset(0, new Vector2(0, 50));
        // The first build predates the offset, so the layout has to be built again to pick it up.
        layout.Build(text, new HalfWidthMetrics());

        Assert.Equal(Color.White, layout.Glyphs[0].Color);
        Assert.Equal(new Color(1, 0, 0), layout.Glyphs[1].Color);
        Assert.Equal(40f, layout.Glyphs[2].PixelSize);
        Assert.Equal(layout.Glyphs[1].Position.Y + 50f, layout.Glyphs[0].Position.Y, 3);
        // The tags are not characters: only a, b and c count, so 3 is one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => text.SetCharacterOffset(3, Vector2.Zero));
    }
}
