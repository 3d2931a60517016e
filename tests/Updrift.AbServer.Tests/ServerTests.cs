/*
 * Tests the server over HTTP from request to storage: assignment, counting, refusals, health,
 * restarts and parallel load. A test creates a TestStorage, starts one or more RunningServer
 * instances on it, sends requests and then checks the answers and often the counts address. The
 * storage is created first and so disposed last, after the servers that use it. Theories fed by
 * TestStorage.Kinds repeat for the storage kinds listed there, while others name a single kind.
 * AssertProblem checks the form of a refusal, and WaitForMinAsync polls where a change reaches the
 * server with a delay.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Updrift.AbServer.Tests;

public class ServerTests
{
    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task A_fresh_server_hands_out_the_lowest_option_as_plain_decimal_text(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var server = await RunningServer.StartAsync(storage);

        using var r = await server.Client.GetAsync("get_min_opt_id");

        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("text/plain", r.Content.Headers.ContentType?.MediaType);
        Assert.Equal("0", await r.Content.ReadAsStringAsync());
        // A cached answer would go on handing out the same option after the counts had moved on.
        Assert.True(r.Headers.CacheControl?.NoStore);
    }

    /// <summary>
    /// Each case starts from zero counts. Increments 0, 0, 1, 2, 2 leave 2, 1, 2, so option 1 is
    /// handed out; with options 9,3,5 and increments 3, 5 only 9 is still at zero, so it wins
    /// although its id is the highest. The last case has a negative id: once -4 is counted, 0 and 7
    /// tie at zero and 0 wins.
    /// </summary>
    public static TheoryData<string, int[], string> LeastCountCases => new()
    {
        // options, increments, expected answer
        { "0,1,2", [], "0" },
        { "0,1,2", [0], "1" },
        { "0,1,2", [0, 1], "2" },
        { "0,1,2", [0, 1, 2], "0" },
        { "0,1,2", [1], "0" },
        { "0,1,2", [2, 2, 0], "1" },
        { "0,1,2", [0, 0, 1, 2, 2], "1" },
        { "0,1,2", [0, 1, 1, 2, 2], "0" },
        { "9,3,5", [], "3" },
        { "9,3,5", [3, 5], "9" },
        { "-4,0,7", [-4], "0" },
    };

    [Theory]
    [MemberData(nameof(LeastCountCases))]
    public async Task The_least_counted_option_is_handed_out_and_ties_go_to_the_lowest_id(string options, int[] increments, string expected)
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await RunningServer.StartAsync(storage, $"--AbServer:Options={options}");

        // Awaited one by one. The answer is read right after the last one without polling, so an
        // increment must show in the assignment as soon as its 204 has come.
        foreach (int id in increments) await server.IncrementAsync(id);

        Assert.Equal(expected, await server.GetMinAsync());
    }

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task Each_count_request_adds_one_to_its_option_only(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var server = await RunningServer.StartAsync(storage);

        await server.IncrementAsync(1);
        await server.IncrementAsync(1);
        await server.IncrementAsync(2);

        // Comparing the whole dictionary also catches an increment that lands on another option,
        // and requires an option with no increments to be listed with 0.
        Assert.Equal(new Dictionary<string, long> { ["0"] = 0, ["1"] = 2, ["2"] = 1 }, await server.CountsAsync());
        Assert.Equal("0", await server.GetMinAsync());
    }

    /// <summary>
    /// Space around the number and a leading plus are accepted. The form encoder escapes the
    /// newline and the plus, so the server decodes exactly the text given here.
    /// </summary>
    [Theory]
    [InlineData("2\n", "2")]
    [InlineData(" 1 ", "1")]
    [InlineData("+0", "0")]
    public async Task The_text_a_client_was_given_is_counted_as_its_option(string sent, string counted)
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await RunningServer.StartAsync(storage);

        using var r = await server.PostAsync(RunningServer.Form(sent));

        Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        Assert.Equal(1, (await server.CountsAsync())[counted]);
    }

    /// <summary>
    /// The cases follow different ways to fail: the content type, a missing, empty or repeated
    /// field, text that is no integer, an id not among the options, size, and form data that cannot
    /// be parsed. A body that would be fine as a form, opt_id=1, is still refused as text/plain.
    /// 99999999999 is a number but does not fit in 32 bits, so it is reported as not an integer,
    /// whereas 3 parses and is reported as unknown.
    /// </summary>
    public static TheoryData<string, string?, string> BadBodies => new()
    {
        // body, content type (null: none), a phrase of the message
        { "", null, "URL-encoded form" },
        { "", "application/x-www-form-urlencoded", "no field opt_id" },
        { "x=1", "application/x-www-form-urlencoded", "no field opt_id" },
        { "opt_id=", "application/x-www-form-urlencoded", "is empty" },
        { "opt_id=%20%0A", "application/x-www-form-urlencoded", "is empty" },
        { "opt_id=abc", "application/x-www-form-urlencoded", "not an integer: \"abc\"" },
        { "opt_id=1.5", "application/x-www-form-urlencoded", "not an integer" },
        { "opt_id=0x1", "application/x-www-form-urlencoded", "not an integer" },
        { "opt_id=%ZZ", "application/x-www-form-urlencoded", "not an integer" },
        { "opt_id=%FF%FE", "application/x-www-form-urlencoded", "not an integer" },
        { "opt_id=99999999999", "application/x-www-form-urlencoded", "not an integer" },
        { "opt_id=3", "application/x-www-form-urlencoded", "Unknown opt_id 3" },
        { "opt_id=-1", "application/x-www-form-urlencoded", "Unknown opt_id -1" },
        { "opt_id=1&opt_id=2", "application/x-www-form-urlencoded", "more than once" },
        { "{\"opt_id\":1}", "application/json", "URL-encoded form" },
        { "opt_id=1", "text/plain", "URL-encoded form" },
        { "opt_id=1&pad=" + new string('a', 2000), "application/x-www-form-urlencoded", "the limit is 1024" },
        { "a=1&b=2&c=3&d=4&e=5&f=6&g=7&h=8&i=9&j=10&k=11&l=12&m=13&n=14&o=15&p=16&q=17&opt_id=1", "application/x-www-form-urlencoded", "could not be read" },
        { "opt_id=1", "multipart/form-data", "could not be read" },
        { "opt_id=1", "multipart/form-data; boundary=" + new string('b', 80), "could not be read" },
        // A boundary that never comes, a body cut off before its closing boundary, a part without its blank line.
        { "--xyz\r\nContent-Disposition: form-data; name=\"opt_id\"\r\n\r\n1\r\n--xyz--\r\n", "multipart/form-data; boundary=abc", "could not be read" },
        { "--abc\r\nContent-Disposition: form-data; name=\"opt_id\"\r\n\r\n1\r\n", "multipart/form-data; boundary=abc", "could not be read" },
        { "--abc\r\nContent-Disposition: form-data; name=\"opt_id\"\r\n1\r\n--abc--\r\n", "multipart/form-data; boundary=abc", "could not be read" },
        { "--abc\r\nContent-Disposition: form-data; name=\"opt_id\"\r\n\r\n1\r\n--abc", "multipart/form-data; boundary=abc", "could not be read" },
        { "garbage", "multipart/form-data; boundary=abc", "could not be read" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Bad_count_requests_get_a_clear_400_and_count_nothing(string body, string? contentType, string phrase)
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await RunningServer.StartAsync(storage);
        // ByteArrayContent sets no Content-Type of its own, unlike StringContent, so the null case
        // really goes out without one. Adding the header without validation lets unusual values
        // through to the server.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        if (contentType != null) Assert.True(content.Headers.TryAddWithoutValidation("Content-Type", contentType));

        using var r = await server.PostAsync(content);

        await AssertProblem(r, HttpStatusCode.BadRequest, phrase);
        // The storage is new, so any count other than 0 comes from the refused request. This
        // matters for bodies that do contain a valid opt_id=1 next to what is wrong with them.
        Assert.All((await server.CountsAsync()).Values, n => Assert.Equal(0, n));
    }

    [Fact]
    public async Task An_oversized_body_without_a_length_is_cut_off_with_a_400()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await RunningServer.StartAsync(storage);

        // The body is 5013 bytes long but is sent without a Content-Length, so the server cannot
        // refuse it from the header and has to notice the excess while reading. The message
        // differs from the one for an announced length.
        using var r = await server.PostAsync(new ChunkedContent("opt_id=1&pad=" + new string('a', 5000), "application/x-www-form-urlencoded"));

        await AssertProblem(r, HttpStatusCode.BadRequest, "over the limit of 1024 bytes");
        // The valid opt_id=1 comes within the first bytes, before the limit is reached, and still
        // must not be counted.
        Assert.Equal(0, (await server.CountsAsync())["1"]);
    }

    [Fact]
    public async Task The_body_cap_is_a_setting()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await RunningServer.StartAsync(storage, "--AbServer:MaxRequestBodyBytes=64");

        using var small = await server.PostAsync(RunningServer.Form("1"));
        // 13 characters and 80 of padding make 93 bytes: over the 64 set here but well under the
        // 1024 seen in the other tests, so the refusal shows that the setting took effect. The
        // small form, opt_id=1, is 8 bytes.
        using var big = await server.PostAsync(new StringContent("opt_id=1&pad=" + new string('a', 80), Encoding.UTF8, "application/x-www-form-urlencoded"));

        Assert.Equal(HttpStatusCode.NoContent, small.StatusCode);
        await AssertProblem(big, HttpStatusCode.BadRequest, "the limit is 64");
    }

    /// <summary>
    /// A path that exists but is asked with another method gives 405; a path that does not exist
    /// gives 404.
    /// </summary>
    [Theory]
    [InlineData("POST", "get_min_opt_id", HttpStatusCode.MethodNotAllowed)]
    [InlineData("GET", "inc_opt_count", HttpStatusCode.MethodNotAllowed)]
    [InlineData("PUT", "inc_opt_count", HttpStatusCode.MethodNotAllowed)]
    [InlineData("GET", "no_such_path", HttpStatusCode.NotFound)]
    public async Task Wrong_methods_and_paths_get_their_4xx(string method, string path, HttpStatusCode expected)
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await RunningServer.StartAsync(storage);

        using var r = await server.Client.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));

        Assert.Equal(expected, r.StatusCode);
    }

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task Health_is_reported_and_a_broken_storage_gives_503_not_500(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var server = await RunningServer.StartAsync(storage);

        using (var ok = await server.Client.GetAsync("health"))
        {
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
            Assert.Equal("Healthy", await ok.Content.ReadAsStringAsync());
        }

        // Takes the table away beneath a running server, so that the storage can still be reached
        // but reading or writing counts fails.
        await storage.ExecuteAsync("DROP TABLE ab_option_counts");

        using (var sick = await server.Client.GetAsync("health"))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, sick.StatusCode);
            Assert.Equal("Unhealthy", await sick.Content.ReadAsStringAsync());
        }
        // The server has counts in memory from its start, yet it must answer 503 here and not
        // assign from them.
        using (var get = await server.Client.GetAsync("get_min_opt_id"))
            await AssertProblem(get, HttpStatusCode.ServiceUnavailable, "storage is unavailable");
        using (var post = await server.PostAsync(RunningServer.Form("1")))
            await AssertProblem(post, HttpStatusCode.ServiceUnavailable, "storage is unavailable");
        // Liveness does not depend on the storage: the process is still up, and it has to recover
        // below without a restart.
        using (var live = await server.Client.GetAsync("health/live"))
            Assert.Equal(HttpStatusCode.OK, live.StatusCode);

        // Once the storage is back, assignments follow what it holds, not the counts from before.
        await storage.ExecuteAsync("CREATE TABLE ab_option_counts (opt_id integer PRIMARY KEY, opt_count bigint NOT NULL DEFAULT 0)");
        // The counts were all zero before the table was dropped, which would give 0. With 3, 1, 2
        // the answer must be 1, so old counts in memory cannot pass for new ones.
        await storage.ExecuteAsync("INSERT INTO ab_option_counts (opt_id, opt_count) VALUES (0, 3), (1, 1), (2, 2)");
        // On PostgreSQL the refresher may have read the table while it was still empty; the rows
        // written behind the server's back show within the refresh interval.
        Assert.Equal("1", await WaitForMinAsync(server, "1"));
        // Two increments take option 1 from 1 to 3, which leaves option 2 as the least with 2. No
        // polling is needed afterwards, since these writes go through this server.
        await server.IncrementAsync(1);
        await server.IncrementAsync(1);
        Assert.Equal("2", await server.GetMinAsync());
        Assert.Equal(new Dictionary<string, long> { ["0"] = 3, ["1"] = 3, ["2"] = 2 }, await server.CountsAsync());
    }

    [Theory]
    [MemberData(nameof(TestStorage.Kinds), MemberType = typeof(TestStorage))]
    public async Task Counts_outlive_a_restart_and_options_added_later_start_at_zero(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        // The block form disposes the first server before the second starts, so the counts can
        // reach the second only through the storage.
        await using (var first = await RunningServer.StartAsync(storage))
        {
            await first.IncrementAsync(0);
            await first.IncrementAsync(1);
            await first.IncrementAsync(2);
            await first.IncrementAsync(2);
        }

        await using var second = await RunningServer.StartAsync(storage, "--AbServer:Options=0,1,2,3");

        // The stored 1, 1, 2 are kept and the added option 3 starts at 0, which also makes it the
        // next one handed out.
        Assert.Equal(new Dictionary<string, long> { ["0"] = 1, ["1"] = 1, ["2"] = 2, ["3"] = 0 }, await second.CountsAsync());
        Assert.Equal("3", await second.GetMinAsync());
    }

    public static TheoryData<string, int> ConcurrencyCases
    {
        get
        {
            // Pairs each storage kind with one server and with two servers on the same storage;
            // with two, increments must add up across servers that do not share memory.
            var d = new TheoryData<string, int>();
            foreach (var kind in TestStorage.KindList)
            {
                d.Add(kind, 1);
                d.Add(kind, 2);
            }
            return d;
        }
    }

    [Theory]
    [MemberData(nameof(ConcurrencyCases))]
    public async Task Many_parallel_increments_lose_none(string kind, int instances)
    {
        // Makes 24 * 150 = 3600 increments. Each worker's 150 split evenly over three options, so
        // each option receives 1200.
        const int workers = 24, perWorker = 150;
        await using var storage = await TestStorage.CreateAsync(kind);
        var servers = new RunningServer[instances];
        for (int i = 0; i < instances; i++) servers[i] = await RunningServer.StartAsync(storage);
        try
        {
            var sent = new long[3];
            // The degree of parallelism equals the number of workers, so none has to wait for
            // another to finish and all 24 can send at the same time.
            await Parallel.ForAsync(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, async (w, ct) =>
            {
                // Deals the workers out in turn: with two instances, even workers use the first
                // and odd ones the second.
                var server = servers[w % instances];
                for (int i = 0; i < perWorker; i++)
                {
                    // Workers start at different options and then go round: worker 1 sends 1, 2,
                    // 0, 1 and so on. Options are thus hit by several workers and, with two
                    // instances, through both servers.
                    int id = (w + i) % 3;
                    await server.IncrementAsync(id);
                    // Reached only after the 204 was checked, so it counts confirmed increments.
                    // The workers share the array, hence the interlocked add.
                    Interlocked.Increment(ref sent[id]);
                    // Reads in between must not disturb the writes.
                    if (i % 10 == 0) await server.GetMinAsync();
                }
            });

            // One server is asked for the counts of all of them, so with two instances it has to
            // report what the other one wrote too.
            var counts = await servers[0].CountsAsync();
            Assert.Equal(workers * perWorker, counts.Values.Sum());
            // The sum alone would not notice an increment credited to the wrong option; this
            // compares each option with what was sent to it.
            for (int id = 0; id < 3; id++) Assert.Equal(sent[id], counts[id.ToString()]);
        }
        finally
        {
            // In a finally block so that the servers also stop when an assertion fails, and before
            // the storage, which is disposed when the method ends.
            foreach (var s in servers) await s.DisposeAsync();
        }
    }

    [PostgresFact]
    public async Task The_PostgreSQL_test_database_is_reachable_and_used()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Postgres);
        await using var server = await RunningServer.StartAsync(storage);
        await server.IncrementAsync(0);
        // Option 0 now has 1 while 1 and 2 have 0, and the tie goes to 1. Raising 1 to 5 directly
        // in the database then leaves 2 as the only option at zero.
        Assert.Equal("1", await server.GetMinAsync());
        await storage.ExecuteAsync("UPDATE ab_option_counts SET opt_count = 5 WHERE opt_id = 1");

        // A change made elsewhere (another instance) shows once the counts in memory are read again.
        Assert.Equal("2", await WaitForMinAsync(server, "2"));
    }

    /// <summary>The assignment once it is <paramref name="expected"/>, or the last one after 20 s.</summary>
    private static async Task<string> WaitForMinAsync(RunningServer server, string expected)
    {
        // Asks at least once, then every 5 ms or so. On timeout it returns the last answer and
        // does not throw, so that the caller's assertion shows expected and actual values.
        var until = DateTime.UtcNow.AddSeconds(20);
        string min;
        while ((min = await server.GetMinAsync()) != expected && DateTime.UtcNow < until) await Task.Delay(5);
        return min;
    }

    /// <summary>
    /// Checks the status, that the error is a problem+json document, and that its detail contains
    /// the phrase, with upper and lower case told apart. A phrase in the title alone is not enough.
    /// </summary>
    private static async Task AssertProblem(HttpResponseMessage r, HttpStatusCode status, string phrase)
    {
        Assert.Equal(status, r.StatusCode);
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        Assert.Contains(phrase, doc.RootElement.GetProperty("detail").GetString());
    }

    /// <summary>A body sent in chunks, with no length announced up front.</summary>
    private sealed class ChunkedContent : HttpContent
    {
        private readonly byte[] _bytes;

        public ChunkedContent(string text, string mediaType)
        {
            _bytes = Encoding.UTF8.GetBytes(text);
            Headers.ContentType = new(mediaType);
        }

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            // Writes pieces of 256 bytes, the last one shorter: 5013 bytes make 19 full pieces and
            // one of 149. Without Math.Min the last slice would run past the end of the array and
            // throw.
            for (int i = 0; i < _bytes.Length; i += 256)
                await stream.WriteAsync(_bytes.AsMemory(i, Math.Min(256, _bytes.Length - i)));
        }

        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so over HTTP/1.1 it leaves
        /// out Content-Length and sends the body chunked. Returning true with a length would turn
        /// this into the announced-length case.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
