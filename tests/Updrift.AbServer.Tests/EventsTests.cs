/*
 * Tests the event collector end to end over HTTP: what it stores, what it counts once, what it
 * refuses, and how it moves events between database files. Each test creates its own storage,
 * starts a server on it, posts batches built as JSON text, and then checks the reply against the
 * server's readout or the SQLite file itself. The storage is declared before the server, and await
 * using disposes in reverse order, so the server stops before its storage goes away. The private
 * helpers either spoil one field of a valid event or reach the database directly.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using static Updrift.AbServer.Tests.EventBatches;

namespace Updrift.AbServer.Tests;

public class EventsTests
{
    /// <summary>
    /// Runs once for each storage kind that TestStorage.Kinds lists, because storing an event once
    /// has to hold on all of them and not just on SQLite.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task A_batch_is_stored_and_the_same_batch_sent_again_is_stored_once(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var server = await RunningServer.StartAsync(storage);
        // One installation id is shared by the three events, which is why the readout must count
        // one installation but two attempts.
        var inst = Guid.NewGuid();
        // The batch is built once as text, so the second post is the same to the last character,
        // event ids included. Building it anew for the second post would not test a resend.
        string batch = Batch(
            Event("AB_MODE", new JsonObject { ["MODE"] = 2 }, mode: 2, installation: inst),
            AttemptDone(1, 7, mode: 2, installation: inst),
            AttemptDone(2, 12, mode: 2, installation: inst));

        using var first = await server.PostEventsAsync(batch);
        using var again = await server.PostEventsAsync(batch);

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal("""{"received":3,"stored":3}""", await first.Content.ReadAsStringAsync());
        // A resend is a success and not an error: all 3 events are received again, and 0 of them
        // are new.
        Assert.Equal("""{"received":3,"stored":0}""", await again.Content.ReadAsStringAsync());
        var readout = await server.ReadoutAsync();
        Assert.Equal(3, readout.GetProperty("events").GetInt32());
        var mode = Assert.Single(readout.GetProperty("modes").EnumerateArray());
        Assert.Equal(2, mode.GetProperty("mode").GetInt32());
        Assert.Equal(1, mode.GetProperty("installations").GetInt32());
        Assert.Equal(2, mode.GetProperty("attempts").GetInt32());
        // The score is the mean over the attempts: (7 + 12) / 2 = 9.5. Had the resend added rows,
        // the counts above would have doubled while this mean stayed the same, so the counts are
        // needed too.
        Assert.Equal(9.5, mode.GetProperty("score").GetProperty("value").GetDouble(), 6);
    }

    /// <summary>
    /// Each case adds extreme but well-formed input to one ordinary attempt in mode 1. The post
    /// must be accepted, and afterwards both the dashboard page and the readout must still work and
    /// show mode 1 alone.
    /// </summary>
    [Theory]
    [InlineData("attempts counter at the largest int")]
    [InlineData("attempts counter at ten million")]
    [InlineData("modes the server does not offer, from AB_MODE")]
    [InlineData("modes the server does not offer, on the events")]
    public async Task Counters_and_modes_sent_by_a_client_cannot_break_the_readout_or_the_dashboard(string @case)
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await RunningServer.StartAsync(storage);
        var events = new List<JsonNode> { AttemptDone(1, 5, mode: 1) };
        // Counts the events with a mode that is not offered. It stays 0 in the two counter cases,
        // and the loops leave it at 300, which is the number expected under "unassigned" below.
        int odd = 0;
        switch (@case)
        {
            case "attempts counter at the largest int":
                events.Add(AttemptDone(int.MaxValue, 3, mode: 1));
                break;
            case "attempts counter at ten million":
                // A curve with one entry for each attempt number up to this one would hold ten
                // million entries; the last assertion limits the length to 1001.
                events.Add(AttemptDone(10_000_000, 3, mode: 1));
                break;
            case "modes the server does not offer, from AB_MODE":
                // The event itself says mode 1, and only its MODE parameter, 1000 to 1299, names a
                // mode that is not offered. The parameter alone must be enough to keep it out of
                // the modes.
                for (odd = 0; odd < 300; odd++) events.Add(Event("AB_MODE", new JsonObject { ["MODE"] = 1000 + odd }, mode: 1));
                break;
            case "modes the server does not offer, on the events":
                // Here the event's own mode field is the odd one, running from 2147483647 down to
                // 2147483348, all of them valid 32-bit integers, so validation lets them through.
                for (odd = 0; odd < 300; odd++) events.Add(AttemptDone(1, 2, mode: int.MaxValue - odd));
                break;
        }

        using var posted = await server.PostEventsAsync(Batch([.. events]));
        using var dashboard = await server.Client.GetAsync("dashboard");
        var readout = await server.ReadoutAsync();

        Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        Assert.Equal(HttpStatusCode.OK, dashboard.StatusCode);
        var mode = Assert.Single(readout.GetProperty("modes").EnumerateArray());
        Assert.Equal(1, mode.GetProperty("mode").GetInt32());
        // The odd events are not lost without a trace: the readout reports them as unassigned, 0
        // or 300 depending on the case.
        Assert.Equal(odd, readout.GetProperty("unassigned").GetInt32());
        Assert.Empty(readout.GetProperty("pairs").EnumerateArray());
        // A curve must have at least one point even for a single attempt, and at most 1001 however
        // large the attempts counter was.
        foreach (var curve in mode.GetProperty("stageDoneByAttempts").EnumerateArray())
            Assert.InRange(curve.GetArrayLength(), 1, 1001);
    }

    [Fact]
    public async Task One_event_twice_in_a_batch_is_stored_once()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await RunningServer.StartAsync(storage);
        var e = AttemptDone(1, 3);

        // A JsonNode can have only one parent, so the second entry has to be a deep copy. The copy
        // keeps every field, the id too, which makes it a duplicate within one request.
        using var r = await server.PostEventsAsync(Batch(e, e.DeepClone()));

        Assert.Equal("""{"received":2,"stored":1}""", await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Takes a valid attempt and overwrites or adds one field, so that field is the only possible
    /// reason for a refusal. A null value leaves the field present as JSON null, which is a
    /// different fault from a missing field; see Without.
    /// </summary>
    private static JsonObject With(string field, JsonNode? value)
    {
        var e = AttemptDone(1, 5);
        e[field] = value;
        return e;
    }

    /// <summary>
    /// Drops the field altogether, for the "is missing" reasons.
    /// </summary>
    private static JsonObject Without(string field)
    {
        var e = AttemptDone(1, 5);
        e.Remove(field);
        return e;
    }

    /// <summary>
    /// Replaces the whole params object, so the parameters the attempt came with cannot affect the
    /// result.
    /// </summary>
    private static JsonObject WithParams(JsonObject p)
    {
        var e = AttemptDone(1, 5);
        e["params"] = p;
        return e;
    }

    /// <summary>
    /// Rows of case name, request body and a piece of the expected reason. Limits are tested one
    /// step past the edge: a name of 65 characters against 64, a text of 129 against 128. Repeated
    /// keys are made by replacing text in the finished body, since a JsonObject cannot hold the
    /// same key twice. Those rows depend on the exact spelling of the serialized JSON: if
    /// "params":null or "mode":1 were written with a space, the replacement would change nothing
    /// and the batch would no longer have the intended fault.
    /// </summary>
    public static TheoryData<string, string, string> BadBatches()
    {
        var d = new TheoryData<string, string, string>
        {
            // case, body, a part of the reason
            { "not JSON", "{\"events\":[", "not valid JSON" },
            { "an array at the top", "[]", "JSON object" },
            { "no events field", "{}", "\"events\" must be an array" },
            { "events not an array", "{\"events\":{}}", "\"events\" must be an array" },
            { "no events", "{\"events\":[]}", "no events" },
            { "an unknown top field", "{\"events\":[],\"x\":1}", "Unknown field" },
            { "an event that is a number", "{\"events\":[1]}", "events[0] must be an object" },
            { "an unknown event field", Batch(With("extra", 1)), "events[0]: unknown field \"extra\"" },
            { "a bad id", Batch(With("id", "123")), "events[0].id must be a GUID" },
            { "an empty id", Batch(With("id", Guid.Empty.ToString())), "events[0].id must not be the empty GUID" },
            { "an id as a number", Batch(With("id", 5)), "events[0].id must be a text" },
            { "a bad installation", Batch(With("installation", "not-a-guid")), "events[0].installation must be a GUID" },
            { "a bad session", Batch(With("session", null)), "events[0].session must be a text" },
            { "a time without a zone", Batch(With("time", "2026-12-24T01:00:00")), "events[0].time must be an ISO 8601 time" },
            { "a time as text", Batch(With("time", "yesterday")), "events[0].time must be an ISO 8601 time" },
            { "a time far back", Batch(With("time", "1970-01-01T00:00:00Z")), "events[0].time is out of range" },
            { "a mode as text", Batch(With("mode", "1")), "events[0].mode must be a 32-bit integer" },
            { "a fractional mode", Batch(With("mode", 1.5)), "events[0].mode must be a 32-bit integer" },
            { "a mode too big", Batch(With("mode", 3_000_000_000)), "events[0].mode must be a 32-bit integer" },
            { "an empty name", Batch(With("name", "")), "events[0].name must be 1 to 64" },
            { "a name with a space", Batch(With("name", "ATTEMPT DONE")), "events[0].name must be 1 to 64" },
            { "a long name", Batch(With("name", new string('A', 65))), "events[0].name must be 1 to 64" },
            { "a name with SQL", Batch(With("name", "x'); DROP TABLE analytics_events;--")), "events[0].name must be 1 to 64" },
            { "params as an array", Batch(With("params", new JsonArray())), "events[0].params must be an object" },
            { "a fractional value", Batch(WithParams(new JsonObject { ["SCORE"] = 1.25 })), "events[0].params.SCORE must be an integer or a text" },
            { "a true value", Batch(WithParams(new JsonObject { ["SCORE"] = true })), "events[0].params.SCORE must be an integer or a text" },
            { "a null value", Batch(WithParams(new JsonObject { ["SCORE"] = null })), "events[0].params.SCORE must be an integer or a text" },
            { "a nested value", Batch(WithParams(new JsonObject { ["SCORE"] = new JsonObject() })), "events[0].params.SCORE must be an integer or a text" },
            { "a long text value", Batch(WithParams(new JsonObject { ["T"] = new string('x', 129) })), "events[0].params.T is longer than 128" },
            { "a control character", Batch(WithParams(new JsonObject { ["T"] = "a\u0001b" })), "events[0].params.T holds a control" },
            { "a bad key", Batch(WithParams(new JsonObject { ["a-b"] = 1 })), "the key \"a-b\"" },
            { "a repeated key", Batch(With("params", null)).Replace("\"params\":null", "\"params\":{\"A\":1,\"A\":2}"), "events[0].params.A appears more than once" },
            { "a repeated field", Batch(AttemptDone(1, 5)).Replace("\"mode\":1", "\"mode\":1,\"mode\":2"), "events[0].mode appears more than once" },
            { "a good event before a bad one", Batch(AttemptDone(1, 5), AttemptDone(2, 6), With("mode", "x")), "events[2].mode" },
        };
        // Keys K0 to K16 make 17 parameters, one more than the 16 allowed, each valid by itself.
        var many = new JsonObject();
        for (int i = 0; i < 17; i++) many[$"K{i}"] = i;
        d.Add("too many params", Batch(WithParams(many)), "more than 16 parameters");
        // One row for each of the seven fields, so all of them are shown to be required. A new
        // required field belongs in this list.
        foreach (var f in new[] { "id", "installation", "session", "time", "mode", "name", "params" })
            d.Add($"no {f}", Batch(Without(f)), $"events[0].{f} is missing");
        return d;
    }

    /// <summary>
    /// Checks the status, the reason and the storage together. The row with two good events before
    /// a bad one shows that a batch is taken whole or not at all: its reason names events[2],
    /// counting from zero, and the stored count must still be 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBatches))]
    public async Task A_bad_batch_is_refused_with_400_naming_the_fault_and_nothing_of_it_is_stored(string @case, string body, string reason)
    {
        // The case name only labels the row in the test results; the discard marks the parameter
        // as used.
        _ = @case;
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await RunningServer.StartAsync(storage);

        using var r = await server.PostEventsAsync(body);

        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        var problem = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
        // Only a part of the detail text is compared, so its wording may change around that part
        // without breaking the row.
        Assert.Contains(reason, problem.GetProperty("detail").GetString());
        Assert.Equal(0, (await server.ReadoutAsync()).GetProperty("events").GetInt32());
    }

    [Theory]
    [InlineData("text/plain")]
    [InlineData("application/x-www-form-urlencoded")]
    public async Task A_batch_that_is_not_sent_as_JSON_is_refused(string type)
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await RunningServer.StartAsync(storage);
        // The body is a valid batch, so the content type set on the next line is the only thing
        // left to refuse.
        var content = new StringContent(Batch(AttemptDone(1, 1)));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(type);

        using var r = await server.Client.PostAsync("events", content);

        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_batch_over_the_byte_or_event_limit_is_refused(bool bytes)
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        // Both limits are lowered through settings on the command line, so small batches can reach
        // them.
        await using var server = await RunningServer.StartAsync(storage, "--AbServer:Events:MaxBodyBytes=4096", "--AbServer:Events:MaxEvents=10");
        // 11 events are over the count; 30 are also over 4 KiB.
        var events = Enumerable.Range(1, bytes ? 30 : 11).Select(i => (JsonNode)AttemptDone(i, i)).ToArray();
        string body = Batch(events);
        // Guards the test's own data: 11 events must fit in 4096 and 30 must not. If events grew
        // in size, the count case could hit the byte limit instead, and this line would show it.
        // Length counts characters, which equals bytes only while the body is ASCII.
        Assert.Equal(bytes, body.Length > 4096);

        using var r = await server.PostEventsAsync(body);

        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        // The 30 events break both limits, yet the byte limit is the reason expected, so the size
        // has to be reported ahead of the count.
        Assert.Contains(bytes ? "4096 bytes" : "at most 10", await r.Content.ReadAsStringAsync());
        Assert.Equal(0, (await server.ReadoutAsync()).GetProperty("events").GetInt32());
    }

    [Fact]
    public async Task A_batch_larger_than_the_A_B_form_limit_is_taken_by_the_collector()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await RunningServer.StartAsync(storage);
        // 200 events under the default limits, with attempt numbers 1 to 200 and scores that
        // repeat from 0 to 19.
        var events = Enumerable.Range(1, 200).Select(i => (JsonNode)AttemptDone(i, i % 20)).ToArray();

        using var r = await server.PostEventsAsync(Batch(events));

        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(200, (await server.ReadoutAsync()).GetProperty("events").GetInt32());
    }

    [Fact]
    public async Task Text_parameters_keep_their_characters_and_the_event_keeps_its_key_order()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await RunningServer.StartAsync(storage);
        // The "Ж" key is removed again before sending. NOTE is added last, and a JsonObject keeps
        // insertion order, so five keys go out with NOTE at the end.
        var e = Event("fb_mobile_content_view", new JsonObject { ["fb_content_id"] = "RECOVERY", ["fb_content_type"] = "RECOVERY", ["fb_currency"] = "USD", ["COUNT_OF_TYPE"] = 1, ["Ж"] = "" }, mode: 0);
        ((JsonObject)e["params"]!).Remove("Ж");
        ((JsonObject)e["params"]!)["NOTE"] = "O'Brien \"quoted\" ж";

        using var r = await server.PostEventsAsync(Batch(e));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);

        // Reads the row straight from the file, since key order and exact characters are to be
        // checked as stored. With pooling off, disposing the connection closes the file instead of
        // keeping it open in a pool.
        await using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={storage.EventsSqlitePath};Pooling=False");
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT params FROM analytics_events";
        var stored = JsonNode.Parse((string)(await cmd.ExecuteScalarAsync())!)!.AsObject();
        // Compares the sequences in order, so a store that sorted or regrouped the keys would fail
        // here.
        Assert.Equal(["fb_content_id", "fb_content_type", "fb_currency", "COUNT_OF_TYPE", "NOTE"], stored.Select(p => p.Key).ToArray());
        Assert.Equal("O'Brien \"quoted\" ж", stored["NOTE"]!.GetValue<string>());
    }

    /// <summary>
    /// Sets up a half-finished move: the counts file holds all 3 events, and the events file
    /// already holds the one from the second batch. A start must end with 3 events and not 4, and
    /// must drop the old table.
    /// </summary>
    [Fact]
    public async Task Events_kept_in_the_counts_file_by_an_earlier_server_move_to_their_own_file_once()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        // Points the events at the counts file, which gives the earlier server's layout.
        string sameFile = "--AbServer:EventsSqlitePath=" + storage.SqlitePath;
        string first = Batch(AttemptDone(1, 7), AttemptDone(2, 9));
        string second = Batch(AttemptDone(1, 3));
        // An earlier server: the events in the counts' file. The second batch is there twice over, as
        // when a start was stopped after its copy and before its drop.
        await using (var earlier = await RunningServer.StartAsync(storage, sameFile))
        {
            using var a = await earlier.PostEventsAsync(first);
            using var b = await earlier.PostEventsAsync(second);
        }
        // The same text as posted before, so the event has the same id in both files and the move
        // must recognise it.
        await StoreEventsAsync(storage.EventsSqlitePath!, second);

        // The first start does the move; the second finds nothing left to move and must still read
        // 3.
        for (int start = 0; start < 2; start++)
        {
            await using var server = await RunningServer.StartAsync(storage);
            Assert.Equal(3, (await server.ReadoutAsync()).GetProperty("events").GetInt32());
        }
        // sqlite_master lists the tables of a SQLite file, so 0 means the old table is gone and
        // not merely empty.
        Assert.Equal(0L, await ScalarAsync(storage.SqlitePath!, "SELECT count(*) FROM sqlite_master WHERE name = 'analytics_events'"));
        Assert.Equal(3L, await ScalarAsync(storage.EventsSqlitePath!, "SELECT count(*) FROM analytics_events"));
    }

    // Stores a batch in the given file the way the server does, with a server of its own on it.
    private static async Task StoreEventsAsync(string eventsPath, string batch)
    {
        // This storage only provides the helper server's other data; the events go to the path
        // given in the next line. The server is disposed on return, before the caller starts its
        // own on that file.
        await using var elsewhere = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await RunningServer.StartAsync(elsewhere, "--AbServer:EventsSqlitePath=" + eventsPath);
        using var r = await server.PostEventsAsync(batch);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
    }

    /// <summary>
    /// For queries that give one integer. SQLite integers arrive as boxed long values, so the cast
    /// must be to long, and the callers compare with 0L and 3L. A query without rows would give
    /// null and make the cast throw.
    /// </summary>
    private static async Task<long> ScalarAsync(string path, string sql)
    {
        await using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task Batches_sent_at_once_from_many_clients_are_all_stored(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var server = await RunningServer.StartAsync(storage);
        // 24 batches of 20 events make the 480 expected below. ToList fixes the texts: a lazy
        // query would build the batches again when they are enumerated for the resend.
        var batches = Enumerable.Range(0, 24).Select(b => Batch(Enumerable.Range(1, 20).Select(i => (JsonNode)AttemptDone(i, b)).ToArray())).ToList();

        var replies = await Task.WhenAll(batches.Select(async b =>
        {
            using var r = await server.PostEventsAsync(b);
            return r.StatusCode;
        }));
        // Once the first wave is done, five batches are sent again, also at the same time. Their
        // status is not looked at; the total staying at 480 shows that they added nothing.
        await Task.WhenAll(batches.Take(5).Select(async b => (await server.PostEventsAsync(b)).Dispose()));

        Assert.All(replies, s => Assert.Equal(HttpStatusCode.OK, s));
        Assert.Equal(480, (await server.ReadoutAsync()).GetProperty("events").GetInt32());
    }
}
