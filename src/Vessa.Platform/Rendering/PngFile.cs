using System.Buffers.Binary;
using StbImageSharp;
using StbImageWriteSharp;

namespace Vessa.Platform;

/// <summary>
/// PNG files to and from RGBA pixels with rows bottom up, through stb_image (every colour type, 1 to 16 bits a
/// channel, interlaced or not) and stb_image_write (8-bit RGBA). The header's size is checked against the texture
/// limits before anything is decoded, so a file claiming an absurd size costs no memory.
/// </summary>
public static class PngFile
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public readonly record struct Image(int Width, int Height, byte[] Pixels);

    /// <summary>
    /// The width and height in the header of a PNG file, without decoding it; throws <see cref="InvalidDataException"/>
    /// when the bytes are no PNG file or the size is outside the texture limits.
    /// </summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> file)
    {
        // Signature, then the IHDR chunk: length 13, type, width and height big-endian.
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG file: the signature is missing.");
        }

        if (file.Length < 33)
        {
            throw new InvalidDataException($"The PNG file ends inside its header, after {file.Length} bytes.");
        }

        if (BinaryPrimitives.ReadUInt32BigEndian(file[8..]) != 13 || !file[12..16].SequenceEqual("IHDR"u8))
        {
            throw new InvalidDataException("Not a PNG file: it does not start with its IHDR header.");
        }

        var width = BinaryPrimitives.ReadUInt32BigEndian(file[16..]);
        var height = BinaryPrimitives.ReadUInt32BigEndian(file[20..]);
        if (width < 1 || height < 1 || width > Texture.MaxSize || height > Texture.MaxSize || (long)width * height > Texture.MaxPixels)
        {
            throw new InvalidDataException($"The PNG file claims a size of {width}×{height}, which is not accepted: sides are 1 to {Texture.MaxSize} pixels and at most {Texture.MaxPixels} pixels in all.");
        }

        return ((int)width, (int)height);
    }

    public static Image Decode(ReadOnlySpan<byte> file)
    {
        var (width, height) = ReadSize(file);
        CheckChunkLengths(file);
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(file.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            throw new InvalidDataException($"The PNG file could not be decoded: {error.Message}.", error);
        }

        if (result.Width != width || result.Height != height || result.Data.Length != width * height * 4)
        {
            throw new InvalidDataException($"The PNG file decoded to {result.Width}×{result.Height}, not the {width}×{height} of its header.");
        }

        return new Image(width, height, FlipRows(result.Data, width, height));
    }

    // stb_image sizes its buffer for the compressed data from each chunk's stated length, before reading it: a small
    // file claiming a chunk of hundreds of megabytes would cost that much memory. Every chunk up to IEND must fit.
    private static void CheckChunkLengths(ReadOnlySpan<byte> file)
    {
        var offset = Signature.Length;
        while (offset + 8 <= file.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(file[offset..]);
            var type = file.Slice(offset + 4, 4);
            if ((long)length + 12 > file.Length - offset)
            {
                throw new InvalidDataException($"The PNG file is cut short: a chunk claims {length} bytes where {Math.Max(0, file.Length - offset - 12)} remain.");
            }

            if (type.SequenceEqual("IEND"u8))
            {
                return;
            }

            offset += 12 + (int)length;
        }
    }

    /// <summary>8-bit RGBA pixels, rows bottom up, as a PNG file.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        RequireLength(width, height, rgba);
        return Write(FlipRows(rgba, width, height), width, height);
    }

    /// <summary>8-bit RGBA pixels with rows top down (as screens are read) as a PNG file.</summary>
    public static byte[] EncodeRowsTopDown(int width, int height, ReadOnlySpan<byte> rgba)
    {
        RequireLength(width, height, rgba);
        return Write(rgba.ToArray(), width, height);
    }

    private static byte[] Write(byte[] rowsTopDown, int width, int height)
    {
        using var file = new MemoryStream();
        new ImageWriter().WritePng(rowsTopDown, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
        return file.ToArray();
    }

    private static void RequireLength(int width, int height, ReadOnlySpan<byte> rgba)
    {
        Texture.RequireSize(width, height);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"A {width}×{height} image needs {width * height * 4} bytes of RGBA, not {rgba.Length}.", nameof(rgba));
        }
    }

    /// <summary>A copy with the rows in the other order (files store them top down, textures bottom up).</summary>
    public static byte[] FlipRows(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var stride = width * 4;
        var flipped = new byte[rgba.Length];
        for (var y = 0; y < height; y++)
        {
            rgba.Slice(y * stride, stride).CopyTo(flipped.AsSpan((height - 1 - y) * stride, stride));
        }

        return flipped;
    }
}
