/*
 * Checks that one face can be taken out of a font collection and read as a font file of its own.
 * Face and Collection build small collections in memory, byte by byte, so the tests know where
 * each table lies. There are two ways to a single face: ExtractFace makes a separate font file,
 * while StandAloneDirectory gives just a table directory to lay over the start of the collection's
 * bytes. FontData.Open maps a file from disk and presents the first face of a collection in the
 * second way. ReadMetrics then confirms which face was reached.
 */
using System.Buffers.Binary;
using System.Text;
using Vessa.Platform.Desktop.Ui;
using Vessa.Tests.Support;

namespace Vessa.Tests.Platform.Ui;

public sealed class FontFileTests
{
    /// <summary>A face with only the two tables the UI reads: 'head' (units per em) and 'hhea' (vertical metrics).</summary>
    private static (string Tag, byte[] Data)[] Face(ushort unitsPerEm, short ascender, short descender, short lineGap)
    {
        var head = new byte[54];
        // Numbers in font files are big-endian. Units per em sit at byte 18 of 'head'; ascender,
        // descender and line gap follow one another from byte 4 of 'hhea'. The other bytes stay
        // zero.
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), unitsPerEm);
        var hhea = new byte[35]; // odd length: the copy must pad it
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), ascender);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), descender);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(8), lineGap);
        return [("head", head), ("hhea", hhea)];
    }

    /// <summary>A collection whose table offsets count from the start of the whole file, as in real .ttc files.</summary>
    private static byte[] Collection(params (string Tag, byte[] Data)[][] faces)
    {
        var file = new List<byte>();
        file.AddRange("ttcf"u8.ToArray());
        file.AddRange(new byte[] { 0, 1, 0, 0 });
        file.AddRange(BigEndian((uint)faces.Length));
        // The header is 12 bytes (tag, version, face count) plus a 4-byte offset for each face.
        // With two faces the directories start at 20.
        var directoryStart = 12 + 4 * faces.Length;
        var directories = new List<byte>();
        var tables = new List<byte>();
        // A directory takes 12 bytes and 16 more for each table. Two faces with two tables each
        // need 88 bytes, so the tables start at 20 + 88 = 108. This must be known before the loop,
        // because the records hold absolute offsets.
        var tablesStart = directoryStart + faces.Sum(f => 12 + 16 * f.Length);
        foreach (var face in faces)
        {
            // Directories are gathered in a list of their own, so their count so far is this
            // face's distance from directoryStart: 20 for the first face of two, 64 for the
            // second.
            file.AddRange(BigEndian((uint)(directoryStart + directories.Count)));
            directories.AddRange(new byte[] { 0, 1, 0, 0 });
            // The table count is a 16-bit number whose high byte is fixed at 0, so a face may have
            // at most 255 tables here. The search fields after it are left at zero.
            directories.AddRange(new byte[] { 0, (byte)face.Length, 0, 0, 0, 0, 0, 0 });
            foreach (var (tag, data) in face)
            {
                directories.AddRange(Encoding.ASCII.GetBytes(tag));
                // This is the record's checksum field. It isn't computed from the data, so these
                // tests would fail if the reader began to verify checksums.
                directories.AddRange(BigEndian(0xDEADBEEF));
                directories.AddRange(BigEndian((uint)(tablesStart + tables.Count)));
                // The record gives the true length, 35 for 'hhea', while the padding below brings
                // the table to 36 bytes so that the next one starts on a multiple of four.
                directories.AddRange(BigEndian((uint)data.Length));
                tables.AddRange(data);
                while (tables.Count % 4 != 0)
                {
                    tables.Add(0);
                }
            }
        }

        return [.. file, .. directories, .. tables];
    }

    private static byte[] BigEndian(uint value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, value);
        return bytes;
    }

    [Fact]
    public void AFaceOfACollectionBecomesAFontFileOfItsOwn()
    {
        var collection = Collection(Face(1000, 880, -120, 0), Face(2048, 1900, -500, 67));
        Assert.True(FontFile.IsCollection(collection));

        var second = FontFile.ExtractFace(collection, 1);
        Assert.False(FontFile.IsCollection(second));
        Assert.Equal(new FontMetrics(2048, 1900, -500, 67), FontFile.ReadMetrics(second));
        // The box is ascender minus descender, 1900 + 500 = 2400 units; the line gap of 67 isn't
        // part of it.
        Assert.Equal(2400f / 2048f, FontFile.ReadMetrics(second).BoxPerEm, 5);
        Assert.Equal(new FontMetrics(1000, 880, -120, 0), FontFile.ReadMetrics(FontFile.ExtractFace(collection, 0)));
        Assert.Equal(0, second.Length % 4);
    }

    [Fact]
    public void AFaceMappedFromACollectionReadsAsAFontOfItsOwnAndLeavesTheFileAsItWas()
    {
        var collection = Collection(Face(1000, 880, -120, 0), Face(2048, 1900, -500, 67));
        using var folder = new TempFolder();
        var path = folder.File("fonts.ttc");
        File.WriteAllBytes(path, collection);

        // The block closes the mapping before the file is read back and, further down, written
        // again under the same path.
        using (var mapped = FontData.Open(path))
        {
            Assert.False(FontFile.IsCollection(mapped.Bytes));
            Assert.Equal(new FontMetrics(1000, 880, -120, 0), FontFile.ReadMetrics(mapped.Bytes));
            // The mapping still spans the whole collection. Table offsets count from the start of
            // the file, so they stay right only if the bytes after the directory keep their
            // places.
            Assert.Equal(collection.Length, mapped.Length);
        }

        // The directory is laid over a private copy of the first page, never written to the file.
        Assert.Equal(collection, File.ReadAllBytes(path));

        // Any face's directory does it for the bytes in memory too.
        var second = (byte[])collection.Clone();
        // The directory for two tables is 12 + 2 × 16 = 44 bytes. Laid over the start it covers
        // the collection's header and part of the first face's directory, but no table, as those
        // begin at 108.
        FontFile.StandAloneDirectory(collection, 1).CopyTo(second, 0);
        Assert.Equal(new FontMetrics(2048, 1900, -500, 67), FontFile.ReadMetrics(second));

        // A file that is already a single font needs no new directory, so its bytes must come
        // through the mapping unchanged.
        var plain = FontFile.ExtractFace(collection, 1);
        File.WriteAllBytes(path, plain);
        using var mappedPlain = FontData.Open(path);
        Assert.Equal(plain, mappedPlain.Bytes.ToArray());
    }

    [Fact]
    public void BrokenCollectionsAreRefusedWithAReason()
    {
        var collection = Collection(Face(1000, 880, -120, 0));
        var missingFace = Assert.Throws<InvalidDataException>(() => FontFile.ExtractFace(collection, 1));
        Assert.Contains("face 1 does not exist", missingFace.Message);

        // With one face the tables start at 60 and the file is 152 bytes long. Cutting 40 leaves
        // 112, which ends inside 'head' (60 to 114), while the directory is still whole.
        var cut = Assert.Throws<InvalidDataException>(() => FontFile.ExtractFace(collection.AsSpan(0, collection.Length - 40), 0));
        Assert.Contains("cut short", cut.Message);

        Assert.Throws<InvalidDataException>(() => FontFile.ExtractFace("OTTO"u8.ToArray(), 0));
        // A table inside the first bytes would be overwritten by the face's directory laid over them.
        var overlapping = (byte[])collection.Clone();
        // Byte 36 is the offset field of the first table record: 12 for the header, 4 for the
        // single face offset, 12 for the directory's own header, then 8 past the tag and checksum.
        // The value 20 puts the table inside the 44 bytes that the directory would cover.
        BinaryPrimitives.WriteUInt32BigEndian(overlapping.AsSpan(12 + 4 + 12 + 8), 20);
        Assert.Contains("within the 44 bytes", Assert.Throws<InvalidDataException>(() => FontFile.StandAloneDirectory(overlapping, 0)).Message);

        using var folder = new TempFolder();
        // The face's directory begins at byte 16 and its first record at 28, so 30 bytes break off
        // within that record.
        File.WriteAllBytes(folder.File("cut.ttc"), collection.AsSpan(0, 30).ToArray());
        Assert.Throws<InvalidDataException>(() => FontData.Open(folder.File("cut.ttc")));

        // Extraction accepts a face without 'head'; the missing table is reported only when the
        // metrics are read.
        var noHead = FontFile.ExtractFace(Collection([("hhea", new byte[36])]), 0);
        Assert.Contains("'head'", Assert.Throws<InvalidDataException>(() => FontFile.ReadMetrics(noHead)).Message);
    }
}
