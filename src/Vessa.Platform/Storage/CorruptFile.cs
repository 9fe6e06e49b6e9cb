using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Vessa.Platform;

/// <summary>Moves an unreadable file out of the way under a unique "&lt;name&gt;.corrupt-&lt;UTC time&gt;" name.</summary>
internal static class CorruptFile
{
    private const int MaxAttempts = 100;

    public static bool TrySetAside(IStorageFiles files, string path, [NotNullWhen(true)] out string? asidePath)
    {
        // A file name stamp: the wall clock tells a person when the file was set aside.
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (var attempt = 1; attempt <= MaxAttempts; attempt++)
        {
            var candidate = attempt == 1 ? $"{path}.corrupt-{stamp}" : $"{path}.corrupt-{stamp}-{attempt}";
            if (files.FileExists(candidate))
            {
                continue;
            }

            try
            {
                files.Move(path, candidate, overwrite: false);
                asidePath = candidate;
                return true;
            }
            catch (IOException) when (files.FileExists(candidate))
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
