using System.Globalization;

namespace KQ;

/// <summary>
/// Range checks of settings read from configuration assets. Each gives none when the value is sound, or one sentence
/// naming the field, the value read and what it must be.
/// </summary>
internal static class SettingRules
{
    public static string? Number(string field, float value, float min, float max)
        => float.IsFinite(value) && value >= min && value <= max
            ? null
            : $"{field} is {Show(value)}; it must be a number from {Show(min)} to {Show(max)}";

    public static string? Whole(string field, long value, long min, long max)
        => value >= min && value <= max
            ? null
            : $"{field} is {value.ToString(CultureInfo.InvariantCulture)}; it must be a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";

    public static string? Count(string field, int count, int min, int max)
        => count >= min && count <= max
            ? null
            : $"{field} holds {count.ToString(CultureInfo.InvariantCulture)} entries; it must hold from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>A line of text: at most <paramref name="maxLength"/> characters and no control characters; empty only when allowed.</summary>
    public static string? Text(string field, string? value, int maxLength, bool required)
    {
        if (string.IsNullOrEmpty(value))
        {
            return required ? $"{field} is empty; it must be set" : null;
        }

        if (value.Length > maxLength)
        {
            return $"{field} has {value.Length.ToString(CultureInfo.InvariantCulture)} characters; it may have at most {maxLength.ToString(CultureInfo.InvariantCulture)}";
        }

        return value.Any(char.IsControl) ? $"{field} holds a control character; it must be one line of text" : null;
    }

    /// <summary>The first problem of <paramref name="checks"/>, or none.</summary>
    public static string? First(params string?[] checks) => checks.FirstOrDefault(static check => check is not null);

    private static string Show(float value) => value.ToString("R", CultureInfo.InvariantCulture);
}
