/*
 * Checks the 128-bit hash that names archive versions, in its text form and in its computation.
 * Parsing must undo ToString, and the string, byte and stream forms of Compute must agree on the
 * same UTF-8 bytes. The zero value stands for no hash and is not valid.
 */
using Vessa.Platform;

namespace Vessa.Tests.Platform.Bundles;

public sealed class Hash128Tests
{
    [Fact]
    public void TheTextFormIs32DigitsFirstWordFirstAndParsesBackInEitherCase()
    {
        // Each of the four words prints as eight digits with its leading zeros, so the third word,
        // 0, becomes 00000000.
        var hash = new Hash128(0x01234567, 0x89abcdef, 0, 0xFFFFFFFF);

        Assert.Equal("0123456789abcdef00000000ffffffff", hash.ToString());
        Assert.Equal(hash, Hash128.Parse("0123456789ABCDEF00000000FFFFFFFF"));
        Assert.True(Hash128.TryParseUtf8("0123456789ABCDEF00000000ffffffff"u8, out var fromBytes));
        Assert.Equal(hash, fromBytes);
        var computed = Hash128.Compute("bundles/trees");
        Assert.Equal(computed, Hash128.Parse(computed.ToString()));
    }

    [Fact]
    public void ComputingIsXxHash128OfTheUtf8BytesAndTheZeroHashIsNoHash()
    {
        Assert.Equal(Hash128.Compute("ä"u8.ToArray()), Hash128.Compute("ä"));
        Assert.Equal(Hash128.Compute(new MemoryStream("ä"u8.ToArray())), Hash128.Compute("ä"));
        Assert.NotEqual(Hash128.Compute("a"), Hash128.Compute("A"));
        Assert.True(Hash128.Compute("").IsValid);
        Assert.False(Hash128.Zero.IsValid);
        var longText = new string('x', 5000);
        Assert.Equal(Hash128.Compute(System.Text.Encoding.UTF8.GetBytes(longText)), Hash128.Compute(longText));
    }

    [Theory]
    [InlineData("")]
    [InlineData("0123456789abcdef00000000ffffffff0")]
    [InlineData("0123456789abcdef00000000fffffff")]
    [InlineData("0123456789abcdeg00000000ffffffff")]
    [InlineData("+123456789abcdef00000000ffffffff")]
    [InlineData("0x23456789abcdef00000000ffffffff")]
    [InlineData(" 123456789abcdef00000000ffffffff")]
    public void AMalformedTextIsAClearError(string text)
    {
        // The cases with a sign, a 0x prefix or a leading space are 32 characters long, so a
        // length check alone would let them through.
        var error = Assert.Throws<FormatException>(() => Hash128.Parse(text));
        Assert.Contains("32 hexadecimal digits", error.Message);
        Assert.False(Hash128.TryParse(text, out _));
        Assert.False(Hash128.TryParseUtf8(System.Text.Encoding.UTF8.GetBytes(text), out _));
    }
}
