using System.Text.Json;
using System.Text.Json.Serialization;

#pragma warning disable IDE1006 // Members are named as the tracker's JSON names them.

namespace KQ.Redmine;

// The tracker sends null for empty values, numbers included, and leaves references out when they are unset: those
// members are nullable here and read as null.

/// <summary>A reference to a named tracker object: a project, status, user, role, ...</summary>
public struct Status
{
    public int id;
    public string? name;
}

public struct CustomField
{
    public int id;
    public string? name;

    /// <summary>The value as text; a list value is its items joined by ", ".</summary>
    [JsonConverter(typeof(LenientTextConverter))]
    public string? value;
}

public struct Member
{
    public int id;
    public Status? project;
    public Status? user;
    public Status[]? roles;
}

public sealed class MemberList
{
    public Member[] memberships = [];
    public int total_count;
    public int offset;
    public int limit;
}

public struct Ticket
{
    public int id;
    public Status? project;
    public Status? tracker;
    public Status? status;
    public Status? priority;
    public Status? author;
    public Status? assigned_to;
    public Status? fixed_version;
    public string? subject;
    public string? description;
    public string? start_date;
    public string? due_date;
    public int? done_ratio;
    public float? estimated_hours;
    public CustomField[]? custom_fields;
    public string? created_on;
    public string? updated_on;
}

public sealed class TicketList
{
    public Ticket[] issues = [];
    public int total_count;
    public int offset;
    public int limit;
}

/// <summary>The writable members of a ticket, as an update sends them; null clears a member.</summary>
public struct UpdateTicket
{
    public int? project_id;
    public int? tracker_id;
    public int? status_id;
    public int? priority_id;
    public int? assigned_to_id;
    public string? subject;
    public string? description;
    public string? start_date;
    public string? due_date;
    public int? done_ratio;
    public float? estimated_hours;

    public UpdateTicket(Ticket ticket)
    {
        project_id = ticket.project?.id;
        tracker_id = ticket.tracker?.id;
        status_id = ticket.status?.id;
        priority_id = ticket.priority?.id;
        assigned_to_id = ticket.assigned_to?.id;
        subject = ticket.subject;
        description = ticket.description;
        start_date = ticket.start_date;
        due_date = ticket.due_date;
        done_ratio = ticket.done_ratio;
        estimated_hours = ticket.estimated_hours;
    }
}

/// <summary>The body of an update: <c>{"issue": {...}}</c>.</summary>
public sealed class RequestUpdateTicket
{
    public UpdateTicket issue;

    public RequestUpdateTicket()
    {
    }

    public RequestUpdateTicket(Ticket ticket)
    {
        issue = new UpdateTicket(ticket);
    }
}

/// <summary>An answer nobody reads (an update's is empty).</summary>
public struct Response
{
}

/// <summary>Reads a JSON string, number, boolean, null or list of them as text.</summary>
internal sealed class LenientTextConverter : JsonConverter<string?>
{
    public override bool HandleNull => true;

    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.StartArray:
                var items = new List<string>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    var item = Read(ref reader, typeToConvert, options);
                    if (item is not null)
                    {
                        items.Add(item);
                    }
                }

                return string.Join(", ", items);
            case JsonTokenType.StartObject:
                reader.Skip();
                return null;
            default:
                using (var element = JsonDocument.ParseValue(ref reader))
                {
                    return element.RootElement.GetRawText();
                }
        }
    }

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNullValue();
        }
        else
        {
            writer.WriteStringValue(value);
        }
    }
}
