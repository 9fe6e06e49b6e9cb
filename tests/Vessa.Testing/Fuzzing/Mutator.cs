/*
 * Turns valid samples into the damaged inputs that DecoderFuzz seals and decodes. Next makes plain
 * noise or passes one sample through Mutate one to three times, each round working on the last
 * one's result; GrowCount does the integer overwrites. Nothing is kept between calls and the
 * Random decides each choice, so adding, removing or reordering a draw changes what a known seed
 * and input number produce. The samples are shared between calls and stay unchanged, because
 * Mutate works on a clone.
 */
using System.Buffers.Binary;

namespace Vessa.Tests.Support.Fuzzing;

/// <summary>
/// Makes damaged variants of valid samples: bit flips, odd byte values, cuts, splices of two samples, grown counts
/// (a little- or big-endian integer or a 7-bit length set to a large value), repeated and inserted runs, and plain
/// random bytes. Everything comes from the <see cref="Random"/> it is given, so a seed and an input number replay it.
/// </summary>
public static class Mutator
{
    private static readonly byte[] OddBytes = [0x00, 0x01, 0x7F, 0x80, 0xFE, 0xFF, (byte)'"', (byte)'{', (byte)'\\', (byte)'\n'];
    /// <summary>
    /// GrowCount's casts keep the low bits of these: 65536 becomes 0 in two bytes, and the largest
    /// long becomes -1 in four.
    /// </summary>
    private static readonly long[] LargeCounts = [-1, int.MinValue, int.MaxValue, 0x10000000, 1 << 20, 65536, 0x7FFF_FFFF_FFFF_FFFF, 256];

    /// <summary>One input: a sample with one to three mutations, or (one time in sixteen) random bytes; what was done goes to <paramref name="steps"/>.</summary>
    public static byte[] Next(Random random, IReadOnlyList<byte[]> samples, List<string> steps)
    {
        ArgumentNullException.ThrowIfNull(random);
        ArgumentOutOfRangeException.ThrowIfZero(samples.Count);
        if (random.Next(16) == 0)
        {
            var noise = new byte[random.Next(0, 600)];
            random.NextBytes(noise);
            steps.Add($"random {noise.Length} bytes");
            return noise;
        }

        var input = samples[random.Next(samples.Count)];
        // At least one round runs, so the array returned is never the caller's own sample.
        for (var rounds = 1 + random.Next(3); rounds > 0; rounds--)
        {
            input = Mutate(random, input, samples, steps);
        }

        return input;
    }

