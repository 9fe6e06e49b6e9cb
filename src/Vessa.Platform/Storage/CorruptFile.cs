using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Vessa.Platform;

/// <summary>Moves an unreadable file out of the way under a unique "&lt;name&gt;.corrupt-&lt;UTC time&gt;" name.</summary>
internal static class CorruptFile
{
    private const int MaxAttempts = 100;

    public static bool TrySetAside(string path, [NotNullWhen(true)] out string? asidePath)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (var attempt = 1; attempt <= MaxAttempts; attempt++)
        {
            var candidate = attempt == 1 ? $"{path}.corrupt-{stamp}" : $"{path}.corrupt-{stamp}-{attempt}";
            if (File.Exists(candidate))
            {
                continue;
            }

            try
            {
                File.Move(path, candidate, overwrite: false);
                asidePath = candidate;
                return true;
            }
            catch (IOException) when (File.Exists(candidate))
            {
                // Another process took this name first; try the next one.
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                break;
            }
        }

        asidePath = null;
        return false;
    }
}
