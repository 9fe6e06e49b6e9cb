/*
 * Turns text, bytes or streams into a 128-bit value and converts that value to and from text. The
 * Compute overloads end in the same split of a 128-bit integer into four words, highest bits in
 * U0, so equal content gives equal hashes whichever overload is used. ToString writes the words in
 * that order, and both parsers cut their input into four groups of eight digits to match. A change
 * to word order or digit width therefore has to be made in hashing, formatting and parsing
 * together.
 */
using System.Buffers;
using System.Globalization;
using System.IO.Hashing;
using System.Text;

namespace Vessa.Platform;

/// <summary>
/// The engine's 128-bit hash (XxHash128), four 32-bit words. Its text form is 32 lower-case hexadecimal digits, the
/// first word's digits first; <see cref="Parse"/> reads that form back (letter case aside). The zero hash stands for
/// "no hash".
/// </summary>
public readonly record struct Hash128(uint U0, uint U1, uint U2, uint U3)
{
    public const int TextLength = 32;

    public static Hash128 Zero => default;

    /// <summary>
    /// The OR is zero only when all four words are zero, so a single set bit anywhere makes the
    /// hash valid.
    /// </summary>
    public bool IsValid => (U0 | U1 | U2 | U3) != 0;

    /// <summary>The hash of a text's UTF-8 bytes.</summary>
    public static Hash128 Compute(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var byteCount = Encoding.UTF8.GetByteCount(text);
        // Short texts are encoded on the stack; above 512 bytes a pooled array is used, which
        // keeps stack use bounded.
        if (byteCount <= 512)
        {
            Span<byte> bytes = stackalloc byte[byteCount];
            Encoding.UTF8.GetBytes(text, bytes);
            return Compute(bytes);
        }

        var rented = ArrayPool<byte>.Shared.Rent(byteCount);
        try
        {
            var written = Encoding.UTF8.GetBytes(text, rented);
            // A rented array may be longer than asked for, so only the written part is hashed;
            // leftover bytes would change the result.
            return Compute(rented.AsSpan(0, written));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>The hash of some bytes.</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> data)
    {
        var value = XxHash128.HashToUInt128(data);
        var high = (ulong)(value >> 64);
        var low = (ulong)value;
        // Casting to uint keeps the low 32 bits: a high half of 0x0000000100000002 gives U0 = 1
        // and U1 = 2.
        return new Hash128((uint)(high >> 32), (uint)high, (uint)(low >> 32), (uint)low);
    }

    /// <summary>The hash of a whole stream, read to its end.</summary>
    public static Hash128 Compute(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var hasher = new XxHash128();
        // Reads from the stream's current position and leaves the stream open.
        hasher.Append(stream);
        var value = hasher.GetCurrentHashAsUInt128();
        var high = (ulong)(value >> 64);
        var low = (ulong)value;
        return new Hash128((uint)(high >> 32), (uint)high, (uint)(low >> 32), (uint)low);
    }

    /// <summary>Reads the 32-digit text form.</summary>
    /// <exception cref="FormatException">The text is not exactly 32 hexadecimal digits; the message quotes at most its start.</exception>
    public static Hash128 Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (TryParse(text, out var hash))
        {
            return hash;
        }

        var shown = text.Length > 40 ? text[..40] + "…" : text;
        throw new FormatException(
            $"\"{shown}\" is not a 128-bit hash: expected {TextLength} hexadecimal digits, got {text.Length} characters.");
    }

    /// <summary>
    /// On failure the hash is zero, but 32 zeros parse successfully to that same value, so the
    /// return value must be checked.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Hash128 hash)
    {
        hash = default;
        if (text.Length != TextLength)
        {
            return false;
        }

        Span<uint> words = stackalloc uint[4];
        for (var i = 0; i < 4; i++)
        {
            var digits = text.Slice(i * 8, 8);
            foreach (var c in digits)
            {
                if (!char.IsAsciiHexDigit(c))
                {
                    return false;
                }
            }

            // Cannot throw here: the digits are already checked, and eight of them fill exactly 32
            // bits.
            words[i] = uint.Parse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        }

        hash = new Hash128(words[0], words[1], words[2], words[3]);
        return true;
    }

    /// <summary>Reads the 32-digit text form from its UTF-8 bytes (no text is made on the way).</summary>
    public static bool TryParseUtf8(ReadOnlySpan<byte> text, out Hash128 hash)
    {
        hash = default;
        // The length test comes first because the slices after it would throw on shorter input.
        if (text.Length != TextLength
            || !TryWord(text[..8], out var u0) || !TryWord(text[8..16], out var u1)
            || !TryWord(text[16..24], out var u2) || !TryWord(text[24..], out var u3))
        {
            return false;
        }

        hash = new Hash128(u0, u1, u2, u3);
        return true;
    }

    private static readonly sbyte[] HexDigits = MakeHexDigits();

    private static bool TryWord(ReadOnlySpan<byte> digits, out uint word)
    {
        var table = HexDigits;
        var value = 0u;
        word = 0;
        foreach (var c in digits)
        {
            // A byte index always falls within the 256 entries, so non-ASCII bytes simply find -1.
            int digit = table[c];
            if (digit < 0)
            {
                return false;
            }

            // Each digit shifts the earlier ones up four bits: "0000001f" reaches 1, then 1 * 16 +
            // 15 = 31.
            value = (value << 4) | (uint)digit;
        }

        word = value;
        return true;
    }

    private static sbyte[] MakeHexDigits()
    {
        var table = new sbyte[256];
        // Zero is a real digit value, so -1 marks bytes that are not digits.
        Array.Fill(table, (sbyte)-1);
        for (var c = '0'; c <= '9'; c++)
        {
            table[c] = (sbyte)(c - '0');
        }

        for (var c = 'a'; c <= 'f'; c++)
        {
            table[c] = (sbyte)(c - 'a' + 10);
            table[char.ToUpperInvariant(c)] = (sbyte)(c - 'a' + 10);
        }

        return table;
    }

    public override string ToString() => string.Create(TextLength, this, static (span, hash) =>
    {
        // x8 pads with leading zeros, so 31 becomes "0000001f" and each word fills its eight
        // characters.
        hash.U0.TryFormat(span[..8], out _, "x8", CultureInfo.InvariantCulture);
        hash.U1.TryFormat(span[8..16], out _, "x8", CultureInfo.InvariantCulture);
        hash.U2.TryFormat(span[16..24], out _, "x8", CultureInfo.InvariantCulture);
        hash.U3.TryFormat(span[24..], out _, "x8", CultureInfo.InvariantCulture);
    });
}
