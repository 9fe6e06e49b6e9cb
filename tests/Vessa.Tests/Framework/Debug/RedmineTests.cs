using System.Text.Json.Nodes;
using KQ;
using KQ.Redmine;
using Vessa.Platform;

namespace Vessa.Tests.Framework.Debug;

/// <summary>
/// A test against the real issue tracker that <c>.ci/run</c> starts (<c>VESSA_TEST_TRACKER_URL</c> and
/// <c>VESSA_TEST_TRACKER_KEY</c>); skipped, saying so, when there is none.
/// </summary>
public sealed class TrackerFactAttribute : FactAttribute
{
    public TrackerFactAttribute()
    {
        // Both variables are needed. Setting Skip makes xUnit report the test as skipped with this
        // text instead of running it.
        if (RealTracker.Url is null || RealTracker.Key is null)
        {
            Skip = "No issue tracker to talk to: set VESSA_TEST_TRACKER_URL (http://127.0.0.1:PORT) and VESSA_TEST_TRACKER_KEY, as .ci/run does after shared/tools/issue-tracker/start.sh PORT.";
        }
    }
}

/// <summary>
/// Reads the environment anew on each access and gives null for an unset variable, which is what
/// the attribute tests for.
/// </summary>
public static class RealTracker
{
    public static string? Url => Environment.GetEnvironmentVariable("VESSA_TEST_TRACKER_URL");

    public static string? Key => Environment.GetEnvironmentVariable("VESSA_TEST_TRACKER_KEY");
}

/// <summary>A headless host whose tracker settings point at a loopback server, with the key in the data folder.</summary>
internal sealed class TrackerHost : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// constructor clears the variable.
    /// </summary>
    private readonly string? savedVariable = Environment.GetEnvironmentVariable(RedmineConfig.AccessKeyVariable);

    public TrackerHost(string url, string? key, int projectId = 1)
    {
        Environment.SetEnvironmentVariable(RedmineConfig.AccessKeyVariable, null);
        Host = new HeadlessHost();

        try
        {
            var uri = new Uri(url);
            var config = JsonText.FromJson<RedmineConfig>($$"""{"protocol":"{{uri.Scheme}}","hostName":"{{uri.Authority}}","projectId":{{projectId}}}""")!;
            Host.World.Resources.Register(Redmine.ConfigName, config);
            if (key is not null)
            {
                File.WriteAllText(Path.Combine(Host.World.DataFolder, RedmineConfig.AccessKeyFileName), key + "\n");
            }
        }
        catch
        {
            // A set-up that fails part way leaves no world or folder behind.
            Dispose();
            throw;
        }
    }

    public HeadlessHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        // Restores the saved value; null removes the variable again if it was not set before.
        Environment.SetEnvironmentVariable(RedmineConfig.AccessKeyVariable, savedVariable);
    }
}

/// <summary>What one call handed to its callbacks.</summary>
internal sealed class Outcome<T>
{
    /// <summary>
    /// Lists and not single values, so that a callback that runs twice, or a success that comes
    /// with an error, is noticed.
    /// </summary>
    public List<T> Successes { get; } = new();

    public List<string> Errors { get; } = new();

    /// <summary>
    /// A delegate bound to the list's own Add, so calling it is what records the value.
    /// </summary>
    public Action<T> Succeeded => Successes.Add;

    public Action<string> Failed => Errors.Add;

    public T Single()
    {
        // Checked first, so that a failed call shows its error text and not just an empty list of
        // successes.
        Assert.True(Errors.Count == 0, "The call failed: " + string.Join(" / ", Errors));
        return Assert.Single(Successes);
    }

    /// <summary>
    /// The counterpart for calls that must fail: exactly one error and no success beside it.
    /// </summary>
    public string SingleError()
    {
        Assert.Empty(Successes);
        return Assert.Single(Errors);
    }
}

/// <summary>Runs alone: its tests set the tracker key's environment variable, which is the whole process's.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TrackerKeyVariableCollection
{
    public const string Name = "Tracker key variable";
}

[Collection(TrackerKeyVariableCollection.Name)]
public sealed class RedmineRequestTests
{
    /// <summary>
    /// Contains +, / and =, which have to be escaped in a query, so the raw and the escaped form
    /// differ and both can be checked.
    /// </summary>
    private const string Key = "k3y+/=secret";

