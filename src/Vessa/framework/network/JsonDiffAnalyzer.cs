using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using DiffPlex;

namespace KQ.Network;

/// <summary>What a line-diff entry does with its lines.</summary>
public enum DiffOperation
{
    Delete,
    Insert,
    Equal,
}

/// <summary>One entry of a line diff: an operation and its run of whole lines, each ending in "\n".</summary>
public readonly record struct DiffEntry(DiffOperation Operation, string Text);

/// <summary>
/// Compares two JSON texts for a developer: line by line after putting both into a canonical form (members sorted
/// by name, indented), or member by member; renders the result with colour mark-up for the log viewer.
/// </summary>
public static class JsonDiffAnalyzer
{
    private static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly string[] EssentialParams = ["sessionid", "pwd", "shared_key", "url_update", "uid"];

    /// <summary>Colour-marked line diff of the two texts' canonical forms: deletions cyan, insertions magenta, the rest white.</summary>
    public static string Diff(string beforeJson, string afterJson)
    {
        var text = new StringBuilder();
        foreach (var entry in DiffLineMode(Normalize(beforeJson), Normalize(afterJson)))
        {
            text.Append(entry.Operation switch
            {
                DiffOperation.Delete => "<color=cyan>",
                DiffOperation.Insert => "<color=magenta>",
                _ => "<color=white>",
            });
            text.Append(entry.Text.Trim('\n')).Append("</color>\n");
        }

        return text.ToString();
    }

    /// <summary>A minimal line diff: runs of equal, deleted and inserted lines, in order.</summary>
    public static List<DiffEntry> DiffLineMode(string text1, string text2)
    {
        ArgumentNullException.ThrowIfNull(text1);
        ArgumentNullException.ThrowIfNull(text2);
        var result = Differ.Instance.CreateLineDiffs(text1, text2, ignoreWhitespace: false);
        var entries = new List<DiffEntry>();
        var oldLine = 0;
        foreach (var block in result.DiffBlocks)
        {
            AddRun(entries, DiffOperation.Equal, result.PiecesOld, oldLine, block.DeleteStartA - oldLine);
            AddRun(entries, DiffOperation.Delete, result.PiecesOld, block.DeleteStartA, block.DeleteCountA);
            AddRun(entries, DiffOperation.Insert, result.PiecesNew, block.InsertStartB, block.InsertCountB);
            oldLine = block.DeleteStartA + block.DeleteCountA;
        }

        AddRun(entries, DiffOperation.Equal, result.PiecesOld, oldLine, result.PiecesOld.Count - oldLine);
        return entries;
    }

    /// <summary>The canonical text of a JSON object: members sorted by name at every level, indented by two spaces.</summary>
    /// <exception cref="JsonException">The text is not a JSON object.</exception>
    public static string Normalize(string json) => Normalize(ParseObject(json)).ToJsonString(Indented);

    /// <summary>A canonical copy: members in ascending (ordinal) order of their names, nested objects and arrays likewise.</summary>
    public static JsonObject Normalize(JsonObject job)
    {
        ArgumentNullException.ThrowIfNull(job);
        var sorted = new JsonObject();
        foreach (var (name, value) in job.OrderBy(static m => m.Key, StringComparer.Ordinal))
        {
            sorted[name] = Copy(value);
        }

        return sorted;
    }

    public static JsonArray Normalize(JsonArray jarr)
    {
        ArgumentNullException.ThrowIfNull(jarr);
        var copy = new JsonArray();
        foreach (var element in jarr)
        {
            copy.Add(Copy(element));
        }

        return copy;
    }

    /// <summary>The key difference of two JSON object texts.</summary>
    public static JsonObject DiffKey(string left, string right) => DiffKey(ParseObject(left), ParseObject(right));

    /// <summary>
    /// Members only on the left as "-", members only on the right as "+", and the key differences of nested objects
    /// (of arrays, their first elements) where there are any; differing plain values are not reported.
    /// </summary>
    public static JsonObject DiffKey(JsonObject left, JsonObject right)
    {
        ArgumentNullException.ThrowIfNull(left);
        ArgumentNullException.ThrowIfNull(right);
        var difference = new JsonObject();
        foreach (var (name, value) in left)
        {
            if (!right.TryGetPropertyValue(name, out var other))
            {
                difference[name] = "-";
            }
            else if (value is JsonObject leftObject && other is JsonObject rightObject)
            {
                AddIfAny(difference, name, DiffKey(leftObject, rightObject));
            }
            else if (value is JsonArray { Count: > 0 } leftArray && other is JsonArray { Count: > 0 } rightArray
                && leftArray[0] is JsonObject leftFirst && rightArray[0] is JsonObject rightFirst)
            {
                AddIfAny(difference, name, DiffKey(leftFirst, rightFirst));
            }
        }

        foreach (var (name, _) in right)
        {
            if (!left.ContainsKey(name))
            {
                difference[name] = "+";
            }
        }

        return difference;
    }

    /// <summary>The object as indented text, one colour per line: added members magenta, removed ones cyan, the rest white.</summary>
    public static string ToColoredString(JsonObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var text = new StringBuilder();
        foreach (var line in obj.ToJsonString(Indented).Split('\n'))
        {
            var trimmed = line.TrimEnd('\r').TrimEnd(',');
            text.Append(trimmed.EndsWith("\"+\"", StringComparison.Ordinal) ? "<color=magenta>"
                : trimmed.EndsWith("\"-\"", StringComparison.Ordinal) ? "<color=cyan>"
                : "<color=white>");
            text.Append(line.TrimEnd('\r')).Append("</color>\n");
        }

        return text.ToString();
    }

    /// <summary>Removes the account and connection members from the object's "data" object, in place.</summary>
    public static JsonObject ExcludeEssentialParam(JsonObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj["data"] is JsonObject data)
        {
            foreach (var name in EssentialParams)
            {
                data.Remove(name);
            }
        }

        return obj;
    }

    private static JsonObject ParseObject(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonNode.Parse(json) as JsonObject ?? throw new JsonException("The JSON text is not an object.");
    }

    private static JsonNode? Copy(JsonNode? node) => node switch
    {
        JsonObject inner => Normalize(inner),
        JsonArray array => Normalize(array),
        _ => node?.DeepClone(),
    };

    private static void AddIfAny(JsonObject difference, string name, JsonObject nested)
    {
        if (nested.Count > 0)
        {
            difference[name] = nested;
        }
    }

    private static void AddRun(List<DiffEntry> entries, DiffOperation operation, IReadOnlyList<string> lines, int start, int count)
    {
        if (count <= 0)
        {
            return;
        }

        var text = new StringBuilder();
        for (var i = start; i < start + count; i++)
        {
            text.Append(lines[i]).Append('\n');
        }

        entries.Add(new DiffEntry(operation, text.ToString()));
    }
}
