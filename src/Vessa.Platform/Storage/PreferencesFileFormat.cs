using System.Text.Json;

namespace Vessa.Platform;

/// <summary>The stored form of the preferences: one JSON object whose values are all strings.</summary>
internal static class PreferencesFileFormat
{
    /// <summary>Reads the entries; <see cref="InvalidDataException"/> says what is wrong, never what the entries hold.</summary>
    public static Dictionary<string, string> Parse(ReadOnlyMemory<byte> content)
    {
        var bytes = SkipByteOrderMark(content);
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("does not hold a JSON object");
            }

            var entries = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    throw new InvalidDataException("holds an entry that is not a string");
                }

                entries[property.Name] = property.Value.GetString()!;
            }

            return entries;
        }
        catch (Exception exception) when (exception is JsonException or InvalidOperationException)
        {
            // The parser's message can quote the file's text, so it is not passed on.
            throw new InvalidDataException("is not valid JSON");
        }
    }

    public static byte[] Serialize(IReadOnlyDictionary<string, string> entries)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var key in entries.Keys.Order(StringComparer.Ordinal))
            {
                writer.WriteString(key, entries[key]);
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static ReadOnlyMemory<byte> SkipByteOrderMark(ReadOnlyMemory<byte> content)
        => content.Span.StartsWith("\uFEFF"u8) ? content[3..] : content;
}
