/*
 * Converts between PNG files and RGBA pixel arrays whose first row is the bottom one. Decode walks
 * the chunks, checks their checksums and collects header, palette and compressed data, then runs
 * Inflate, Unfilter and ToRgba in that order, since filters work on the file's own bytes and must
 * be undone before samples are read. Encode goes the other way with unfiltered rows and one data
 * chunk. Input that Decode cannot accept ends in an InvalidDataException. The CRC table, built
 * once, is the state both directions share.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vessa.Platform;

/// <summary>
/// Reads and writes PNG files. Reads non-interlaced images of 8 or 16 bits a channel in every colour type
/// (grey, grey + alpha, RGB, RGBA, palette with optional transparency); writes 8-bit RGBA.
/// Pixels are RGBA bytes, rows bottom up.
/// </summary>
internal static class PngCodec
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    private static readonly uint[] crcTable = BuildCrcTable();

    /// <summary>
    /// Pixels holds Width × Height × 4 bytes; the bottom-left pixel comes first.
    /// </summary>
    public readonly record struct Image(int Width, int Height, byte[] Pixels);

    public static Image Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG file: the signature is missing.");
        }

        var header = default(Header);
        var seenHeader = false;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using var compressed = new MemoryStream();
        var position = Signature.Length;
        var ended = false;
        while (!ended)
        {
            // A chunk takes 12 bytes besides its data: 4 for the length, 4 for the type and 4 for
            // the checksum. With fewer left, not even an empty IEND fits.
            if (file.Length - position < 12)
            {
                throw new InvalidDataException("The PNG file ends before its IEND chunk.");
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(file[position..]);
            // Comparing against the bytes left, rather than adding the length to the position,
            // avoids overflow and makes the int casts below lossless. In a 60-byte file with a
            // chunk at 33, the data may take at most 60 - 33 - 12 = 15 bytes.
            if (length > int.MaxValue || length > (uint)(file.Length - position - 12))
            {
                throw new InvalidDataException($"A PNG chunk at byte {position} claims {length} bytes, more than the file holds.");
            }

            var type = file.Slice(position + 4, 4);
            var data = file.Slice(position + 8, (int)length);
            var storedCrc = BinaryPrimitives.ReadUInt32BigEndian(file[(position + 8 + (int)length)..]);
            var typeName = System.Text.Encoding.ASCII.GetString(type);
            // The checksum covers type and data but not the length field, hence the slice starting
            // at position + 4.
            if (Crc(file.Slice(position + 4, 4 + (int)length)) != storedCrc)
            {
                throw new InvalidDataException($"The PNG chunk {typeName} at byte {position} is damaged (checksum mismatch).");
            }

            position += 12 + (int)length;
            if (!seenHeader && typeName != "IHDR")
            {
                throw new InvalidDataException("The PNG file does not start with its IHDR chunk.");
            }

            // Types without a case are skipped once their checksum has matched. Bytes after IEND
            // are not looked at.
            switch (typeName)
            {
                case "IHDR":
                    header = ReadHeader(data);
                    seenHeader = true;
                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    // Kept for any colour type, but ToRgba consults it just for palette images.
                    paletteAlpha = data.ToArray();
                    break;
                case "IDAT":
                    // One zlib stream may be split over several IDAT chunks at arbitrary bytes, so
                    // the pieces are joined before anything is decompressed.
                    compressed.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
        }

        if (compressed.Length == 0)
        {
            throw new InvalidDataException("The PNG file has no image data (IDAT).");
        }

        // ToRgba relies on this check when it uses the palette without a null test. It waits until
        // the loop is over, when all chunks up to IEND have been seen.
        if (header.ColorType == 3 && palette is null)
        {
            throw new InvalidDataException("The PNG image uses a palette but has no PLTE chunk.");
        }

        var raw = Inflate(compressed, header);
        Unfilter(raw, header);
        return new Image(header.Width, header.Height, ToRgba(raw, header, palette, paletteAlpha));
    }

    /// <summary>
    /// The span must hold at least width × height × 4 bytes; a shorter one makes Slice throw.
    /// Neither size is checked against the limits that ReadHeader applies.
    /// </summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgbaBottomUp)
    {
        using var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        // 8 bits a channel and colour type 6, which ReadHeader maps to four channels, matching the
        // four bytes per pixel written below.
        ihdr[8] = 8;
        ihdr[9] = 6;
        WriteChunk(output, "IHDR", ihdr);

        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes out its last bytes, so this block must end before the
        // compressed data is copied into its chunk.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var stride = width * 4;
            // PNG stores the top row first while the input starts at the bottom, so rows are
            // written from last to first.
            for (var row = height - 1; row >= 0; row--)
            {
                // Every row starts with its filter number; 0 means the bytes are stored as they
                // are.
                zlib.WriteByte(0);
                zlib.Write(rgbaBottomUp.Slice(row * stride, stride));
            }
        }

        WriteChunk(output, "IDAT", compressed.ToArray());
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    private readonly record struct Header(int Width, int Height, int BitDepth, int ColorType, int Channels)
    {
        /// <summary>
        /// Whole bytes, because ReadHeader admits 8 or 16 bits a channel: 16-bit RGB gives 3 × 16 /
        /// 8 = 6.
        /// </summary>
        public int BytesPerPixel => Channels * BitDepth / 8;

        /// <summary>
        /// Pixel bytes of a row, without the leading filter byte; code stepping through raw rows
        /// adds 1.
        /// </summary>
        public int Stride => Width * BytesPerPixel;
    }

    private static Header ReadHeader(ReadOnlySpan<byte> data)
    {
        if (data.Length != 13)
        {
            throw new InvalidDataException("The PNG header (IHDR) has the wrong length.");
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(data);
        var height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
        int bitDepth = data[8], colorType = data[9], compression = data[10], filter = data[11], interlace = data[12];
        // The limits come before any pixel buffer is sized from these numbers. A size with its top
        // bit set reads as negative and fails the first tests, and the product is taken as long
        // because two int sides can exceed the int range.
        if (width < 1 || height < 1 || width > Texture.MaxSize || height > Texture.MaxSize || (long)width * height > Texture.MaxPixels)
        {
            throw new InvalidDataException($"A PNG image of {width}×{height} is not accepted: sides are 1 to {Texture.MaxSize} pixels and at most {Texture.MaxPixels} pixels in all.");
        }

        // A palette image (type 3) has one channel, the index of its colour.
        var channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"PNG colour type {colorType} does not exist."),
        };
        if (compression != 0 || filter != 0)
        {
            throw new InvalidDataException("The PNG image uses an unknown compression or filter method.");
        }

        if (interlace != 0)
        {
            throw new InvalidDataException("Interlaced PNG images are not supported; save the image without interlacing.");
        }

        // Smaller depths pack several pixels into a byte, which the whole-byte steps in Unfilter
        // and ToRgba could not address. Palette indices are read as single bytes, so 16 bits are
        // refused for them.
        if (!(bitDepth == 8 || (bitDepth == 16 && colorType != 3)))
        {
            throw new InvalidDataException($"PNG images of {bitDepth} bits a channel (colour type {colorType}) are not supported; use 8 or 16 bits.");
        }

        return new Header(width, height, bitDepth, colorType, channels);
    }

    private static byte[] Inflate(MemoryStream compressed, Header header)
    {
        // Each row adds one filter byte: a 2×2 image in 8-bit RGBA needs 2 × (8 + 1) = 18 bytes.
        var raw = new byte[(long)header.Height * (header.Stride + 1)];
        // Decode leaves the stream at its end after writing; without the rewind there would be
        // nothing to decompress.
        compressed.Position = 0;
        try
        {
            using var zlib = new ZLibStream(compressed, CompressionMode.Decompress);
            // The header fixes how much is read: too little data throws, and anything beyond the
            // last row is left unread.
            zlib.ReadExactly(raw);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("The PNG image data ends before the last row.");
        }
        catch (InvalidDataException exception)
        {
            throw new InvalidDataException($"The PNG image data is damaged: {exception.Message}");
        }

        return raw;
    }

    /// <summary>Undoes the per-row filters in place; each row keeps its leading filter byte.</summary>
    private static void Unfilter(byte[] raw, Header header)
    {
        var stride = header.Stride;
        // Filters refer to the same byte of the pixel to the left, so the step back is a whole
        // pixel, for example 4 bytes in 8-bit RGBA.
        var bpp = Math.Max(1, header.BytesPerPixel);
        // Rows must be handled from the top and bytes from the left, because each filter builds on
        // neighbours that are already restored.
        for (var row = 0; row < header.Height; row++)
        {
            var start = row * (stride + 1);
            var filter = raw[start];
            var line = raw.AsSpan(start + 1, stride);
            // The row above begins stride + 1 bytes before this one; skipping its filter byte
            // gives start - stride. The first row has none, and its missing neighbours count as 0,
            // as do those left of the first pixel.
            var previous = row == 0 ? Span<byte>.Empty : raw.AsSpan(start - stride, stride);
            for (var i = 0; i < stride; i++)
            {
                int left = i >= bpp ? line[i - bpp] : 0;
                int up = previous.IsEmpty ? 0 : previous[i];
                int upLeft = i >= bpp && !previous.IsEmpty ? previous[i - bpp] : 0;
                // Sums are formed as int and cut to their low eight bits, since filters work
                // modulo 256: 200 + 100 = 300 becomes 44. The average in filter 3 is halved before
                // that cut, so its carry is kept.
                line[i] = filter switch
                {
                    0 => line[i],
                    1 => (byte)(line[i] + left),
                    2 => (byte)(line[i] + up),
                    3 => (byte)(line[i] + ((left + up) >> 1)),
                    4 => (byte)(line[i] + Paeth(left, up, upLeft)),
                    _ => throw new InvalidDataException($"Row {row} of the PNG image has the unknown filter {filter}."),
                };
            }
        }
    }

    /// <summary>
    /// Picks whichever of left, up and upper left is closest to a + b - c; ties go to a, then b, an
    /// order the decoder must keep to restore the same bytes. With a = 10, b = 20, c = 12, p is 18
    /// and the distances are 8, 2 and 6, so b is chosen.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] ToRgba(byte[] raw, Header header, byte[]? palette, byte[]? paletteAlpha)
    {
        var pixels = new byte[header.Width * header.Height * 4];
        var sampleBytes = header.BitDepth / 8;
        for (var row = 0; row < header.Height; row++)
        {
            // The final 1 steps over the row's filter byte, which Unfilter leaves in place.
            var source = row * (header.Stride + 1) + 1;
            var target = (header.Height - 1 - row) * header.Width * 4; // PNG rows run top down
            for (var x = 0; x < header.Width; x++, target += 4)
            {
                var s = source + x * header.BytesPerPixel;
                byte Sample(int channel) => raw[s + channel * sampleBytes]; // the high byte of 16-bit samples
                switch (header.ColorType)
                {
                    case 0:
                        pixels[target] = pixels[target + 1] = pixels[target + 2] = Sample(0);
                        pixels[target + 3] = 255;
                        break;
                    case 4:
                        pixels[target] = pixels[target + 1] = pixels[target + 2] = Sample(0);
                        pixels[target + 3] = Sample(1);
                        break;
                    case 2:
                        pixels[target] = Sample(0);
                        pixels[target + 1] = Sample(1);
                        pixels[target + 2] = Sample(2);
                        pixels[target + 3] = 255;
                        break;
                    case 6:
                        pixels[target] = Sample(0);
                        pixels[target + 1] = Sample(1);
                        pixels[target + 2] = Sample(2);
                        pixels[target + 3] = Sample(3);
                        break;
                    case 3:
                        var index = raw[s];
                        // Tests the entry's last byte, so a partly stored entry is refused too. A
                        // 12-byte palette has 4 entries: index 3 reaches byte 11 and passes, index
                        // 4 would need byte 14 and throws. The row in the message counts from the
                        // top of the image.
                        if (index * 3 + 2 >= palette!.Length)
                        {
                            throw new InvalidDataException($"Pixel ({x}, {row}) of the PNG image uses palette entry {index}, which does not exist.");
                        }

                        pixels[target] = palette[index * 3];
                        pixels[target + 1] = palette[index * 3 + 1];
                        pixels[target + 2] = palette[index * 3 + 2];
                        // The transparency table may be shorter than the palette; entries beyond
                        // its end are opaque.
                        pixels[target + 3] = paletteAlpha is not null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                        break;
                }
            }
        }

        return pixels;
    }

    /// <summary>
    /// The type must be four ASCII characters, as the array below reserves exactly four bytes for
    /// it.
    /// </summary>
    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        // Type and data are joined in one array so that Crc can run over both in a single pass,
        // the same range Decode checks.
        var typeAndData = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typeAndData);
        data.CopyTo(typeAndData.AsSpan(4));
        output.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typeAndData));
        output.Write(word);
    }

    /// <summary>
    /// Works a byte at a time: the low byte of the running value, mixed with the input, selects a
    /// table entry, and the rest moves down eight bits. Starting from all ones makes leading zero
    /// bytes count; the final inversion belongs to the same checksum definition.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // Performs the eight single-bit steps for one byte value in advance. For n = 128,
                // seven shifts bring the set bit down to 1 and the eighth step shifts it out, so
                // the entry is the constant itself.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
