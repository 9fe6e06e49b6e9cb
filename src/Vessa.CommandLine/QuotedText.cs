using System.Globalization;
using System.Text;

namespace Vessa.CommandLine;

/// <summary>
/// Quotes text that came from outside (a script line, a path) in an error message: control characters are written
/// as escapes, so a line cannot move the cursor, recolour the terminal or fake further lines, and long text is cut.
/// </summary>
public static class QuotedText
{
    /// <summary>The most characters of the text an error quotes.</summary>
    public const int MaxLength = 80;

    /// <summary>The text in double quotes, escaped and cut to <see cref="MaxLength"/> characters ("…" marks the cut).</summary>
    public static string Of(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var cut = text.Length > MaxLength;
        return $"\"{Escape(cut ? text[..MaxLength] : text)}{(cut ? "…" : "")}\"";
    }

    /// <summary>The text with every control character (and the quote and backslash) written as an escape.</summary>
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.Any(static c => char.IsControl(c) || c is '"' or '\\' || IsInvisibleFormat(c)))
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            escaped.Append(c switch
            {
                '\t' => "\\t",
                '\n' => "\\n",
                '\r' => "\\r",
                '"' => "\\\"",
                '\\' => "\\\\",
                _ when char.IsControl(c) || IsInvisibleFormat(c) => "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
                _ => c.ToString(),
            });
        }

        return escaped.ToString();
    }

    /// <summary>
    /// The text with only what could move the cursor or recolour the terminal escaped: for a message that keeps its own
    /// quotes but may hold outside text.
    /// </summary>
    public static string Printable(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.Any(static c => char.IsControl(c) || IsInvisibleFormat(c)))
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            escaped.Append(char.IsControl(c) || IsInvisibleFormat(c) ? Escape(c.ToString()) : c.ToString());
        }

        return escaped.ToString();
    }

    // Direction overrides and isolates reorder what a terminal shows.
    private static bool IsInvisibleFormat(char c) => c is (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}
