/*
 * Builds archives and UTF-8 content for tests without touching the disk.
 */
using System.IO.Compression;

namespace Vessa.Tests.Support;

/// <summary>Zip files made in memory from (entry name, bytes) pairs.</summary>
public static class ArchiveFiles
{
    public static byte[] Zip(params (string Name, byte[] Content)[] entries)
    {
        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in entries)
            {
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(content);
            }
        }

        // The archive has to be disposed before this, because ZipArchive writes its central
        // directory on disposal; bytes taken earlier would not be readable as a zip.
        return output.ToArray();
    }

    public static byte[] Text(string text) => System.Text.Encoding.UTF8.GetBytes(text);
}
