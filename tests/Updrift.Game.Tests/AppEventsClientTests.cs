/*
 * Tests AppEventsClient end to end with real files in a temporary folder and a stub HTTP
 * collector. A logged event is queued, then written in the background to a local log and, when a
 * collector is set, to an outbox file from which batches are posted. Events leave the outbox once
 * the collector takes them, or singly when it refuses them. Started waits for initialisation;
 * after that Flush waits for the local files and WaitDelivered for the collector, and files or
 * requests should be read only after the matching wait.
 */
using System.Text.Json;

namespace Updrift.Game.Tests;

/// <summary>The app-events client's local log, outbox and delivery, against a stub collector.</summary>
public class AppEventsClientTests
{
    /// <summary>
    /// An upper limit for waits that normally end much sooner; it is used up only when a test is
    /// failing.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The delays are cut to milliseconds so that several retries fit into a short test, while the
    /// limits that a test is about are passed in.
    /// </summary>
    private static AppEventsSettings To(string baseUrl, int maxOutbox = 5000, int batch = 200, int maxRefusedDrops = 20) => new()
    {
        CollectorBaseUrl = baseUrl,
        MaxOutboxEvents = maxOutbox,
        BatchSize = batch,
        MaxRefusedDrops = maxRefusedDrops,
        BatchDelay = TimeSpan.FromMilliseconds(20),
        MinRetryDelay = TimeSpan.FromMilliseconds(50),
        MaxRetryDelay = TimeSpan.FromMilliseconds(200),
        PostTimeout = TimeSpan.FromSeconds(10),
    };

    /// <summary>
    /// Init returns before the client is ready, so this waits for the flag. Null settings give a
    /// client with no collector. The caller has to dispose the client, which also frees the folder
    /// for a next one.
    /// </summary>
    private static AppEventsClient Started(string folder, AppEventsSettings? settings)
    {
        var c = new AppEventsClient(folder, settings);
        c.Init(null);
        Assert.True(SpinWait.SpinUntil(() => c.IsInitialized, Long));
        return c;
    }

    /// <summary>
    /// Only queues the event, so a test has to wait before it looks for the result. SCORE_K3 is
    /// rounded down, for example 7 / 3 * 3 = 6.
    /// </summary>
    private static void Attempt(AppEventsClient c, int total, int score, int mode = 2)
    {
        var p = new AppEventParams();
        p.Add("ATTEMPTS_TOTAL", total);
        p.Add("SCORE", score);
        p.Add("SCORE_K3", score / 3 * 3);
        c.LogAppEvent("ATTEMPT_DONE", p, mode);
    }

    /// <summary>
    /// Flattens all posts to /events in order of arrival, refused ones included, so a retried event
    /// appears more than once. Each element is cloned to be independent of the document it was
    /// parsed from.
    /// </summary>
    private static List<JsonElement> Posted(StubHttpServer stub) =>
        stub.Requests.Where(r => r.Method == "POST" && r.Path == "/events")
            .SelectMany(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("events").EnumerateArray().Select(e => e.Clone()))
            .ToList();

    /// <summary>
    /// A missing file counts as an empty outbox.
    /// </summary>
    private static string[] OutboxLines(string folder)
    {
        string path = Path.Combine(folder, AppEventsOutbox.FileName);
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }

    [Fact]
    public void Without_a_collector_events_go_to_the_local_log_as_time_event_and_params_and_no_outbox_is_kept()
    {
        string folder = TempDir.Make();
        using var c = Started(folder, null);
        Attempt(c, 1, 7);
        var p = new AppEventParams();
        p.Add("fb_content_id", "RECOVERY");
        p.Add("COUNT_OF_TYPE", 1);
        c.LogAppEvent("fb_mobile_content_view", p, 2);

        Assert.True(c.Flush(Long));

        var lines = File.ReadAllLines(Path.Combine(folder, AppEventsClient.LogFileName));
        Assert.Equal(2, lines.Length);
        var first = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal(["time", "event", "params"], first.EnumerateObject().Select(x => x.Name).ToArray());
        Assert.Equal("ATTEMPT_DONE", first.GetProperty("event").GetString());
        // Comparing the raw text checks the order of the parameters and that numbers are written
        // as numbers, not strings.
        Assert.Equal("""{"ATTEMPTS_TOTAL":1,"SCORE":7,"SCORE_K3":6}""", first.GetProperty("params").GetRawText());
        Assert.True(DateTimeOffset.TryParse(first.GetProperty("time").GetString(), out _));
        Assert.Equal("""{"fb_content_id":"RECOVERY","COUNT_OF_TYPE":1}""", JsonDocument.Parse(lines[1]).RootElement.GetProperty("params").GetRawText());
        Assert.Empty(OutboxLines(folder));
        Assert.Null(c.CollectorUrl);
    }