    private static byte[] Mutate(Random random, byte[] input, IReadOnlyList<byte[]> samples, List<string> steps)
    {
        // An earlier cut or splice can leave nothing, and the positions drawn below need at least
        // one byte.
        if (input.Length == 0)
        {
            steps.Add("grow empty");
            return [OddBytes[random.Next(OddBytes.Length)]];
        }

        var bytes = (byte[])input.Clone();
        switch (random.Next(8))
        {
            case 0:
                for (var flips = 1 + random.Next(8); flips > 0; flips--)
                {
                    // Bits are numbered across the whole array: bit 13 is in byte 1 with mask
                    // 0x20. A bit drawn twice is flipped back.
                    var bit = random.Next(bytes.Length * 8);
                    bytes[bit / 8] ^= (byte)(1 << (bit % 8));
                }

                steps.Add("flip bits");
                return bytes;
            case 1:
                for (var sets = 1 + random.Next(4); sets > 0; sets--)
                {
                    bytes[random.Next(bytes.Length)] = OddBytes[random.Next(OddBytes.Length)];
                }

                steps.Add("odd bytes");
                return bytes;
            case 2:
                // The draw stays below the length, so at least one byte goes; a cut at 0 leaves an
                // empty array.
                var cut = random.Next(bytes.Length);
                steps.Add($"cut at {cut}");
                return bytes[..cut];
            case 3:
                var start = random.Next(bytes.Length);
                // Drops from one byte to a quarter of the input. With 100 bytes, start 90 and a
                // draw of 20, the end would be 111 and is held to 100, so ten bytes go.
                var end = Math.Min(bytes.Length, start + 1 + random.Next(Math.Max(1, bytes.Length / 4)));
                steps.Add($"drop {start}..{end}");
                return [.. bytes.AsSpan(0, start), .. bytes.AsSpan(end)];
            case 4:
                // The second part comes from an undamaged sample, possibly the same one. Either
                // part can be empty, since both positions may equal the length.
                var other = samples[random.Next(samples.Count)];
                var head = random.Next(bytes.Length + 1);
                var tail = random.Next(other.Length + 1);
                steps.Add($"splice {head} + other from {tail}");
                return [.. bytes.AsSpan(0, head), .. other.AsSpan(tail)];
            case 5:
                return GrowCount(random, bytes, steps);
            case 6:
                var from = random.Next(bytes.Length);
                // Held to the bytes left after the start; with eight copies of 64 bytes, a round
                // adds at most 512.
                var length = Math.Min(bytes.Length - from, 1 + random.Next(64));
                var at = random.Next(bytes.Length + 1);
                var copies = 1 + random.Next(8);
                var run = new List<byte>(bytes.Length + (length * copies));
                run.AddRange(bytes.AsSpan(0, at));
                for (var copy = 0; copy < copies; copy++)
                {
                    run.AddRange(bytes.AsSpan(from, length));
                }

                run.AddRange(bytes.AsSpan(at));
                steps.Add($"repeat {from}+{length} x{copies} at {at}");
                return run.ToArray();
            default:
                var inserted = new byte[1 + random.Next(16)];
                random.NextBytes(inserted);
                var where = random.Next(bytes.Length + 1);
                steps.Add($"insert {inserted.Length} at {where}");
                return [.. bytes.AsSpan(0, where), .. inserted, .. bytes.AsSpan(where)];
        }
    }

    private static byte[] GrowCount(Random random, byte[] bytes, List<string> steps)
    {
        var value = LargeCounts[random.Next(LargeCounts.Length)];
        var width = random.Next(3) switch { 0 => 8, 1 => 2, _ => 4 };
        // There is no room for the integer, so zero bytes are appended instead of overwriting
        // anything.
        if (bytes.Length < width)
        {
            steps.Add("grow short");
            return [.. bytes, .. new byte[width]];
        }

        // The +1 lets the integer end on the last byte; when length and width are equal, 0 is the
        // only position.
        var at = random.Next(bytes.Length - width + 1);
        var span = bytes.AsSpan(at, width);
        var bigEndian = random.Next(2) == 0;
        switch (width)
        {
            case 8 when bigEndian:
                BinaryPrimitives.WriteInt64BigEndian(span, value);
                break;
            case 8:
                BinaryPrimitives.WriteInt64LittleEndian(span, value);
                break;
            case 2 when bigEndian:
                BinaryPrimitives.WriteInt16BigEndian(span, (short)value);
                break;
            case 2:
                BinaryPrimitives.WriteInt16LittleEndian(span, (short)value);
                break;
            default:
                if (random.Next(3) == 0)
                {
                    // A 7-bit encoded length: four continuation bytes, then the high bits.
                    span[0] = span[1] = span[2] = 0xFF;
                    // The three 0xFF bytes give 21 set bits and 0x8F adds 15 << 21, which makes
                    // 33,554,431 so far. Its top bit is set too, so a reader goes on into whatever
                    // byte follows, or runs out of input at the end of the array.
                    span[3] = 0x8F;
                }
                else if (bigEndian)
                {
                    BinaryPrimitives.WriteInt32BigEndian(span, (int)value);
                }
                else
                {
                    BinaryPrimitives.WriteInt32LittleEndian(span, (int)value);
                }

                break;
        }

        steps.Add($"count {value} ({width} bytes{(bigEndian ? ", big-endian" : "")}) at {at}");
        return bytes;
    }
}
