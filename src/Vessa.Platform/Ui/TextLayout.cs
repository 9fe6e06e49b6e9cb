using System.Numerics;

namespace Vessa.Platform.Ui;

/// <summary>Glyph measurements of the font a renderer draws with, in pixels.</summary>
public interface IGlyphMetrics
{
    /// <summary>How far the pen moves after the character at this pixel size.</summary>
    float GetAdvance(int codepoint, float pixelSize);

    /// <summary>The distance between the tops of two lines at this pixel size (before the label's line spacing).</summary>
    float GetLineHeight(float pixelSize);
}

/// <summary>
/// One character placed on the screen: <see cref="Position"/> is the top-left corner of its cell of
/// <see cref="PixelSize"/> in screen pixels, bottom-left origin (so the cell spans Y − PixelSize to Y).
/// </summary>
public readonly record struct PlacedGlyph(int Codepoint, Vector2 Position, float PixelSize, Color Color, int CharIndex);

/// <summary>
/// Lays a label's visible text out in its rectangle: line breaks, word wrap, alignment and per-character offsets.
/// Reuse one instance; it keeps its buffers between labels and frames.
/// </summary>
public sealed class TextLayout
{
    private readonly List<PlacedGlyph> glyphs = new();
    private readonly List<Line> lines = new();
    private bool applyOffsets = true;

    public IReadOnlyList<PlacedGlyph> Glyphs => glyphs;

    public int LineCount => lines.Count;

    /// <summary>Width of the widest line and height of all lines, in pixels.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>Lays out <paramref name="text"/> in its screen rectangle.</summary>
    public void Build(Text text, IGlyphMetrics metrics, bool applyOffsets = true)
    {
        var rect = text.RectTransform.ScreenRect;
        var scale = text.RectTransform.PixelScale;
        Build(text, rect, MathF.Abs(scale.Y), metrics, applyOffsets);
    }

    /// <summary>
    /// Lays out <paramref name="text"/> in a given pixel rectangle with <paramref name="pixelsPerUnit"/> pixels per canvas
    /// unit; without <paramref name="applyOffsets"/> the characters stay where the layout puts them.
    /// </summary>
    public void Build(Text text, Rect rect, float pixelsPerUnit, IGlyphMetrics metrics, bool applyOffsets = true)
    {
        this.applyOffsets = applyOffsets;
        glyphs.Clear();
        lines.Clear();
        Size = Vector2.Zero;
        var plain = text.PlainText;
        if (plain.Length == 0)
        {
            return;
        }

        var runs = text.Runs;
        var baseSize = text.FontSize * pixelsPerUnit;
        var source = new Source(plain, runs, baseSize, pixelsPerUnit);
        BreakLines(source, text.WordWrap ? rect.Width : float.PositiveInfinity, metrics);

        var total = 0f;
        var widest = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var height = metrics.GetLineHeight(line.MaxSize > 0f ? line.MaxSize : baseSize) * text.LineSpacing;
            lines[i] = line with { Height = height };
            total += height;
            widest = MathF.Max(widest, line.Width);
        }