    [Fact]
    public void Events_reach_the_collector_in_one_batch_with_ids_installation_session_time_and_mode()
    {
        string folder = TempDir.Make();
        using var stub = new StubHttpServer(_ => new StubReply(200, """{"received":3,"stored":3}""", ContentType: "application/json"));
        using var c = Started(folder, To(stub.BaseUrl));
        for (int i = 1; i <= 3; i++) Attempt(c, i, i * 4);

        Assert.True(c.WaitDelivered(Long));

        var events = Posted(stub);
        Assert.Equal(3, events.Count);
        Assert.StartsWith("application/json", stub.Requests.First().ContentType);
        string installation = File.ReadAllText(Path.Combine(folder, AppEventsClient.InstallationFileName)).Trim();
        // Three distinct ids for three events: the id belongs to the event, not to the batch or
        // the session.
        Assert.Equal(3, events.Select(e => e.GetProperty("id").GetString()).Distinct().Count());
        foreach (var e in events)
        {
            Assert.Equal(["id", "installation", "session", "time", "mode", "name", "params"], e.EnumerateObject().Select(x => x.Name).ToArray());
            Assert.Equal(installation, e.GetProperty("installation").GetString());
            Assert.Equal(c.SessionId.ToString(), e.GetProperty("session").GetString());
            Assert.Equal(2, e.GetProperty("mode").GetInt32());
            Assert.Equal("ATTEMPT_DONE", e.GetProperty("name").GetString());
            Assert.EndsWith("Z", e.GetProperty("time").GetString());
        }
        Assert.Equal([1, 2, 3], events.Select(e => e.GetProperty("params").GetProperty("ATTEMPTS_TOTAL").GetInt32()).ToArray());
        // Delivered events must be gone from the file, or the next run would send them again.
        Assert.Empty(OutboxLines(folder));
    }

    [Fact]
    public void The_installation_id_is_made_once_and_kept_while_each_run_has_its_own_session()
    {
        string folder = TempDir.Make();
        Guid inst, session;
        // The first client is disposed before the second opens the same folder, as when the game
        // is started again.
        using (var first = Started(folder, null))
        {
            inst = first.InstallationId;
            session = first.SessionId;
        }
        using var second = Started(folder, null);

        Assert.NotEqual(Guid.Empty, inst);
        Assert.Equal(inst, second.InstallationId);
        Assert.NotEqual(session, second.SessionId);
    }

    [Fact]
    public void With_the_collector_down_events_wait_in_the_outbox_and_the_next_run_delivers_them()
    {
        string folder = TempDir.Make();
        // Nothing listens on this port, so each post fails to connect.
        int port = StubHttpServer.ClosedPort();
        using (var down = Started(folder, To($"http://127.0.0.1:{port}/")))
        {
            for (int i = 1; i <= 4; i++) Attempt(down, i, i);
            // Flush succeeds without a collector because it covers only the local files;
            // WaitDelivered on the next line gives up after its 300 ms.
            Assert.True(down.Flush(Long));
            Assert.False(down.WaitDelivered(TimeSpan.FromMilliseconds(300)));
            Assert.Equal(4, down.Pending);
        }
        Assert.Equal(4, OutboxLines(folder).Length);

        using var stub = new StubHttpServer(_ => new StubReply(200, "{}"));
        using var next = Started(folder, To(stub.BaseUrl));

        // The new client logs nothing itself, so the four events can only come from the file.
        // Pending is checked too, because the stub has a request before the client has handled the
        // reply and cleared the outbox.
        Assert.True(SpinWait.SpinUntil(() => Posted(stub).Count == 4 && next.Pending == 0, Long));
        Assert.Equal([1, 2, 3, 4], Posted(stub).Select(e => e.GetProperty("params").GetProperty("SCORE").GetInt32()).ToArray());
        Assert.Empty(OutboxLines(folder));
    }