    /// <summary>
    /// Reads from the folder the tests run in, so a new fixture has to be copied to the output by
    /// the build.
    /// </summary>
    private static string Fixture(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Framework", "Debug", "Fixtures", "issue-tracker", name));

    [Fact]
    public void UrlsFollowTheTrackersSchemeWithTheKeyEscapedOrEmpty()
    {
        var config = JsonText.FromJson<RedmineConfig>("""{"protocol":"https","hostName":"example.com/redmine","projectId":7}""")!;

        Assert.Equal("https://example.com/redmine/issues.json?project_id=7&key=abc&limit=100", Redmine.TicketListUrl(config, "abc"));
        Assert.Equal("https://example.com/redmine/projects/7/memberships.json?key=abc", Redmine.MemberListUrl(config, "abc"));
        Assert.Equal("https://example.com/redmine/issues/42.json?key=abc&limit=100", Redmine.UpdateTicketUrl(config, 42, "abc"));
        Assert.Equal("https://example.com/redmine/issues.json?project_id=7&key=&limit=100", Redmine.TicketListUrl(config, ""));
        Assert.Equal("https://example.com/redmine/projects/7/memberships.json?key=k3y%2B%2F%3Dsecret", Redmine.MemberListUrl(config, Key));
    }

    [Theory]
    [InlineData("k3y+/=secret")] // as it is
    [InlineData("k3y%2B%2F%3Dsecret")] // escaped for a URL
    [InlineData("k3y%2b%2f%3dsecret")] // the same in lower case
    [InlineData("k3y+%2f=secret")] // escaped in part
    [InlineData("k3y\\u002B\\/=secret")] // as a JSON text writes it
    [InlineData("k3y\\u002b\\u002f\\u003dsecret")]
    [InlineData("\\u006b3y+/=secret")]
    public void EveryFormTheKeyCanTakeIsMasked(string form)
    {
        Assert.Equal("GET …?key=*** / \"***\" end", Redmine.Mask($"GET …?key={form} / \"{form}\" end", Key));
    }

    [Fact]
    public void ARunOfOtherTextIsNotMasked()
    {
        Assert.Equal("k3y+/=secreT K3Y+/=SECRET k3y%2B%2F", Redmine.Mask("k3y+/=secreT K3Y+/=SECRET k3y%2B%2F", Key));
    }

    [Fact]
    public void RecordedAnswersParseWithTheirNullsAndLeftOutReferences()
    {
        var list = JsonText.FromJson<TicketList>(Fixture("issues.json"))!;
        Assert.Equal((3, 0, 100), (list.total_count, list.offset, list.limit));
        // The list arrives with the newest ticket first, so index 2 is the ticket with id 1.
        Assert.Equal([3, 2, 1], list.issues.Select(ticket => ticket.id));
        var ticket = list.issues[2];
        Assert.Equal("Probe issue 1", ticket.subject);
        // References are nullable values, so one that is missing from the answer reads as null and
        // not as a reference with id 0.
        Assert.Equal((1, "Probe"), (ticket.project!.Value.id, ticket.project.Value.name));
        Assert.Equal("New", ticket.status!.Value.name);
        Assert.Null(ticket.assigned_to); // left out: nobody is assigned
        Assert.Null(ticket.description);
        Assert.Null(ticket.start_date);
        Assert.Null(ticket.estimated_hours); // null also for numbers
        Assert.Equal(0, ticket.done_ratio);
        Assert.Equal("2026-12-23T05:18:16Z", ticket.created_on);

        var members = JsonText.FromJson<MemberList>(Fixture("memberships.json"))!;
        Assert.Equal((2, 25), (members.total_count, members.limit));
        Assert.Equal("Dev One", members.memberships[1].user!.Value.name);
        Assert.Equal("Developer", Assert.Single(members.memberships[1].roles!).name);

        // A custom field's value may be a text, an array or null; an array is joined with a comma
        // and a space into one string, and null stays null.
        var withFields = JsonText.FromJson<Ticket>("""{"id":5,"custom_fields":[{"id":1,"name":"Build","value":"77"},{"id":2,"name":"OS","value":["Linux","Windows"]},{"id":3,"name":"Seen","value":null}]}""");
        Assert.Equal(["77", "Linux, Windows", null], withFields.custom_fields!.Select(field => field.value));
    }

    [Fact]
    public void AnUpdateSendsTheTicketsWritableMembersAsTheTrackerExpects()
    {
        // Takes the ticket as the tracker returned it after the update and builds a request from
        // it, which must match the recorded request. That ties the reading and the writing side
        // together.
        var after = JsonNode.Parse(Fixture("issue-1-after-update.json"))!["issue"]!.ToJsonString();
        var ticket = JsonText.FromJson<Ticket>(after);

        // A comparison of text, so the order of the members counts as well as their values; Trim
        // only removes white space around the fixture.
        Assert.Equal(Fixture("update-request.json").Trim(), JsonText.ToJson(new RequestUpdateTicket(ticket)));

        // Unset members go as null, which the tracker reads as "clear".
        Assert.Equal(
            """{"issue":{"project_id":1,"tracker_id":null,"status_id":null,"priority_id":null,"assigned_to_id":null,"subject":null,"description":null,"start_date":null,"due_date":null,"done_ratio":null,"estimated_hours":null}}""",
            JsonText.ToJson(new RequestUpdateTicket(new Ticket { id = 3, project = new Status { id = 1 } })));
    }

    [Fact]
    public void RequestsGoOutAsGetsAndAJsonPutAndEmptyAnswersSucceed()
    {
        // The PUT is answered with 204 and no body, the GETs with 200 and no text, so neither kind
        // of call may insist on JSON to succeed.
        using var server = new LoopbackHttpServer(request => request.Method == "PUT" ? new LoopbackHttpServer.Answer(204, []) : LoopbackHttpServer.Answer.Text(200, ""));
        using var tracker = new TrackerHost(server.BaseUrl, Key, projectId: 4);
        var tickets = new Outcome<TicketList>();
        var members = new Outcome<MemberList>();
        var updated = 0;
        var updateErrors = new List<string>();

        // The results are checked below without any waiting, so these tests rely on the callbacks
        // having run by the time each call returns.
        Redmine.Instance.GetTicketList(tickets.Succeeded, tickets.Failed);
        Redmine.Instance.GetMemberList(members.Succeeded, members.Failed);
        Redmine.Instance.UpdateTicket(new Ticket { id = 9, subject = "Saw snaps", done_ratio = 50 }, () => updated++, updateErrors.Add);

        // An answer without content still has to give usable objects: empty lists and a count of
        // zero, not null.
        Assert.Empty(tickets.Single().issues);
        Assert.Equal(0, tickets.Single().total_count);
        Assert.Empty(members.Single().memberships);
        Assert.Equal((1, 0), (updated, updateErrors.Count));

        var sent = server.Requests;
        // Requests are kept in the order sent, so index 2 below is the PUT. The ticket's id
        // travels in its URL.
        Assert.Equal(
            ["GET /issues.json?project_id=4&key=k3y%2B%2F%3Dsecret&limit=100", "GET /projects/4/memberships.json?key=k3y%2B%2F%3Dsecret", "PUT /issues/9.json?key=k3y%2B%2F%3Dsecret&limit=100"],
            sent.Select(request => $"{request.Method} {request.Target}"));
        Assert.Equal("application/json", sent[2].Headers["Content-Type"]);
        // The ticket has no project, and its member is sent as null instead of being left out.
        Assert.StartsWith("""{"issue":{"project_id":null,"tracker_id":null,""", sent[2].BodyText);
        Assert.Contains("\"subject\":\"Saw snaps\"", sent[2].BodyText);
        Assert.Empty(sent[0].Body);
    }

    [Fact]
    public void FailingStatusesAndDroppedConnectionsReachTheErrorCallbackWithoutTheKey()
    {
        // Returning null drops the connection, which covers a failure without a status. The 500
        // page repeats the request target, key included, so the client has to mask the server's
        // text as well as its own URL.
        using var server = new LoopbackHttpServer(request => request.Target.StartsWith("/projects", StringComparison.Ordinal)
            ? null
            : LoopbackHttpServer.Answer.Text(500, $"<h1>Internal error for {request.Target}</h1>"));
        using var tracker = new TrackerHost(server.BaseUrl, Key);
        var tickets = new Outcome<TicketList>();
        var members = new Outcome<MemberList>();
        var updateErrors = new List<string>();

        Redmine.Instance.GetTicketList(tickets.Succeeded, tickets.Failed);
        Redmine.Instance.GetMemberList(members.Succeeded, members.Failed);
        // The success callback fails the test, as no answer of this server can count as an update.
        Redmine.Instance.UpdateTicket(new Ticket { id = 1 }, () => Assert.Fail("The update cannot succeed."), updateErrors.Add);

        var statusError = tickets.SingleError();
        Assert.Contains("500", statusError);
        Assert.Contains($"GET {server.BaseUrl}/issues.json?project_id=1&key=***&limit=100 failed", statusError);
        var dropped = members.SingleError();
        Assert.Contains("memberships.json?key=*** failed", dropped);
        Assert.Contains("500", Assert.Single(updateErrors));
        // Searches for pieces of the key, because the escaped form would slip past a search for
        // the whole key. The host's log is searched along with the error texts.
        foreach (var text in new[] { statusError, dropped, updateErrors[0] }.Concat(tracker.Host.Log.Select(entry => entry.Message)))
        {
            Assert.DoesNotContain("secret", text);
            Assert.DoesNotContain("k3y", text);
        }
    }

    [Fact]
    public void AnAnswerOrARefusalThatEchoesTheKeyInAnyFormIsMaskedInTheCallbackAndTheLog()
    {
        // Trackers quote the request back: the URL as sent, in lower case, and the key as JSON escapes it.
        static string Echo(LoopbackHttpServer.Request request)
            => $$"""{"note":"k3y\u002b\u002f\u003dsecret","errors":["Cannot handle {{request.Target}}","nor {{request.Target.ToLowerInvariant()}}","nor k3y\u002B\/=secret"],"issues":[],"padding":"{{new string('x', 9000)}}","tail":"k3y+/=secret"}""";
        using var server = new LoopbackHttpServer(request => LoopbackHttpServer.Answer.Text(request.Method == "PUT" ? 422 : 200, Echo(request)));
        using var tracker = new TrackerHost(server.BaseUrl, Key);
        var tickets = new Outcome<TicketList>();
        var updateErrors = new List<string>();

        Redmine.Instance.GetTicketList(tickets.Succeeded, tickets.Failed);
        Redmine.Instance.UpdateTicket(new Ticket { id = 1 }, () => Assert.Fail("Refused."), updateErrors.Add);

        Assert.Empty(tickets.Single().issues);
        var refusal = Assert.Single(updateErrors);
        Assert.Contains("422", refusal);
        Assert.Contains("Cannot handle /issues/1.json?key=***&limit=100", refusal);
        var logged = Assert.Single(tracker.Host.Log, entry => entry.Message.Contains("errors", StringComparison.Ordinal)).Message;
        Assert.Contains("\"note\":\"***\"", logged);
        Assert.EndsWith(" characters in all)", logged);
        Assert.True(logged.Length < Redmine.MaxLoggedAnswerLength + 50, $"The log holds {logged.Length} characters of the answer.");
        foreach (var text in new[] { refusal, logged })
        {
            Assert.DoesNotContain("secret", text);
            Assert.DoesNotContain("k3y", text);
        }
    }

    [Fact]
    public void ATimeOutNamesTheUrlWithTheKeyMasked()
    {
        using var server = new LoopbackHttpServer(_ => new LoopbackHttpServer.Answer(200, "{}"u8.ToArray(), Delay: TimeSpan.FromSeconds(30)));
        using var tracker = new TrackerHost(server.BaseUrl, Key);
        Redmine.Instance.RequestTimeout = TimeSpan.FromMilliseconds(200);
        var members = new Outcome<MemberList>();

        Redmine.Instance.GetMemberList(members.Succeeded, members.Failed);

        Assert.Equal($"GET {server.BaseUrl}/projects/1/memberships.json?key=*** failed: no answer within 0.2 s.", members.SingleError());
        Assert.Throws<ArgumentOutOfRangeException>(() => Redmine.Instance.RequestTimeout = TimeSpan.Zero);
    }

    [Fact]
    public void UnusableSettingsAreReportedBeforeAnyRequest()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Answer.Text(200, "{}"));
        using var tracker = new TrackerHost(server.BaseUrl, Key);
        // One setting is unusable in each case. The host name with a question mark would turn the
        // path that follows it into part of the query.
        var cases = new[]
        {
            ("""{"protocol":"ftp","hostName":"h","projectId":1}""", "protocol is \"ftp\""),
            ("""{"protocol":"http","hostName":"evil.example?x=","projectId":1}""", "hostName is"),
            ("""{"protocol":"http","hostName":"h","projectId":0}""", "projectId is 0"),
        };
        foreach (var (json, message) in cases)
        {
            // Registering under the same name replaces the settings, and the client has to pick
            // them up on its next call.
            tracker.Host.World.Resources.Register(Redmine.ConfigName, JsonText.FromJson<RedmineConfig>(json)!);
            var outcome = new Outcome<TicketList>();
            Redmine.Instance.GetTicketList(outcome.Succeeded, outcome.Failed);
            Assert.Contains(message, outcome.SingleError());
        }

