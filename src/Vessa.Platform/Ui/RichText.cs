/*
 * Turns marked-up label text into the characters to draw plus a list of styled runs whose offsets
 * index that stripped text, not the source. Parse makes one pass from left to right: TryReadTag
 * finds a candidate between angle brackets, ApplyTag updates a colour stack and a size stack, and
 * the tops of the stacks give the current style. A candidate that either method refuses falls back
 * to plain characters. The stacks and the run list belong to the call, and the only shared state
 * is the table of named colours.
 */
using System.Globalization;
using System.Text;

namespace Vessa.Platform.Ui;

/// <summary>
/// A stretch of a label's visible text in one style. <see cref="Color"/> none means the label's own colour;
/// <see cref="Size"/> 0 means the label's font size.
/// </summary>
public readonly record struct TextRun(int Start, int Length, Color? Color, float Size);

/// <summary>
/// Reads rich-text mark-up: <c>&lt;color=name|#RGB|#RGBA|#RRGGBB|#RRGGBBAA&gt;…&lt;/color&gt;</c> colours its text,
/// <c>&lt;size=N&gt;…&lt;/size&gt;</c> sizes it, <c>&lt;b&gt;</c> and <c>&lt;i&gt;</c> are accepted and have no effect.
/// Recognised tags never show; anything else in angle brackets (a colour that cannot be read, an unknown tag,
/// a lone "&lt;") shows as typed. Tags may nest; a closing tag without its opening one is dropped.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Values are packed as 0xRRGGBBAA, so the last byte is alpha. The comparer makes names match
    /// in any case and also supports the span lookup in TryParseColor.
    /// </summary>
    private static readonly Dictionary<string, Color> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = FromHex(0x00ffffff),
        ["black"] = FromHex(0x000000ff),
        ["blue"] = FromHex(0x0000ffff),
        ["brown"] = FromHex(0xa52a2aff),
        ["cyan"] = FromHex(0x00ffffff),
        ["darkblue"] = FromHex(0x0000a0ff),
        ["fuchsia"] = FromHex(0xff00ffff),
        ["green"] = FromHex(0x008000ff),
        ["grey"] = FromHex(0x808080ff),
        ["gray"] = FromHex(0x808080ff),
        ["lightblue"] = FromHex(0xadd8e6ff),
        ["lime"] = FromHex(0x00ff00ff),
        ["magenta"] = FromHex(0xff00ffff),
        ["maroon"] = FromHex(0x800000ff),
        ["navy"] = FromHex(0x000080ff),
        ["olive"] = FromHex(0x808000ff),
        ["orange"] = FromHex(0xffa500ff),
        ["purple"] = FromHex(0x800080ff),
        ["red"] = FromHex(0xff0000ff),
        ["silver"] = FromHex(0xc0c0c0ff),
        ["teal"] = FromHex(0x008080ff),
        ["white"] = FromHex(0xffffffff),
        ["yellow"] = FromHex(0xffff00ff),
    };

    /// <summary>Splits <paramref name="source"/> into its visible text (returned) and the runs of that text.</summary>
    public static string Parse(string source, List<TextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(runs);
        runs.Clear();
        // Without a '<' there can be no tag, so the source string itself is returned with one
        // unstyled run, or no run when it is empty.
        if (source.IndexOf('<') < 0)
        {
            AddRun(runs, 0, source.Length, null, 0f);
            return source;
        }

        var plain = new StringBuilder(source.Length);
        var colors = new List<Color>();
        var sizes = new List<float>();
        var runStart = 0;
        Color? runColor = null;
        var runSize = 0f;

        var i = 0;
        while (i < source.Length)
        {
            if (source[i] == '<' && TryReadTag(source, i, out var tagEnd, out var tag))
            {
                // When the tag is refused, only its '<' is appended below and scanning goes on at
                // the next character, so the rest of it shows too.
                if (ApplyTag(tag, colors, sizes))
                {
                    Color? nowColor = colors.Count > 0 ? colors[^1] : null;
                    var nowSize = sizes.Count > 0 ? sizes[^1] : 0f;
                    // A run ends only when the effective style changes, so bold tags or a repeated
                    // colour do not split it. "a<color=red>bc</color>" gives (0, 1) in the label's
                    // colour and (1, 2) in red.
                    if (nowColor != runColor || nowSize != runSize)
                    {
                        AddRun(runs, runStart, plain.Length - runStart, runColor, runSize);
                        runStart = plain.Length;
                        runColor = nowColor;
                        runSize = nowSize;
                    }

                    i = tagEnd + 1;
                    continue;
                }
            }

            plain.Append(source[i]);
            i++;
        }

        AddRun(runs, runStart, plain.Length - runStart, runColor, runSize);
        return plain.ToString();
    }

    /// <summary>Reads a colour by name or as #RGB, #RGBA, #RRGGBB or #RRGGBBAA (hex digits, any case).</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        value = value.Trim();
        // The length check keeps a single quote character from counting as both the opening and
        // the closing one, which would make the slice below invalid.
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"')
        {
            value = value[1..^1];
        }

        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            // The hex style admits no sign or inner prefix, and an empty or overflowing value
            // fails here. The digit count then picks the layout.
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
            {
                return false;
            }

            switch (hex.Length)
            {
                case 3:
                    // Each short digit is doubled and alpha is set to opaque: #f80 becomes
                    // 0xff8800ff.
                    bits = (Expand(bits >> 8) << 24) | (Expand(bits >> 4) << 16) | (Expand(bits) << 8) | 0xff;
                    break;
                case 4:
                    bits = (Expand(bits >> 12) << 24) | (Expand(bits >> 8) << 16) | (Expand(bits >> 4) << 8) | Expand(bits);
                    break;
                case 6:
                    // Six digits leave the top byte empty, so the shift loses nothing and makes
                    // room for an opaque alpha.
                    bits = (bits << 8) | 0xff;
                    break;
                case 8:
                    break;
                default:
                    return false;
            }

            color = FromHex(bits);
            return true;
        }

        // Looks the name up by span, without allocating a string for it.
        var lookup = NamedColors.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(value, out color);
    }

    /// <summary>
    /// Masks to the lowest hex digit, so callers may leave higher digits in place, then repeats it:
    /// 0x8 * 0x11 = 0x88.
    /// </summary>
    private static uint Expand(uint nibble) => (nibble & 0xf) * 0x11;

    private static Color FromHex(uint rgba)
        => Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    /// <summary>
    /// Drops empty runs, which arise when tags touch each other or stand at either end of the text.
    /// </summary>
    private static void AddRun(List<TextRun> runs, int start, int length, Color? color, float size)
    {
        if (length > 0)
        {
            runs.Add(new TextRun(start, length, color, size));
        }
    }

    /// <summary>
    /// The tag is a slice of the source without its brackets; "&lt;&gt;" is refused.
    /// </summary>
    private static bool TryReadTag(string source, int open, out int close, out ReadOnlySpan<char> tag)
    {
        tag = default;
        close = -1;
        for (var j = open + 1; j < source.Length; j++)
        {
            var c = source[j];
            if (c == '>')
            {
                close = j;
                tag = source.AsSpan(open + 1, j - open - 1);
                return tag.Length > 0;
            }

            // Another '<' or a line break before the '>' makes this '<' plain text, so in "1 < 2
            // <b>" the later tag is still read.
            if (c == '<' || c == '\n')
            {
                return false;
            }
        }

        return false;
    }

    /// <summary>Applies a recognised tag to the style stacks; false when the tag is not one (it is then shown).</summary>
    private static bool ApplyTag(ReadOnlySpan<char> tag, List<Color> colors, List<float> sizes)
    {
        if (Is(tag, "b") || Is(tag, "/b") || Is(tag, "i") || Is(tag, "/i"))
        {
            return true;
        }

        if (Is(tag, "/color"))
        {
            // With nothing open the tag is still accepted, which hides it. Colours and sizes have
            // separate stacks, so closing one leaves the other in force even when the tags
            // overlap.
            if (colors.Count > 0)
            {
                colors.RemoveAt(colors.Count - 1);
            }

            return true;
        }

        if (Is(tag, "/size"))
        {
            if (sizes.Count > 0)
            {
                sizes.RemoveAt(sizes.Count - 1);
            }

            return true;
        }

        if (TryValue(tag, "color", out var colorValue))
        {
            if (!TryParseColor(colorValue, out var color))
            {
                return false;
            }

            colors.Add(color);
            return true;
        }

        if (TryValue(tag, "size", out var sizeValue))
        {
            // Zero is refused because a run's size of 0 means the label's own size. The negated
            // comparison also refuses NaN, and the last test refuses infinity.
            if (!float.TryParse(sizeValue.Trim().Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !(size > 0f) || !float.IsFinite(size))
            {
                return false;
            }

            sizes.Add(size);
            return true;
        }

        return false;
    }

    /// <summary>
    /// The whole tag must match, with no trimming, so "&lt;b &gt;" shows as typed.
    /// </summary>
    private static bool Is(ReadOnlySpan<char> tag, string name) => tag.Equals(name, StringComparison.OrdinalIgnoreCase);

    private static bool TryValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        // The length test keeps the slice in range and refuses a bare name without a value.
        if (tag.Length <= name.Length || !tag[..name.Length].Equals(name, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        // Spaces may stand before the '=', but any other character there refuses the tag, as in
        // "colors=red". The value is returned untrimmed.
        var rest = tag[name.Length..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=')
        {
            return false;
        }

        value = rest[1..];
        return true;
    }
}
