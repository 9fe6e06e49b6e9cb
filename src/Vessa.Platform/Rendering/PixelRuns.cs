using System.Buffers.Binary;

namespace Vessa.Platform;

/// <summary>
/// RGBA pixels kept as runs of one colour, row by row. A picture drawn in code (flat colours, soft edges, a lot of
/// clear) takes a few per cent of its RGBA bytes this way, and any band of its rows comes back without the others.
/// </summary>
internal sealed class PixelRuns
{
    // One run: how many pixels (1 to the row's width) and their colour, the RGBA bytes read as one little-endian word.
    private readonly ushort[] lengths;
    private readonly uint[] colours;

    // The first run of each row; one more entry at the end.
    private readonly int[] rowStarts;

    private PixelRuns(int width, int height, ushort[] lengths, uint[] colours, int[] rowStarts, bool isGray)
    {
        Width = width;
        Height = height;
        this.lengths = lengths;
        this.colours = colours;
        this.rowStarts = rowStarts;
        IsGray = isGray;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Whether every pixel has equal red, green and blue.</summary>
    public bool IsGray { get; }

    /// <summary>The bytes the runs take.</summary>
    public long Bytes => (lengths.Length * sizeof(ushort)) + (colours.Length * sizeof(uint)) + (rowStarts.Length * sizeof(int));

    /// <summary>
    /// The runs of <paramref name="rgba"/> (rows of <paramref name="width"/> pixels), or null when they would not take
    /// at most half its bytes (a photograph, noise): such pixels are better kept as they are.
    /// </summary>
    public static PixelRuns? Pack(ReadOnlySpan<byte> rgba, int width, int height)
    {
        Texture.RequireSize(width, height);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{width}×{height} pixels take {width * height * 4} bytes of RGBA, not {rgba.Length}.", nameof(rgba));
        }

        var runCount = 0L;
        for (var y = 0; y < height; y++)
        {
            runCount += CountRuns(rgba.Slice(y * width * 4, width * 4));
        }

        var packedBytes = (runCount * (sizeof(ushort) + sizeof(uint))) + ((height + 1L) * sizeof(int));
        if (packedBytes > rgba.Length / 2)
        {
            return null;
        }

        var lengths = new ushort[runCount];
        var colours = new uint[runCount];
        var rowStarts = new int[height + 1];
        var run = 0;
        var gray = true;
        for (var y = 0; y < height; y++)
        {
            rowStarts[y] = run;
            var row = rgba.Slice(y * width * 4, width * 4);
            var x = 0;
            while (x < width)
            {
                var colour = BinaryPrimitives.ReadUInt32LittleEndian(row[(x * 4)..]);
                var end = x + 1;
                while (end < width && BinaryPrimitives.ReadUInt32LittleEndian(row[(end * 4)..]) == colour)
                {
                    end++;
                }

                gray &= IsGrayColour(colour);
                lengths[run] = (ushort)(end - x);
                colours[run] = colour;
                run++;
                x = end;
            }
        }

        rowStarts[height] = run;
        return new PixelRuns(width, height, lengths, colours, rowStarts, gray);
    }

    /// <summary>Writes rows <paramref name="firstRow"/>, … as RGBA into <paramref name="destination"/>, as many as it holds whole.</summary>
    public void CopyRows(int firstRow, Span<byte> destination)
    {
        var rowBytes = Width * 4;
        var rows = destination.Length / rowBytes;
        if (destination.Length % rowBytes != 0 || firstRow < 0 || rows > Height - firstRow)
        {
            throw new ArgumentOutOfRangeException(nameof(firstRow), $"Rows {firstRow} to {firstRow + rows} in {destination.Length} bytes are not whole rows of the {Width}×{Height} pixels.");
        }

        var at = 0;
        for (var run = rowStarts[firstRow]; run < rowStarts[firstRow + rows]; run++)
        {
            var colour = colours[run];
            for (var end = at + (lengths[run] * 4); at < end; at += 4)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(destination[at..], colour);
            }
        }
    }

    /// <summary>The RGBA bytes of pixel (<paramref name="x"/>, <paramref name="y"/>), read as one little-endian word.</summary>
    public uint GetPixel(int x, int y)
    {
        var run = rowStarts[y];
        for (var start = 0; ; run++)
        {
            start += lengths[run];
            if (x < start)
            {
                return colours[run];
            }
        }
    }

    private static int CountRuns(ReadOnlySpan<byte> row)
    {
        var runs = 1;
        for (var i = 4; i < row.Length; i += 4)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(row[i..]) != BinaryPrimitives.ReadUInt32LittleEndian(row[(i - 4)..]))
            {
                runs++;
            }
        }

        return runs;
    }

    private static bool IsGrayColour(uint rgba)
    {
        var red = rgba & 0xFF;
        return red == ((rgba >> 8) & 0xFF) && red == ((rgba >> 16) & 0xFF);
    }
}
