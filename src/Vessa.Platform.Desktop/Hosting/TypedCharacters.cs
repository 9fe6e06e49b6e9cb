using System.Text;

namespace Vessa.Platform.Desktop;

/// <summary>Hands typed Unicode code points to the engine's input as UTF-16 characters.</summary>
public static class TypedCharacters
{
    /// <summary>Types one code point: one character, or a surrogate pair beyond the basic plane; invalid ones are dropped.</summary>
    public static void Type(InputState input, int codePoint)
    {
        if (!Rune.IsValid(codePoint))
        {
            return;
        }

        Span<char> buffer = stackalloc char[2];
        var length = new Rune(codePoint).EncodeToUtf16(buffer);
        for (var i = 0; i < length; i++)
        {
            input.TypeCharacter(buffer[i]);
        }
    }
}
