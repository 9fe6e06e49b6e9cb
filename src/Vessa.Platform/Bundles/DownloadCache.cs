using System.Security.Cryptography;
using System.Text;

namespace Vessa.Platform;

/// <summary>
/// Downloaded archives kept in the data folder, one file per URL and version hash. A file is written to a temporary
/// sibling and renamed into place, so a download cut off half-way never counts as cached; storing a new version of a
/// URL removes the older ones.
/// </summary>
/// <remarks>Files are named after a hash of the URL and the version's text form, never after the URL itself.</remarks>
public sealed class DownloadCache
{
    private const string Extension = ".archive";

    public DownloadCache(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }

    /// <summary>Whether <paramref name="url"/> is cached in <paramref name="version"/>; never for the zero hash.</summary>
    public bool IsCached(string url, Hash128 version)
        => version.IsValid && !string.IsNullOrEmpty(url) && File.Exists(FileOf(url, version));

    /// <summary>The version a URL is cached in, or none (for downloads kept under the hash of their own bytes).</summary>
    public Hash128? VersionOf(string url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }

        var folder = Path.GetDirectoryName(FileOf(url, new Hash128(0, 0, 0, 1)))!;
        if (!Directory.Exists(folder))
        {
            return null;
        }

        foreach (var file in Directory.EnumerateFiles(folder, "*" + Extension))
        {
            if (Hash128.TryParse(Path.GetFileNameWithoutExtension(file), out var version) && version.IsValid)
            {
                return version;
            }
        }

        return null;
    }

    /// <summary>The size of the cached file of a URL in a version, or none when it is not cached.</summary>
    public long? SizeOf(string url, Hash128 version)
    {
        if (!IsCached(url, version))
        {
            return null;
        }

        try
        {
            return new FileInfo(FileOf(url, version)).Length;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The cached bytes of a URL in a version, or none.</summary>
    public byte[]? Read(string url, Hash128 version)
    {
        if (!IsCached(url, version))
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(FileOf(url, version));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Keeps <paramref name="data"/> as <paramref name="url"/> in <paramref name="version"/>.</summary>
    public void Store(string url, Hash128 version, ReadOnlySpan<byte> data)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (!version.IsValid)
        {
            throw new ArgumentException("The zero hash names no version.", nameof(version));
        }

        var target = FileOf(url, version);
        AtomicFile.Write(target, data);
        foreach (var older in Directory.EnumerateFiles(Path.GetDirectoryName(target)!, "*" + Extension))
        {
            if (!string.Equals(older, target, StringComparison.Ordinal))
            {
                TryDelete(older);
            }
        }
    }

    /// <summary>Forgets a URL in a version (a cached file that turned out to be damaged).</summary>
    public void Remove(string url, Hash128 version)
    {
        if (version.IsValid && !string.IsNullOrEmpty(url))
        {
            TryDelete(FileOf(url, version));
        }
    }

    /// <summary>Forgets every cached archive.</summary>
    public void Clear()
    {
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }
    }

    private string FileOf(string url, Hash128 version)
    {
        var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)).AsSpan(0, 16));
        return Path.Combine(Folder, key, version + Extension);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Left in place; the next store of that URL tries again.
        }
    }
}