        Size = new Vector2(widest, total);
        var alignment = text.Alignment;
        var top = rect.YMax - (rect.Height - total) * (1f - alignment.VerticalFraction());
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var x = rect.X + (rect.Width - line.Width) * alignment.HorizontalFraction();
            var bottom = top - line.Height;
            PlaceLine(text, source, line, x, bottom, metrics);
            top = bottom;
        }
    }

    private void BreakLines(Source source, float maxWidth, IGlyphMetrics metrics)
    {
        var plain = source.Plain;
        var lineStart = 0;
        var width = 0f;
        var breakAt = -1;
        var previousWasWide = false;
        var i = 0;
        while (i < plain.Length)
        {
            var codepoint = Read(plain, i, out var length);
            if (codepoint == '\n')
            {
                AddLine(source, lineStart, i, metrics);
                i += length;
                lineStart = i;
                width = 0f;
                breakAt = -1;
                previousWasWide = false;
                continue;
            }

            var wide = IsWide(codepoint);
            if (i > lineStart && (wide || previousWasWide) && !IsSpace(codepoint) && !IsNoLineStart(codepoint))
            {
                breakAt = i;
            }

            var advance = Advance(source, i, codepoint, metrics);
            if (width + advance > maxWidth && i > lineStart && !IsSpace(codepoint))
            {
                var end = breakAt > lineStart ? breakAt : i;
                AddLine(source, lineStart, end, metrics);
                lineStart = SkipSpaces(plain, end);
                width = Measure(source, lineStart, i, metrics);
                breakAt = -1;
            }

            if (IsSpace(codepoint))
            {
                breakAt = i + length;
            }

            previousWasWide = wide;
            width += advance;
            i += length;
        }

        AddLine(source, lineStart, plain.Length, metrics);
    }

    private void AddLine(Source source, int start, int end, IGlyphMetrics metrics)
    {
        var visibleEnd = end;
        while (visibleEnd > start && IsSpace(source.Plain[visibleEnd - 1]))
        {
            visibleEnd--;
        }

        var maxSize = 0f;
        for (var i = start; i < end; i++)
        {
            maxSize = MathF.Max(maxSize, source.SizeAt(i));
        }

        lines.Add(new Line(start, end, Measure(source, start, visibleEnd, metrics), maxSize, 0f));
    }

    private void PlaceLine(Text text, Source source, Line line, float x, float bottom, IGlyphMetrics metrics)
    {
        var plain = source.Plain;
        var i = line.Start;
        while (i < line.End)
        {
            var codepoint = Read(plain, i, out var length);
            var size = source.SizeAt(i);
            var advance = Advance(source, i, codepoint, metrics);
            if (!IsSpace(codepoint) && codepoint != '\r')
            {
                // Cells share a bottom margin, so mixed sizes stand on one line.
                var margin = (metrics.GetLineHeight(size) - size) / 2f;
                var position = new Vector2(x, bottom + margin + size) + (applyOffsets ? text.GetCharacterOffset(i) * source.PixelsPerUnit : Vector2.Zero);
                glyphs.Add(new PlacedGlyph(codepoint, position, size, source.ColorAt(i) ?? text.Color, i));
            }

            x += advance;
            i += length;
        }
    }

    private static float Measure(Source source, int start, int end, IGlyphMetrics metrics)
    {
        var width = 0f;
        var i = start;
        while (i < end)
        {
            var codepoint = Read(source.Plain, i, out var length);
            width += Advance(source, i, codepoint, metrics);
            i += length;
        }

        return width;
    }

    private static float Advance(Source source, int index, int codepoint, IGlyphMetrics metrics)
    {
        if (codepoint is '\r' or '\n')
        {
            return 0f;
        }

        var size = source.SizeAt(index);
        return codepoint == '\t' ? metrics.GetAdvance(' ', size) * 4f : metrics.GetAdvance(codepoint, size);
    }

    private static int SkipSpaces(string plain, int index)
    {
        while (index < plain.Length && plain[index] is ' ' or '\t')
        {
            index++;
        }

        return index;
    }

    private static int Read(string text, int index, out int length)
    {
        var c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(c, text[index + 1]);
        }

        length = 1;
        return c;
    }

    /// <summary>Closing punctuation and small kana that must not begin a line of Japanese text.</summary>
    private static bool IsNoLineStart(int codepoint)
        => codepoint is '、' or '。' or '，' or '．' or '・' or '：' or '；' or '？' or '！' or 'ー' or '）' or '」' or '』' or '】' or '〉' or '》' or '〕' or '］' or '｝'
            or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ'
            or ')' or ']' or '}' or ',' or '.' or '!' or '?' or ':' or ';';

    private static bool IsSpace(int codepoint) => codepoint is ' ' or '\t' or 0x3000;

    /// <summary>East Asian characters: a line may break before or after any of them.</summary>
    private static bool IsWide(int codepoint)
        => codepoint is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF or >= 0x20000;

    private readonly record struct Line(int Start, int End, float Width, float MaxSize, float Height);

    /// <summary>The visible text with its runs; looks styles up by character index.</summary>
    private readonly struct Source
    {
        private readonly IReadOnlyList<TextRun> runs;
        private readonly float baseSize;

        public Source(string plain, IReadOnlyList<TextRun> runs, float baseSize, float pixelsPerUnit)
        {
            Plain = plain;
            this.runs = runs;
            this.baseSize = baseSize;
            PixelsPerUnit = pixelsPerUnit;
        }

        public string Plain { get; }

        public float PixelsPerUnit { get; }

        public float SizeAt(int index)
        {
            var run = RunAt(index);
            return run is { Size: > 0f } r ? r.Size * PixelsPerUnit : baseSize;
        }

        public Color? ColorAt(int index) => RunAt(index)?.Color;

        private TextRun? RunAt(int index)
        {
            // Runs are few and short-lived per label; a binary search keeps long texts cheap.
            var low = 0;
            var high = runs.Count - 1;
            while (low <= high)
            {
                var mid = (low + high) >> 1;
                var run = runs[mid];
                if (index < run.Start)
                {
                    high = mid - 1;
                }
                else if (index >= run.Start + run.Length)
                {
                    low = mid + 1;
                }
                else
                {
                    return run;
                }
            }

            return null;
        }
    }
}
