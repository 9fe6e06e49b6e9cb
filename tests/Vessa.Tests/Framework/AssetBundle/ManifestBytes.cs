/*
 * Builds binary content value by value through a BinaryWriter over a memory stream, and returns it
 * plain or gzipped. The append methods return the same instance so that calls chain. No order,
 * count or header is added or checked, so the caller must append just what the reader should meet.
 */
using System.IO.Compression;
using System.Text;

namespace Vessa.Tests.Framework.AssetBundle;

/// <summary>Writes manifest content by hand (column by column), for files no build would write.</summary>
public sealed class ManifestBytes
{
    private readonly MemoryStream content = new();
    private readonly BinaryWriter writer;

    public ManifestBytes()
    {
        writer = new BinaryWriter(content, Encoding.UTF8, leaveOpen: true);
    }

    public ManifestBytes Int(int value)
    {
        writer.Write(value);
        return this;
    }

    public ManifestBytes Long(long value)
    {
        writer.Write(value);
        return this;
    }

    /// <summary>
    /// BinaryWriter puts the UTF-8 byte length before the text: "abc" becomes 03 61 62 63.
    /// </summary>
    public ManifestBytes Text(string value)
    {
        writer.Write(value);
        return this;
    }

    public ManifestBytes Flag(bool value)
    {
        writer.Write(value);
        return this;
    }

    public byte[] Content
    {
        get
        {
            writer.Flush();
            return content.ToArray();
        }
    }

    public byte[] Gzipped() => Gzip(Content);

    public static byte[] Gzip(byte[] raw)
    {
        var output = new MemoryStream();
        // Must be disposed before the bytes are taken, because closing it writes the end of the
        // gzip data; leaveOpen keeps output readable.
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(raw);
        }

        return output.ToArray();
    }

    public static byte[] Gunzip(byte[] data)
    {
        using var gzip = new GZipStream(new MemoryStream(data), CompressionMode.Decompress);
        var output = new MemoryStream();
        gzip.CopyTo(output);
        return output.ToArray();
    }
}