        Assert.Empty(server.Requests);
    }

    [Fact]
    public void TheSettingsAreReadAnewAtEveryCall()
    {
        using var first = new LoopbackHttpServer(_ => LoopbackHttpServer.Answer.Text(200, ""));
        using var second = new LoopbackHttpServer(_ => LoopbackHttpServer.Answer.Text(200, ""));
        using var configured = new ConfiguredHost();
        void PointAt(LoopbackHttpServer server)
            => configured.WriteAsset(Redmine.ConfigName, $$"""{"protocol":"http","hostName":"{{server.HostAndPort}}","projectId":3}""");

        PointAt(first);
        Redmine.Instance.GetMemberList(null, error => Assert.Fail(error));
        PointAt(second);
        Redmine.Instance.GetMemberList(null, error => Assert.Fail(error));

        Assert.Single(first.Requests);
        Assert.StartsWith("/projects/3/memberships.json?key=", Assert.Single(second.Requests).Target);
    }

    [Fact]
    public void TheKeyComesFromTheEnvironmentBeforeTheDataFolderAndIsOtherwiseEmpty()
    {
        // No request is made in this test; the url only fills the settings that the constructor
        // needs.
        using var tracker = new TrackerHost("http://127.0.0.1:1", key: null);
        Assert.Equal("", RedmineConfig.AccessKey);

        // Only the first line counts, and the spaces around it are removed.
        File.WriteAllText(Path.Combine(tracker.Host.World.DataFolder, RedmineConfig.AccessKeyFileName), "  from-file  \nsecond line\n");
        Assert.Equal("from-file", RedmineConfig.AccessKey);

        // The key file is still in place, so this shows which source wins. Disposing the tracker
        // host puts the earlier value back.
        Environment.SetEnvironmentVariable(RedmineConfig.AccessKeyVariable, "from-environment");
        Assert.Equal("from-environment", RedmineConfig.AccessKey);
    }

    [Fact]
    public void TheShippedSettingsCarryNoKey()
    {
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", Redmine.ConfigName + ".json"));
        // Parsed as plain JSON and not as RedmineConfig, so a member that the class would ignore,
        // such as a key, still shows up in the list.
        var settings = JsonNode.Parse(shipped)!.AsObject();
        Assert.Equal(["protocol", "hostName", "projectId"], settings.Select(member => member.Key));
    }
}

