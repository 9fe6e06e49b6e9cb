using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Vessa.Platform;

/// <summary>Moves an unreadable file out of the way under a unique "&lt;name&gt;.corrupt-&lt;UTC time&gt;" name.</summary>
internal static class CorruptFile
{
    private const int MaxAttempts = 100;

    public static bool TrySetAside(IStorageFiles files, string path, [NotNullWhen(true)] out string? asidePath)
    {
        // A file stamp names the moment for the person reading the folder: the wall clock is the right clock here.
#pragma warning disable RS0030
        var now = DateTime.UtcNow;
#pragma warning restore RS0030
        var stamp = now.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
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
