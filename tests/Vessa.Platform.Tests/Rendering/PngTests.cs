/*
 * Checks PNG decoding and encoding through Texture, mostly on files that PngFixture builds byte by
 * byte. The fixture filters the given rows, compresses them and wraps them in chunks with
 * checksums, so a test can choose the colour type, bit depth, filter or a false size. Files store
 * the top row first while a Texture has row 0 at the bottom, so the expected rows are swapped. The
 * last test loads files through the host's resources, where a failure becomes null and a log entry
 * instead of an exception.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Vessa.Platform;

namespace Vessa.Tests.Platform.Rendering;

public sealed class PngTests
{
    // A 3×2 image, top row first as stored in the file: red, green, blue / white, half-transparent grey, black.
    private static readonly byte[][] RgbaRowsTopDown =
    [
        [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255],
        [255, 255, 255, 255, 128, 128, 128, 100, 0, 0, 0, 255],
    ];

    /// <summary>
    /// These are the five row filters PNG defines: none, left, up, average and Paeth.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryRowFilterDecodesToTheSamePixelsWithRowsBottomUp(byte filter)
    {
        var png = PngFixture.Build(3, 2, colorType: 6, bitDepth: 8, RgbaRowsTopDown, filter);

        var texture = Texture.DecodePng(png);

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(Color.FromBytes(255, 255, 255), texture.GetPixel(0, 0)); // file's bottom row
        Assert.Equal(Color.FromBytes(128, 128, 128, 100), texture.GetPixel(1, 0));
        Assert.Equal(Color.Red, texture.GetPixel(0, 1));
        Assert.Equal(Color.Blue, texture.GetPixel(2, 1));
    }

    [Fact]
    public void OtherColourTypesBecomeRgba()
    {
        // There is no alpha in this type, so each pixel gets 255.
        var rgb = PngFixture.Build(2, 1, colorType: 2, bitDepth: 8, [[10, 20, 30, 40, 50, 60]], filter: 4);
        Assert.Equal(new byte[] { 10, 20, 30, 255, 40, 50, 60, 255 }, Texture.DecodePng(rgb).Pixels.ToArray());

        var greyAlpha = PngFixture.Build(2, 1, colorType: 4, bitDepth: 8, [[7, 200, 9, 0]], filter: 1);
        Assert.Equal(new byte[] { 7, 7, 7, 200, 9, 9, 9, 0 }, Texture.DecodePng(greyAlpha).Pixels.ToArray());

        // Samples of 16 bits are stored high byte first and only that byte is kept: 0x1234 becomes
        // 0x12.
        var wide = PngFixture.Build(1, 1, colorType: 2, bitDepth: 16, [[0x12, 0x34, 0xAB, 0xCD, 0xFF, 0x00]], filter: 2);
        Assert.Equal(new byte[] { 0x12, 0xAB, 0xFF, 255 }, Texture.DecodePng(wide).Pixels.ToArray());

        // Index 1 is the second palette colour, (4, 5, 6). The alpha list covers index 0 only, and
        // entries past its end are opaque.
        var paletted = PngFixture.Build(3, 1, colorType: 3, bitDepth: 8, [[1, 0, 1]], filter: 0, palette: [1, 2, 3, 4, 5, 6], paletteAlpha: [9]);
        Assert.Equal(new byte[] { 4, 5, 6, 255, 1, 2, 3, 9, 4, 5, 6, 255 }, Texture.DecodePng(paletted).Pixels.ToArray());

        // One byte holds two pixels, the high half first: 1 and 15. Scaling by 17 spreads 0–15
        // over 0–255, giving 17 and 255.
        var fourBitGrey = PngFixture.Build(2, 1, colorType: 0, bitDepth: 4, [[0x1F]], filter: 0);
        Assert.Equal(new byte[] { 17, 17, 17, 255, 255, 255, 255, 255 }, Texture.DecodePng(fourBitGrey).Pixels.ToArray());
    }

    [Fact]
    public void InterlacedFilesDecodeToTheSamePixels()
    {
        // A 2×2 image in Adam7 order: pass 1 holds (0, 0), pass 6 holds (1, 0), pass 7 the whole second row.
        var interlaced = PngFixture.Build(2, 2, colorType: 2, bitDepth: 8, [[1, 1, 1], [2, 2, 2], [3, 3, 3, 4, 4, 4]], filter: 0, interlace: 1);

        var texture = Texture.DecodePng(interlaced);

        Assert.Equal(Color.FromBytes(1, 1, 1), texture.GetPixel(0, 1)); // top row of the file
        Assert.Equal(Color.FromBytes(2, 2, 2), texture.GetPixel(1, 1));
        Assert.Equal(Color.FromBytes(3, 3, 3), texture.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(4, 4, 4), texture.GetPixel(1, 0));
    }

    [Fact]
    public void EncodedTexturesDecodeToTheSamePixels()
    {
        // All sixteen bytes differ, so a swapped channel, column or row would show.
        var texture = Texture.FromPixels(2, 2, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16]);
        var copy = Texture.DecodePng(texture.EncodePng());
        Assert.Equal(texture.Pixels.ToArray(), copy.Pixels.ToArray());

        var version = copy.Version;
        copy.SetPixel(1, 1, Color.White);
        Assert.Equal(version + 1, copy.Version);
        // Columns run from 0 to 1, so 2 is the first one outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => copy.GetPixel(2, 0));
    }

    [Fact]
    public void BadAndUnsupportedFilesAreRejectedSayingWhy()
    {
        var good = PngFixture.Build(3, 2, colorType: 6, bitDepth: 8, RgbaRowsTopDown, filter: 0);
        // A copy, because the undamaged file is decoded again below.
        var damaged = (byte[])good.Clone();
        // Offset 20 follows the signature (8), the chunk's length and type (8) and the width (4).
        damaged[20] ^= 0x01; // the height's top byte: 2 becomes 16777218
        // The header promises two rows but the data holds one, so the pixels run out early.
        var truncatedData = PngFixture.Build(3, 2, colorType: 6, bitDepth: 8, [RgbaRowsTopDown[0]], filter: 0, declaredHeight: 2);

        (byte[] File, string Message)[] cases =
        [
            ("GIF89a"u8.ToArray(), "Not a PNG file"),
            (good[..20], "ends inside its header"),
            (damaged, "claims a size of 3×16777218"),
            (good[..45], "cut short"),
            (truncatedData, "could not be decoded"),
            (PngFixture.Build(1, 1, colorType: 6, bitDepth: 8, [[0, 0, 0, 0]], filter: 0, declaredWidth: 100_000), "claims a size of 100000×1"),
            (PngFixture.Build(1, 1, colorType: 6, bitDepth: 8, [[0, 0, 0, 0]], filter: 9), "could not be decoded"),
        ];
        // The cuts land in different places: 20 bytes stop before the height, while 45 pass the
        // header chunk's end at 33 and stop four bytes into the pixel data.
        foreach (var (file, message) in cases)
        {
            var error = Assert.Throws<InvalidDataException>(() => Texture.DecodePng(file));
            Assert.Contains(message, error.Message);
        }

        var texture = Texture.DecodePng(good);
        // A failed load must leave the texture as it was, which the size check below confirms.
        Assert.Throws<InvalidDataException>(() => texture.LoadImage(damaged));
        Assert.Equal((3, 2), (texture.Width, texture.Height));
    }

    [Fact]
    public void ResourcesLoadTexturesFromPngFilesAndReportDamagedOnes()
    {
        var folder = Directory.CreateTempSubdirectory("vessa-textures-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "icons"));
            File.WriteAllBytes(Path.Combine(folder, "icons", "saw.png"), PngFixture.Build(3, 2, colorType: 6, bitDepth: 8, RgbaRowsTopDown, filter: 3));
            // The PNG signature and one more byte: enough to be taken for a PNG, too short for a
            // header.
            File.WriteAllBytes(Path.Combine(folder, "broken.png"), [137, 80, 78, 71, 13, 10, 26, 10, 0]);
            using var host = new HeadlessHost(resourcesFolder: folder);

            // The path is relative to the resources folder and has no extension; the last part
            // becomes the texture's name.
            var saw = host.World.Resources.Load<Texture>("icons/saw");
            Assert.NotNull(saw);
            Assert.Equal("saw", saw.Name);
            Assert.Equal(Color.Red, saw.GetPixel(0, 1));
            Assert.Null(host.World.Resources.Load<Texture>("missing"));
            // A damaged file gives null just as a missing one does, so the log entry is what tells
            // them apart.
            Assert.Null(host.World.Resources.Load<Texture>("broken"));
            Assert.Contains(host.Log, entry => entry.Level == LogLevel.Error && entry.Message.Contains("\"broken\"") && entry.Message.Contains("ends inside its header"));
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before its folder is
            // deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Writes small PNG files with a chosen row filter, for the decoder to read.</summary>
    internal static class PngFixture
    {
        /// <summary>
        /// Rows are given as packed bytes and are not checked against the width, height or depth,
        /// which lets tests build broken files. For an interlaced file the caller passes the rows
        /// of each pass in order.
        /// </summary>
        public static byte[] Build(
            int width,
            int height,
            byte colorType,
            byte bitDepth,
            byte[][] rowsTopDown,
            byte filter,
            byte[]? palette = null,
            byte[]? paletteAlpha = null,
            byte interlace = 0,
            int? declaredWidth = null,
            int? declaredHeight = null)
        {
            var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
            // Filters look back by whole bytes per pixel and by at least one: 4-bit grey gives 4 /
            // 8 = 0, raised to 1, and 16-bit RGB gives 6.
            var bpp = Math.Max(1, channels * bitDepth / 8);
            using var raw = new MemoryStream();
            byte[]? previous = null;
            foreach (var row in rowsTopDown)
            {
                raw.WriteByte(filter);
                for (var i = 0; i < row.Length; i++)
                {
                    // Neighbours outside the image count as 0. On the first row previous is null,
                    // and a comparison with its null length is false. The length test also covers
                    // interlaced passes, where a row can be longer than the one before.
                    int left = i >= bpp ? row[i - bpp] : 0, up = i < previous?.Length ? previous[i] : 0, upLeft = i >= bpp && i - bpp < previous?.Length ? previous[i - bpp] : 0;
                    // Predictions use the unfiltered bytes, which a decoder has already restored
                    // when it reaches this one. An unknown filter such as 9 predicts 0, but its
                    // number is still written.
                    var predictor = filter switch
                    {
                        1 => left,
                        2 => up,
                        3 => (left + up) / 2,
                        4 => Paeth(left, up, upLeft),
                        _ => 0,
                    };
                    // The difference wraps modulo 256: 0 after a left neighbour of 255 is stored
                    // as 1, and decoding gives 255 + 1 = 256, again 0.
                    raw.WriteByte((byte)(row[i] - predictor));
                }

                previous = row;
            }

            using var compressed = new MemoryStream();
            // The inner block closes the compressor before the result is read, since the last data
            // and the checksum are written only then.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            {
                zlib.Write(raw.ToArray());
            }

            // Bytes 10 and 11, the compression and filter methods, stay 0, the only value PNG
            // defines for them.
            var header = new byte[13];
            // A declared size changes only the header, never the rows, so the two can disagree on
            // purpose.
            BinaryPrimitives.WriteInt32BigEndian(header, declaredWidth ?? width);
            BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), declaredHeight ?? height);
            header[8] = bitDepth;
            header[9] = colorType;
            header[12] = interlace;

            using var file = new MemoryStream();
            file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
            Chunk(file, "IHDR", header);
            // PNG wants the palette before its alpha list, and both before the pixel data.
            if (palette is not null)
            {
                Chunk(file, "PLTE", palette);
            }

            if (paletteAlpha is not null)
            {
                Chunk(file, "tRNS", paletteAlpha);
            }

            Chunk(file, "IDAT", compressed.ToArray());
            Chunk(file, "IEND", []);
            return file.ToArray();
        }

        /// <summary>
        /// Picks the neighbour closest to a + b − c; ties go to left, then up. For 50, 60 and 40
        /// the estimate is 70, the distances are 20, 10 and 30, and up (60) wins. The order of ties
        /// must match the decoder's or the pixels come out wrong.
        /// </summary>
        private static int Paeth(int a, int b, int c)
        {
            var p = a + b - c;
            int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }

        /// <summary>
        /// The length counts the data alone, while the checksum covers the type and the data, which
        /// is why these two are joined first.
        /// </summary>
        private static void Chunk(Stream file, string type, byte[] data)
        {
            var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            var word = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
            file.Write(word);
            file.Write(body);
            BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(body));
            file.Write(word);
        }

        /// <summary>
        /// The CRC-32 that PNG uses, taken bit by bit from the lowest: it starts with all bits set
        /// and is inverted at the end.
        /// </summary>
        private static uint Crc32(byte[] data)
        {
            var crc = 0xFFFFFFFFu;
            foreach (var b in data)
            {
                crc ^= b;
                for (var k = 0; k < 8; k++)
                {
                    crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
                }
            }

            return ~crc;
        }
    }
}
