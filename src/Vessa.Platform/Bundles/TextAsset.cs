using System.Text;

namespace Vessa.Platform;

/// <summary>A text or data file loaded as it is: its bytes, and those bytes read as UTF-8.</summary>
public sealed class TextAsset
{
    private readonly byte[] bytes;
    private string? text;

    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        this.bytes = bytes;
    }

    public string Name { get; }

    public ReadOnlySpan<byte> Bytes => bytes;

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string Text => text ??= Encoding.UTF8.GetString(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes);

    public override string ToString() => Name;
}
