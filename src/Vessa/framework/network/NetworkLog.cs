using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vessa.Platform;

namespace KQ.Network;

/// <summary>
/// One debug log per executed command, named after its API path, so a developer reads command by command what was
/// sent and what went wrong. Like every debug log it records only in debug mode. Writing goes to the most recently
/// started log.
/// </summary>
public static class NetworkLog
{
    /// <summary>What the log shows in place of a password or a session id.</summary>
    public const string Mask = "********";

    private static readonly string[] MaskedNames = ["pwd", "sid"];
    private static Logs State => WorldRegistry.Current.Get<Logs>();

    private static List<KQDebug> DebugList => State.DebugList;

    /// <summary>The names of the logs, oldest first; a path executed twice is listed twice.</summary>
    public static IReadOnlyList<string> LogIndexes => DebugList.ConvertAll(static log => log.LogName);

    /// <summary>Every log's output, each followed by "\n".</summary>
    public static string Output
    {
        get
        {
            var text = new StringBuilder();
            foreach (var log in DebugList)
            {
                text.Append(log.Output).Append('\n');
            }

            return text.ToString();
        }
    }

    public static void Start(CommandBase command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var state = State;
        state.Current = new KQDebug(command.ApiName, false);
        state.DebugList.Add(state.Current);
    }

    public static void Add(object? log) => State.Current?.AddLog(log);

    public static void Format(string format, params object?[] logs) => State.Current?.AddLogFormat(format, logs);

    public static void AddLine() => State.Current?.AddLine();

    public static void Error(object? log) => State.Current?.AddLogError(log);

    public static void Clear()
    {
        var state = State;
        state.DebugList.Clear();
        state.Current = null;
    }

    /// <summary>The lines of the first log of that name, or the empty text.</summary>
    public static string GetLog(string logName)
    {
        foreach (var log in DebugList)
        {
            if (log.LogName == logName)
            {
                return log.LogString;
            }
        }

        return "";
    }

    /// <summary>The app writes no log files.</summary>
    public static void WriteLogsToFile(string path, bool isAdditive)
    {
    }

    /// <summary>Whether a header's or a member's value is a secret that the log masks.</summary>
    public static bool IsMasked(string name) => Array.IndexOf(MaskedNames, name) >= 0;

    /// <summary>
    /// The JSON text with the value of every "pwd" and "sid" member, at any depth, replaced by <see cref="Mask"/>.
    /// A text that is not JSON is not shown at all, since it cannot be masked.
    /// </summary>
    public static string MaskJson(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return json ?? "";
        }

        try
        {
            var node = JsonNode.Parse(json);
            if (node is null)
            {
                return json;
            }

            MaskNode(node);
            return node.ToJsonString(JsonText.Options);
        }
        catch (JsonException)
        {
            return "[not JSON]";
        }
    }

    /// <summary>The world's logs: every one started, and the one written to.</summary>
    private sealed class Logs
    {
        public readonly List<KQDebug> DebugList = new();
        public KQDebug? Current;
    }

    private static void MaskNode(JsonNode node)
    {
        switch (node)
        {
            case JsonObject members:
                foreach (var name in members.Select(static m => m.Key).ToArray())
                {
                    if (IsMasked(name))
                    {
                        members[name] = Mask;
                    }
                    else if (members[name] is { } child)
                    {
                        MaskNode(child);
                    }
                }

                break;
            case JsonArray elements:
                foreach (var element in elements)
                {
                    if (element is not null)
                    {
                        MaskNode(element);
                    }
                }

                break;
        }
    }
}
