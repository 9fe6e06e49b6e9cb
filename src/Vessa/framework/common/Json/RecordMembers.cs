using System.Reflection;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace KQ;

/// <summary>
/// Decides which members of a record are stored and in which order: fields and members marked
/// <see cref="JsonIncludeAttribute"/>, base class first, each class's members in declaration order.
/// </summary>
internal static class RecordMembers
{
    private const BindingFlags DeclaredInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static void Arrange(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object || typeInfo.Properties.Count == 0)
        {
            return;
        }

        var stored = new List<(JsonPropertyInfo Member, int Depth, int Position)>(typeInfo.Properties.Count);
        foreach (var member in typeInfo.Properties)
        {
            switch (member.AttributeProvider)
            {
                case FieldInfo field:
                    stored.Add((member, DepthOf(field.DeclaringType), field.MetadataToken));
                    break;
                case PropertyInfo property when property.IsDefined(typeof(JsonIncludeAttribute), inherit: true):
                    stored.Add((member, DepthOf(property.DeclaringType), PositionOf(property)));
                    break;
            }
        }

        stored.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Position.CompareTo(b.Position));
        typeInfo.Properties.Clear();
        for (var i = 0; i < stored.Count; i++)
        {
            stored[i].Member.Order = i;
            typeInfo.Properties.Add(stored[i].Member);
        }
    }

    private static int DepthOf(Type? type)
    {
        var depth = 0;
        for (var current = type?.BaseType; current is not null; current = current.BaseType)
        {
            depth++;
        }

        return depth;
    }

    /// <summary>
    /// Fields are numbered in declaration order. An auto-property sits where its compiler-made field sits, so it
    /// keeps its place among the fields; any other property comes after the fields of its class.
    /// </summary>
    private static int PositionOf(PropertyInfo property)
    {
        var backingField = property.DeclaringType?.GetField($"<{property.Name}>k__BackingField", DeclaredInstance);
        return backingField?.MetadataToken ?? property.MetadataToken;
    }
}
