using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace KQ;

/// <summary>
/// The one JSON reader and writer of records in the whole system.
/// A record's stored members are its fields (public ones, and non-public ones marked
/// <see cref="System.Text.Json.Serialization.JsonIncludeAttribute"/>) plus properties marked that way; other properties
/// are views over fields and are neither written nor read. Members are written compactly, base-class members first,
/// each class's members in declaration order, under their own names. Reading matches members by name, ignores
/// unknown ones and leaves the constructor's value in every field without a member.
/// </summary>
public static class JsonText
{
    /// <summary>The serializer options behind every read and write; read-only.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    /// <summary>The compact JSON text of <paramref name="record"/>, written as its run-time type.</summary>
    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return JsonSerializer.Serialize(record, record.GetType(), Options);
    }

    /// <summary>A new <typeparamref name="T"/> read from <paramref name="json"/>; none for the JSON literal null.</summary>
    /// <exception cref="JsonException">The text is not JSON of a <typeparamref name="T"/>.</exception>
    public static T? FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<T>(WithoutNulTail(json), Options);
    }

    /// <summary>
    /// A new record of <paramref name="type"/> read from <paramref name="json"/>. Its shape matches
    /// <see cref="Vessa.Platform.ResourceStore.JsonReader"/>, so the app hands its resources to this reader with
    /// <c>world.Resources.JsonReader = JsonText.FromJson;</c>.
    /// </summary>
    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        return JsonSerializer.Deserialize(WithoutNulTail(json), type, Options);
    }

    /// <summary>
    /// Sets the members of <paramref name="record"/> that <paramref name="json"/> holds; members the text does not
    /// hold keep their current values. Nothing is changed when the text cannot be read.
    /// </summary>
    /// <exception cref="JsonException">The text is not a JSON object of the record's members.</exception>
    public static void Overwrite(string json, object record)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(record);
        var type = record.GetType();
        if (type.IsValueType)
        {
            throw new ArgumentException("Only class records can be overwritten in place.", nameof(record));
        }

        using var document = JsonDocument.Parse(WithoutNulTail(json).ToString(), DocumentOptions);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"The JSON text is not an object of {type.Name}.");
        }

        // Read every member first so a bad member leaves the record untouched.
        var values = new List<(JsonPropertyInfo Member, object? Value)>();
        foreach (var member in Options.GetTypeInfo(type).Properties)
        {
            if (member.Set is not null && document.RootElement.TryGetProperty(member.Name, out var element))
            {
                values.Add((member, element.Deserialize(member.PropertyType, Options)));
            }
        }

        foreach (var (member, value) in values)
        {
            member.Set!(record, value);
        }
    }

    /// <summary>
    /// Zero-padded ciphertext decrypts to the text followed by NUL characters, which a JSON parser rejects;
    /// every read drops them here.
    /// </summary>
    internal static ReadOnlySpan<char> WithoutNulTail(string json) => json.AsSpan().TrimEnd('\0');

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            // Texts go to save entries, request bodies and logs, never into HTML: keep '+', '<' and non-ASCII as they are.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { RecordMembers.Arrange } },
        };
        options.MakeReadOnly();
        return options;
    }
}
