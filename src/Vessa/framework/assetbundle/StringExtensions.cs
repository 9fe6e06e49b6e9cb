using System.Globalization;

namespace KQ.AssetBundle;

/// <summary>Joins of URLs and paths and query strings, as the archive URLs are built. Nothing is escaped.</summary>
public static class StringExtensions
{
    /// <summary>Joins with "/": exactly one "/" at the seam; an empty or missing part gives the empty text.</summary>
    public static string UrlCombine(this string? url, string? path) => Combine(url, path, "/");

    /// <summary>Joins with a backslash by the rule of <see cref="UrlCombine"/>.</summary>
    public static string PathCombine(this string? url, string? path) => Combine(url, path, "\\");

    /// <summary><paramref name="url"/> with "key=value" added after "?" (or "&amp;" when it already has a query).</summary>
    public static string AddQueryString(this string url, string key, object value)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (string.IsNullOrEmpty(key))
        {
            throw new ArgumentException("key is null or empty", nameof(key));
        }

        ArgumentNullException.ThrowIfNull(value);
        var separator = url.Contains('?') ? "&" : "?";
        return string.Concat(url, separator, string.Format(CultureInfo.InvariantCulture, "{0}={1}", key, value));
    }

    /// <summary><paramref name="url"/> with every pair whose value is not null added as "key=value", in the map's order.</summary>
    public static string AddQueryParameter(this string url, IEnumerable<KeyValuePair<string, string?>>? parameters)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (parameters is null)
        {
            return url;
        }

        var result = new System.Text.StringBuilder(url);
        var hasQuery = url.Contains('?');
        foreach (var (key, value) in parameters)
        {
            if (value is null)
            {
                continue;
            }

            result.Append(hasQuery ? '&' : '?').Append(key).Append('=').Append(value);
            hasQuery = true;
        }

        return result.ToString();
    }

    private static string Combine(string? url, string? path, string delimiter)
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(path) || string.IsNullOrEmpty(delimiter))
        {
            return string.Empty;
        }

        var urlEnds = url.EndsWith(delimiter, StringComparison.Ordinal);
        var pathStarts = path.StartsWith(delimiter, StringComparison.Ordinal);
        if (urlEnds && pathStarts)
        {
            return string.Concat(url, path.AsSpan(1));
        }

        return urlEnds || pathStarts ? string.Concat(url, path) : string.Concat(url, delimiter, path);
    }
}