    [Fact]
    public void A_collector_that_fails_for_a_while_gets_the_events_after_it_recovers_and_nothing_twice_in_the_outbox()
    {
        string folder = TempDir.Make();
        int calls = 0;
        // Calls 1 to 3 are answered with 503 and later ones with 200. The count is raised with
        // Interlocked because the stub answers on other threads.
        using var stub = new StubHttpServer(_ => Interlocked.Increment(ref calls) <= 3 ? new StubReply(503, "busy") : new StubReply(200, "{}"));
        using var c = Started(folder, To(stub.BaseUrl));
        Attempt(c, 1, 1);
        Attempt(c, 2, 2);

        Assert.True(c.WaitDelivered(Long));

        Assert.True(calls >= 4);
        // Skips the three failed posts, so these are the events the collector accepted, and each
        // of the two must be there once.
        var delivered = stub.Requests.Skip(3).SelectMany(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("events").EnumerateArray()).ToList();
        Assert.Equal(2, delivered.Count);
        // The retries resend the same events, with the same ids, for the collector to store once.
        var firstTry = JsonDocument.Parse(stub.Requests.First().Body).RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("id").GetString());
        Assert.Equal(firstTry, delivered.Select(e => e.GetProperty("id").GetString()));
    }

    [Fact]
    public void An_event_the_collector_refuses_is_dropped_alone_and_the_rest_are_delivered()
    {
        string folder = TempDir.Make();
        var stored = new List<int>();
        using var stub = new StubHttpServer(r =>
        {
            var events = JsonDocument.Parse(r.Body).RootElement.GetProperty("events").EnumerateArray().ToList();
            var scores = events.Select(e => e.GetProperty("params").GetProperty("SCORE").GetInt32()).ToList();
            // One bad event spoils the whole batch, so the client has to narrow a refused batch
            // down before it can drop 13 without losing its neighbours.
            if (scores.Contains(13)) return new StubReply(400, "bad");
            lock (stored) stored.AddRange(scores);
            return new StubReply(200, "{}");
        });
        using var c = Started(folder, To(stub.BaseUrl, batch: 8));
        // Whatever batches they go in, only the one the collector refuses is lost.
        for (int i = 10; i < 18; i++) Attempt(c, i, i);

        Assert.True(c.WaitDelivered(Long));

        // Sorted, because the split may deliver the events in another order. The lock guards the
        // list against the stub's threads.
        lock (stored) Assert.Equal([10, 11, 12, 14, 15, 16, 17], stored.Order().ToArray());
    }

    /// <summary>
    /// In the first row nothing is ever accepted: event 1 is dropped, and 2 stays stuck although 20
    /// drops are allowed, leaving 20 - 1 = 19. In the second, 1, 3 and 5 use up the three drops
    /// while 2, 4 and 6 are taken between them; 7 is then stuck, with 7 to 10 left.
    /// </summary>
    [Theory]
    // refused, events made, drops allowed, the event then refused again and again, events left waiting, events taken
    [InlineData("every request", 20, 20, 2, 19, new int[0])]
    [InlineData("odd scores", 10, 3, 7, 4, new[] { 2, 4, 6 })]
    public void A_collector_that_keeps_refusing_lone_events_loses_one_at_a_time_at_most_and_is_then_waited_out(
        string refused, int events, int maxDrops, int stuck, int left, int[] taken)
    {
        string folder = TempDir.Make();
        var stored = new List<int>();
        int stuckTries = 0;
        using var stub = new StubHttpServer(r =>
        {
            var scores = JsonDocument.Parse(r.Body).RootElement.GetProperty("events").EnumerateArray()
                .Select(e => e.GetProperty("params").GetProperty("SCORE").GetInt32()).ToList();
            // Counts only the posts that hold the stuck event alone, not the larger batches it was
            // part of.
            if (scores is [var one] && one == stuck) Interlocked.Increment(ref stuckTries);
            if (refused == "every request" || scores.Any(s => s % 2 == 1)) return new StubReply(400, "bad");
            lock (stored) stored.AddRange(scores);
            return new StubReply(200, "{}");
        });
        using var c = Started(folder, To(stub.BaseUrl, batch: 8, maxRefusedDrops: maxDrops));
        for (int i = 1; i <= events; i++) Attempt(c, i, i);

        // Refused alone a few times over: it is retried with back-off rather than dropped.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref stuckTries) >= 3, Long));
        Assert.True(c.Flush(Long));

        Assert.Equal(left, c.Pending);
        Assert.Equal(left, OutboxLines(folder).Length);
        lock (stored) Assert.Equal(taken, stored.Order().ToArray());
    }

    /// <summary>
    /// With room for 5 and 8 events logged, 1 to 5 are kept, and 6 to 8 are turned away and counted
    /// in Dropped.
    /// </summary>
    [Fact]
    public void The_outbox_is_bounded_and_keeps_the_oldest_events_while_the_collector_is_away()
    {
        string folder = TempDir.Make();
        using var c = Started(folder, To($"http://127.0.0.1:{StubHttpServer.ClosedPort()}/", maxOutbox: 5));
        for (int i = 1; i <= 8; i++) Attempt(c, i, i);
        Assert.True(c.Flush(Long));

        var kept = OutboxLines(folder).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("params").GetProperty("SCORE").GetInt32()).ToArray();
        Assert.Equal([1, 2, 3, 4, 5], kept);
        Assert.Equal(3, c.Dropped);
        // The local log has them all.
        Assert.Equal(8, File.ReadAllLines(Path.Combine(folder, AppEventsClient.LogFileName)).Length);
    }

    [Fact]
    public void A_line_cut_short_by_a_kill_is_dropped_and_the_whole_ones_are_delivered()
    {
        string folder = TempDir.Make();
        int port = StubHttpServer.ClosedPort();
        using (var down = Started(folder, To($"http://127.0.0.1:{port}/")))
        {
            Attempt(down, 1, 1);
            Attempt(down, 2, 2);
            Assert.True(down.Flush(Long));
        }
        // A kill in the middle of the next append leaves half a line.
        File.AppendAllText(Path.Combine(folder, AppEventsOutbox.FileName), "{\"id\":\"5f0c3a4e-");

        using var stub = new StubHttpServer(_ => new StubReply(200, "{}"));
        using var next = Started(folder, To(stub.BaseUrl));
        Attempt(next, 3, 3);

        Assert.True(next.WaitDelivered(Long));
        Assert.Equal([1, 2, 3], Posted(stub).Select(e => e.GetProperty("params").GetProperty("SCORE").GetInt32()).ToArray());
    }

    /// <summary>
    /// The closed gate keeps the queue from being emptied, so exactly the 10 events beyond its
    /// capacity are dropped, and logging them neither blocks nor throws.
    /// </summary>
    [Fact]
    public void The_queue_is_bounded_while_the_service_is_busy_and_says_how_many_it_dropped()
    {
        string folder = TempDir.Make();
        using var gate = new ManualResetEventSlim(false);
        using var c = new AppEventsClient(folder, new AppEventsSettings { InitGate = gate });
        c.Init(null);
        for (int i = 0; i < AppEventsClient.QueueCapacity + 10; i++) Attempt(c, i, 0);
        Assert.Equal(10, c.Dropped);

        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => c.IsInitialized, Long));
        Assert.True(c.Flush(Long));

        // All that fitted in the queue is written once the gate opens.
        Assert.Equal(AppEventsClient.QueueCapacity, File.ReadAllLines(c.FilePath).Length);
    }

    /// <summary>
    /// Opening a named pipe for reading normally blocks until something opens it for writing, so a
    /// plain read at start-up would hang and Started would time out. Windows has no mkfifo, so the
    /// test ends early there.
    /// </summary>
    [Theory]
    [InlineData(AppEventsOutbox.FileName)]
    [InlineData(AppEventsClient.InstallationFileName)]
    public void A_named_pipe_in_place_of_an_analytics_file_does_not_hold_the_service_and_events_reach_the_local_log(string name)
    {
        if (OperatingSystem.IsWindows()) return;
        string folder = TempDir.Make();
        Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(Path.Combine(folder, name), Mono.Unix.Native.FilePermissions.DEFFILEMODE));
        using var stub = new StubHttpServer(_ => new StubReply(200, "{}"));

        using var c = Started(folder, To(stub.BaseUrl));
        Attempt(c, 1, 4);

        Assert.True(c.Flush(Long));
        Assert.Single(File.ReadAllLines(c.FilePath));
        // An installation id is made even when its file cannot be used.
        Assert.NotEqual(Guid.Empty, c.InstallationId);
    }

    /// <summary>
    /// The clients are only constructed, never started, so nothing is posted. The path "events" is
    /// added to the base address, and an address that is not a web one is refused with an exception
    /// instead of failing later at delivery.
    /// </summary>
    [Fact]
    public void The_desktop_delivers_to_the_A_B_server_s_address()
    {
        Assert.Equal(new Uri(BuildSettings.AbBaseUrl + "events"), new AppEventsClient(TempDir.Make(), AppEventsSettings.ForCollector(BuildSettings.AbBaseUrl)).CollectorUrl);
        Assert.Throws<ArgumentException>(() => new AppEventsClient(TempDir.Make(), AppEventsSettings.ForCollector("file:///etc/")));
    }
}