/// <summary>The client against the real tracker.</summary>
[Collection(TrackerKeyVariableCollection.Name)]
public sealed class RedmineTrackerTests
{
    [TrackerFact]
    public void BothListsReadTheSeededProject()
    {
        // The null-forgiving marks hold because TrackerFact skips the test when either value is
        // missing.
        using var tracker = new TrackerHost(RealTracker.Url!, RealTracker.Key!);
        var tickets = new Outcome<TicketList>();
        var members = new Outcome<MemberList>();

        Redmine.Instance.GetTicketList(tickets.Succeeded, tickets.Failed);
        Redmine.Instance.GetMemberList(members.Succeeded, members.Failed);

        var list = tickets.Single();
        Assert.True(list.total_count >= 3);
        Assert.Equal(100, list.limit);
        // Relies on the seeded data having ticket 1 in project 1; the count above is only a lower
        // limit, so added tickets do no harm.
        Assert.Contains(list.issues, ticket => ticket.id == 1 && ticket.project?.id == 1 && ticket.tracker?.name is not null);
        var memberships = members.Single();
        Assert.Contains(memberships.memberships, member => member.user?.name == "Dev One" && member.roles!.Any(role => role.name == "Developer"));
        Assert.DoesNotContain(tracker.Host.Log, entry => entry.Message.Contains(RealTracker.Key!));
    }

