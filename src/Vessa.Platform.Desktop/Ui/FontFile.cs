using System.Buffers.Binary;

namespace Vessa.Platform.Desktop.Ui;

/// <summary>Vertical metrics of a font, in font units.</summary>
public readonly record struct FontMetrics(int UnitsPerEm, int Ascender, int Descender, int LineGap)
{
    /// <summary>Ascender to descender as a share of the em: the glyph box Raylib scales to the requested size.</summary>
    public float BoxPerEm => (float)(Ascender - Descender) / UnitsPerEm;

    /// <summary>
    /// Like BoxPerEm, this needs a nonzero UnitsPerEm; ReadMetrics rejects 0, but a default
    /// FontMetrics holds it.
    /// </summary>
    public float GapPerEm => (float)LineGap / UnitsPerEm;
}

/// <summary>
/// Reads the few parts of TrueType / OpenType files the UI needs: it turns one face of a collection (.ttc),
/// which Raylib cannot open, into a stand-alone font file, and reads the vertical metrics.
/// </summary>
public static class FontFile
{
    private const int HeaderSize = 12;
    private const int TableRecordSize = 16;

    public static bool IsCollection(ReadOnlySpan<byte> data)
        => data.Length >= 4 && data[0] == (byte)'t' && data[1] == (byte)'t' && data[2] == (byte)'c' && data[3] == (byte)'f';

    /// <summary>Face <paramref name="index"/> of a collection as a font file of its own.</summary>
    public static byte[] ExtractFace(ReadOnlySpan<byte> collection, int index)
    {
        var faceOffset = FaceOffset(collection, index);
        var tableCount = ReadU16(collection, faceOffset + 4);
        var directorySize = HeaderSize + TableRecordSize * tableCount;
        Require(collection, faceOffset, directorySize);

        var total = directorySize;
        for (var i = 0; i < tableCount; i++)
        {
            var record = faceOffset + HeaderSize + TableRecordSize * i;
            var length = checked((int)ReadU32(collection, record + 12));
            Require(collection, checked((int)ReadU32(collection, record + 8)), length);
            total = checked(total + Align4(length));
        }

        var font = new byte[total];
        collection.Slice(faceOffset, HeaderSize).CopyTo(font);
        var write = directorySize;
        for (var i = 0; i < tableCount; i++)
        {
            var record = faceOffset + HeaderSize + TableRecordSize * i;
            var target = HeaderSize + TableRecordSize * i;
            var offset = (int)ReadU32(collection, record + 8);
            var length = (int)ReadU32(collection, record + 12);
            collection.Slice(record, 8).CopyTo(font.AsSpan(target));
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(target + 8), (uint)write);
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(target + 12), (uint)length);
            collection.Slice(offset, length).CopyTo(font.AsSpan(write));
            write += Align4(length);
        }

        return font;
    }

    /// <summary>
    /// The table directory of face <paramref name="index"/> of a collection as that of a stand-alone font file, its
    /// table offsets still counting from the start of the collection. Laid over the collection's first bytes it turns
    /// the whole collection into a font file of that face without copying its tables. Throws when the directory would
    /// cover a table of the face.
    /// </summary>
    public static byte[] StandAloneDirectory(ReadOnlySpan<byte> collection, int index)
    {
        var faceOffset = FaceOffset(collection, index);
        var tableCount = ReadU16(collection, faceOffset + 4);
        var directorySize = HeaderSize + TableRecordSize * tableCount;
        Require(collection, faceOffset, directorySize);
        for (var i = 0; i < tableCount; i++)
        {
            var record = faceOffset + HeaderSize + TableRecordSize * i;
            var offset = checked((int)ReadU32(collection, record + 8));
            Require(collection, offset, checked((int)ReadU32(collection, record + 12)));
            if (offset < directorySize)
            {
                throw new InvalidDataException($"A table of face {index} starts at {offset}, within the {directorySize} bytes its directory takes at the start of the file.");
            }
        }

        return collection.Slice(faceOffset, directorySize).ToArray();
    }

    /// <summary>Units per em from 'head' and the ascender, descender and line gap from 'hhea'.</summary>
    public static FontMetrics ReadMetrics(ReadOnlySpan<byte> font)
    {
        var head = FindTable(font, "head");
        var hhea = FindTable(font, "hhea");
        Require(font, head, 20);
        Require(font, hhea, 10);
        var unitsPerEm = ReadU16(font, head + 18);
        if (unitsPerEm == 0)
        {
            throw new InvalidDataException("The font's 'head' table gives 0 units per em.");
        }

        // The three hhea values are signed: 0xFF38 has to become -200, not 65336, or BoxPerEm
        // would come out wrong.
        return new FontMetrics(
            unitsPerEm,
            (short)ReadU16(font, hhea + 4),
            (short)ReadU16(font, hhea + 6),
            (short)ReadU16(font, hhea + 8));
    }

    private static int FaceOffset(ReadOnlySpan<byte> collection, int index)
    {
        if (!IsCollection(collection) || collection.Length < 16)
        {
            throw new InvalidDataException("Not a font collection: the file does not start with a 'ttcf' header.");
        }

        var faceCount = ReadU32(collection, 8);
        if (index < 0 || index >= faceCount)
        {
            throw new InvalidDataException($"The collection holds {faceCount} faces; face {index} does not exist.");
        }

        return checked((int)ReadU32(collection, 12 + 4 * index));
    }

    /// <summary>
    /// Returns the table's offset from the start of the font without checking that the table lies
    /// inside it; the caller does that. The tag must have at least four characters.
    /// </summary>
    private static int FindTable(ReadOnlySpan<byte> font, string tag)
    {
        var tableCount = ReadU16(font, 4);
        // Checking the whole directory once lets the loop index the tag bytes directly.
        Require(font, 0, HeaderSize + TableRecordSize * tableCount);
        for (var i = 0; i < tableCount; i++)
        {
            var record = HeaderSize + TableRecordSize * i;
            if (font[record] == tag[0] && font[record + 1] == tag[1] && font[record + 2] == tag[2] && font[record + 3] == tag[3])
            {
                return checked((int)ReadU32(font, record + 8));
            }
        }

        throw new InvalidDataException($"The font has no '{tag}' table.");
    }

    /// <summary>
    /// Rounds up to a multiple of 4: 5 becomes 8, while 8 and 0 stay unchanged.
    /// </summary>
    private static int Align4(int length) => (length + 3) & ~3;

    private static uint ReadU32(ReadOnlySpan<byte> data, int offset)
    {
        Require(data, offset, 4);
        return BinaryPrimitives.ReadUInt32BigEndian(data[offset..]);
    }

    private static ushort ReadU16(ReadOnlySpan<byte> data, int offset)
    {
        Require(data, offset, 2);
        return BinaryPrimitives.ReadUInt16BigEndian(data[offset..]);
    }

    private static void Require(ReadOnlySpan<byte> data, int offset, int length)
    {
        // The sum is taken as long, so a large offset plus length cannot wrap to a negative int
        // and pass the check.
        if (offset < 0 || length < 0 || (long)offset + length > data.Length)
        {
            throw new InvalidDataException($"The font file is cut short: {length} bytes at {offset} lie beyond its {data.Length} bytes.");
        }
    }
}
