using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.RegularExpressions;

namespace KQ;

/// <summary>Checks and conversions of text a player types: emoji and other symbols, mark-up tags, identifiers.</summary>
public static class InputStringUtility
{
    // Symbols a text field's font cannot show. Characters outside the basic plane arrive as surrogate pairs and are
    // caught by CheckSurrogate; the last class is the miscellaneous symbols and dingbats (U+2600 to U+27BF).
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The contract names this list pattern.")]
    private static readonly string[] pattern =
    [
        "\uFFFD[\uFFFD-\uFFFD]",
        "\uFFFD[\uFFFD-\uFFFD]",
        "\uFFFD[\uFFFD-\uFFFD]",
        "\uD7C9[\uFFFD-\uFFFD]",
        "[\u2600-\u27BF]",
    ];

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The contract names this expression regex.")]
    private static readonly Lazy<Regex> regex = new(static () => new Regex(string.Join("|", pattern), RegexOptions.CultureInvariant));
    private static readonly Regex Tag = new("<.*?>", RegexOptions.CultureInvariant);
    private static readonly Regex WordStart = new(@"\b[a-z]", RegexOptions.CultureInvariant);

    /// <summary>True when one of the symbol patterns matches anywhere in <paramref name="str"/>.</summary>
    public static bool CheckPattern(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return regex.Value.IsMatch(str);
    }

    /// <summary>True when any UTF-16 code unit of <paramref name="str"/> is a surrogate, high or low.</summary>
    public static bool CheckSurrogate(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        foreach (var unit in str)
        {
            if (char.IsSurrogate(unit))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// <paramref name="str"/> without every code unit that <see cref="CheckPattern"/> or <see cref="CheckSurrogate"/>
    /// flags on its own: the symbols above and every character outside the basic plane, removed whole.
    /// </summary>
    public static string RemovePattern(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var kept = new StringBuilder(str.Length);
        foreach (var unit in str)
        {
            var single = unit.ToString();
            if (!CheckPattern(single) && !CheckSurrogate(single))
            {
                kept.Append(unit);
            }
        }

        return kept.ToString();
    }

    /// <summary>The standard Base64 of the UTF-8 bytes of <paramref name="text"/>.</summary>
    public static string EncodeString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>True when <paramref name="text"/> holds a complete angle-bracket pair such as "&lt;b&gt;".</summary>
    public static bool CheckTag(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Tag.IsMatch(text);
    }

    /// <summary>
    /// "user_name/first" as "UserNameFirst": underscores and slashes split words, each word's first lower-case ASCII
    /// letter is raised, spaces go. Nothing is lowered, so "URL_path" gives "URLPath", and "9lives" stays as it is.
    /// </summary>
    public static string ToPascal(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var spaced = text.Replace('_', ' ').Replace('/', ' ');
        var raised = WordStart.Replace(spaced, static match => char.ToUpperInvariant(match.Value[0]).ToString());
        return raised.Replace(" ", string.Empty, StringComparison.Ordinal);
    }
}