    [TrackerFact]
    public void AnUpdateIsReadBack()
    {
        using var tracker = new TrackerHost(RealTracker.Url!, RealTracker.Key!);
        var before = new Outcome<TicketList>();
        Redmine.Instance.GetTicketList(before.Succeeded, before.Failed);
        var ticket = before.Single().issues.Single(issue => issue.id == 2);
        // A random number, from 1000 to 9998, makes it very unlikely that a subject left by an
        // earlier run passes for this update.
        var subject = $"Saw bends at stroke {Random.Shared.Next(1000, 9999)}";
        // Starts from a copy of the ticket as read, because members left unset are sent as null
        // and would be cleared on the tracker.
        var changed = ticket with { };
        changed.subject = subject;
        changed.description = "Seen on stage 3.";
        // Only the id is needed to change a reference; the name comes back from the tracker, which
        // is why "In Progress" is checked below.
        changed.status = new Status { id = 2 };
        changed.assigned_to = new Status { id = 1 };
        changed.start_date = "2026-12-01";
        changed.due_date = "2026-12-31";
        changed.done_ratio = 30;
        changed.estimated_hours = 1.5f;
        var updates = new Outcome<bool>();

        // The success callback has no argument, so a true is recorded to let Outcome count the
        // call.
        Redmine.Instance.UpdateTicket(changed, () => updates.Succeeded(true), updates.Failed);
        // Stops here with the tracker's error if the update failed, before old values are read
        // back and compared.
        updates.Single();

        // A new Outcome, because Single would find two answers in the one used before.
        var after = new Outcome<TicketList>();
        Redmine.Instance.GetTicketList(after.Succeeded, after.Failed);
        var readBack = after.Single().issues.Single(issue => issue.id == 2);
        Assert.Equal(subject, readBack.subject);
        Assert.Equal("Seen on stage 3.", readBack.description);
        Assert.Equal("In Progress", readBack.status?.name);
        Assert.Equal(1, readBack.assigned_to?.id);
        Assert.Equal(("2026-12-01", "2026-12-31"), (readBack.start_date, readBack.due_date));
        Assert.Equal(30, readBack.done_ratio);
        Assert.Equal(1.5f, readBack.estimated_hours);
    }

    [TrackerFact]
    public void TheTrackersRefusalsReachTheErrorCallbackWithoutTheKey()
    {
        using var tracker = new TrackerHost(RealTracker.Url!, RealTracker.Key!);
        var missing = new List<string>();
        Redmine.Instance.UpdateTicket(new Ticket { id = 999_999, subject = "nobody" }, () => Assert.Fail("There is no such ticket."), missing.Add);
        var invalid = new List<string>();
        // The other members are filled in so that the reversed dates are what the tracker objects
        // to; its reason has to reach the callback together with the status.
        Redmine.Instance.UpdateTicket(new Ticket { id = 1, project = new Status { id = 1 }, tracker = new Status { id = 1 }, status = new Status { id = 1 }, priority = new Status { id = 2 }, subject = "Probe issue 1", start_date = "2026-12-31", due_date = "2026-12-01" }, () => Assert.Fail("The due date is before the start."), invalid.Add);

        Assert.Contains("404", Assert.Single(missing));
        var refusal = Assert.Single(invalid);
        Assert.Contains("422", refusal);
        Assert.Contains("Due date", refusal); // the tracker's own reason
        Assert.DoesNotContain(RealTracker.Key!, missing[0] + refusal);
        // The URL stays in the message with the key masked, so a failure can still be traced to
        // its request.
        Assert.Contains("key=***", missing[0]);
    }

    [TrackerFact]
    public void AWrongOrEmptyKeyIsRefused()
    {
        foreach (var key in new[] { "0000000000000000000000000000000000000000", "" })
        {
            // A host for each pass, because the key is written in the constructor; it is disposed
            // before the next key is tried.
            using var tracker = new TrackerHost(RealTracker.Url!, key);
            var tickets = new Outcome<TicketList>();

            Redmine.Instance.GetTicketList(tickets.Succeeded, tickets.Failed);

            var error = tickets.SingleError();
            Assert.Contains("401", error);
            Assert.DoesNotContain(RealTracker.Key!, error);
            // Searching the message only makes sense for a key that has characters; for the other
            // one the URL in the message is checked instead.
            if (key.Length > 0)
            {
                Assert.DoesNotContain(key, error);
            }
            else
            {
                Assert.Contains("key=&limit=100", error);
            }
        }
    }
}
