/*
 * Runs the servers and their load clients in one process, so both compete for the same cores, and
 * writes a Markdown table of throughput and latency. BenchOptions.Parse fixes the limits, then
 * Target.StartAsync brings up a server per storage with the HttpClient and endpoints that belong
 * to it. After a discarded warm-up, each round passes a target's endpoints to Load in order and
 * stores the Results at the same indexes, so index 0 is the liveness run that the ratios divide
 * by. The finally block must stop the servers before it removes the storage they use.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Updrift.AbServer;

// Load on the A/B server over loopback: the assignment GET, the count POST and the analytics
// collector's batch POST, each against the storage-free liveness endpoint of the same server in the
// same round, on SQLite and (when UPDRIFT_TEST_POSTGRES or --postgres names a database) on
// PostgreSQL. Bounded in requests and time.

var opts = BenchOptions.Parse(args);
var report = new StringBuilder();
report.AppendLine($"A/B server load: {opts.Rounds} rounds of {opts.Requests} requests per endpoint (at most {opts.Seconds} s each), " +
                  $"{opts.Concurrency} concurrent clients, loopback, {Environment.ProcessorCount} cores; medians over the rounds, " +
                  "each ratio against the liveness run of its own round");
report.AppendLine();
report.AppendLine("| storage | endpoint | requests | req/s | p50 ms | p99 ms | req/s vs live | p50 vs live | p99 vs live |");
report.AppendLine("|---|---|---:|---:|---:|---:|---:|---:|---:|");

// Each storage gets a server of its own, all started at once; the rounds then go through all of them
// in turn, so that a stretch of noise on a shared machine hits one round of each rather than one storage.
var targets = new List<Target>();
string sqlitePath = Path.Combine(Path.GetTempPath(), $"updrift-bench-{Guid.NewGuid():N}.db");
string? schema = null;
try
{
    targets.Add(await Target.StartAsync("sqlite", [$"--AbServer:SqlitePath={sqlitePath}"], opts.Concurrency));
    if (opts.Postgres != null)
    {
        var csb = new Npgsql.NpgsqlConnectionStringBuilder(opts.Postgres);
        // The name is a fixed prefix and 32 hex digits, so it can go into the SQL text unquoted.
        // The schema has to exist before the server starts, because the search path set below
        // sends the server's unqualified table names to it.
        schema = "bench_" + Guid.NewGuid().ToString("N");
        await Exec(opts.Postgres, $"CREATE SCHEMA {schema}");
        csb.SearchPath = schema;
        targets.Add(await Target.StartAsync("postgres", [$"--ConnectionStrings:Postgres={csb}"], opts.Concurrency));
    }

    // Warm-up until the JIT has settled: bounded by the same request count, and by 2 s per endpoint.
    foreach (var t in targets)
        foreach (var e in t.Endpoints) await Load(t.Http, e, opts.Requests, Math.Min(2, opts.Seconds));
    for (int i = 0; i < opts.Rounds; i++)
    {
        foreach (var t in targets)
        {
            // Slot e holds the result of t.Endpoints[e]; the table below relies on this shared
            // index.
            var round = new Result[t.Endpoints.Length];
            for (int e = 0; e < t.Endpoints.Length; e++) round[e] = await Load(t.Http, t.Endpoints[e], opts.Requests, opts.Seconds);
            t.Rounds.Add(round);
        }
    }
    foreach (var t in targets)
    {
        for (int e = 0; e < t.Endpoints.Length; e++)
        {
            // Takes the figure from every round first and the median after, so a ratio column is
            // the median of per-round ratios, not a ratio of two medians. With rates of 5000
            // against 20000 for liveness, a round contributes 0.25. The liveness row divides by
            // itself and shows 1.00.
            double Med(Func<Result[], double> f) => Median(t.Rounds.Select(f));
            string line = string.Create(CultureInfo.InvariantCulture,
                $"| {t.Label} | {t.Rounds[0][e].Name} | {Med(r => r[e].Count):F0} | {Med(r => r[e].Rate):F0} | {Med(r => r[e].P50):F3} | {Med(r => r[e].P99):F3} | " +
                $"{Med(r => r[e].Rate / r[0].Rate):F2} | {Med(r => r[e].P50 / r[0].P50):F2} | {Med(r => r[e].P99 / r[0].P99):F2} |");
            report.AppendLine(line);
            Console.WriteLine(line);
        }
    }
}
finally
{
    // Servers go first so that they no longer hold the database files or the schema. File.Delete
    // accepts a file that does not exist, so the -wal and -shm companions need no check.
    foreach (var t in targets) await t.DisposeAsync();
    foreach (var db in new[] { sqlitePath, AbServerSettings.EventsPathBeside(sqlitePath) })
        foreach (var f in new[] { db, db + "-wal", db + "-shm" }) File.Delete(f);
    if (schema != null) await Exec(opts.Postgres!, $"DROP SCHEMA {schema} CASCADE");
}
if (opts.Postgres == null)
    report.AppendLine("| postgres | (skipped: no database; set UPDRIFT_TEST_POSTGRES or pass --postgres) | | | | | | | |");

Console.WriteLine();
Console.WriteLine(report.ToString());
if (opts.Out != null) File.WriteAllText(opts.Out, report.ToString());
return 0;

// Sorts a copy and takes the middle value, or the mean of the two middle ones: 2, 9, 4 gives 4,
// and 1, 2, 4, 9 gives 3. It needs at least one value, which holds because --rounds starts at 1.
static double Median(IEnumerable<double> values)
{
    var v = values.OrderBy(x => x).ToArray();
    return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
}

// Closed-loop load: each client sends its next request only when the previous one has been
// answered, so a slower server also receives fewer requests. The run ends at the request count or
// at the deadline, whichever comes first.
async Task<Result> Load(HttpClient http, Endpoint e, int requests, double seconds)
{
    var latencies = new long[requests];
    // Starts at -1 so that the first Interlocked.Increment hands out index 0.
    int issued = -1, failures = 0;
    var deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
    var total = Stopwatch.StartNew();
    // Traffic of another endpoint alongside, not measured, for as long as the measured clients run.
    using var alongsideDone = new CancellationTokenSource();
    var alongside = new Task[e.Alongside == null ? 0 : Target.AlongsideClients];
    for (int w = 0; w < alongside.Length; w++)
    {
        alongside[w] = Task.Run(async () =>
        {
            while (!alongsideDone.IsCancellationRequested)
            {
                using var r = await e.Alongside!.Send(http);
                await r.Content.LoadIntoBufferAsync();
                if (!r.IsSuccessStatusCode) Interlocked.Increment(ref failures);
            }
        });
    }
    var workers = new Task[opts.Concurrency];
    for (int w = 0; w < workers.Length; w++)
    {
        workers[w] = Task.Run(async () =>
        {
            while (true)
            {
                // Each index goes to one worker only, so workers write to latencies without a
                // lock. The deadline is checked before sending, never during a request, so a run
                // can last a little longer than its seconds; the rate uses the time that really
                // passed.
                int i = Interlocked.Increment(ref issued);
                if (i >= requests || Stopwatch.GetTimestamp() > deadline) return;
                long t0 = Stopwatch.GetTimestamp();
                using var r = await e.Send(http);
                await r.Content.LoadIntoBufferAsync();
                latencies[i] = Stopwatch.GetTimestamp() - t0;
                if (r.StatusCode is not (HttpStatusCode.OK or HttpStatusCode.NoContent)) Interlocked.Increment(ref failures);
            }
        });
    }
    await Task.WhenAll(workers);
    // The clock stops before the side traffic is told to end, so winding that down does not lower
    // the measured rate. Those clients look at the token only between requests and finish the one
    // under way, and waiting for them makes the failure count final before it is read.
    total.Stop();
    await alongsideDone.CancelAsync();
    await Task.WhenAll(alongside);
    int done = Math.Min(requests, issued);
    // A single failed request, measured or alongside, ends the whole benchmark, since fast error
    // responses would distort the figures.
    if (failures > 0) throw new InvalidOperationException($"{e.Name}: {failures} requests failed.");
    var sorted = latencies.AsSpan(0, done).ToArray();
    Array.Sort(sorted);
    double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
    // Percentiles are read by position in the sorted latencies: of 1000, index 500 is p50 and
    // index 990 is p99.
    return new Result(e.Name, done, done / total.Elapsed.TotalSeconds,
        Ms(sorted[(int)(done * 0.50)]), Ms(sorted[Math.Min(done - 1, (int)(done * 0.99))]));
}

static async Task Exec(string connection, string sql)
{
    await using var c = new Npgsql.NpgsqlConnection(connection);
    await c.OpenAsync();
    await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
    await cmd.ExecuteNonQueryAsync();
}

/// <summary>
/// Send creates a new request on each call, and the caller disposes the response. A null Alongside
/// means the endpoint is measured with no other traffic.
/// </summary>
internal sealed record Endpoint(string Name, Func<HttpClient, Task<HttpResponseMessage>> Send, Endpoint? Alongside = null);

/// <summary>One server under load, with its client and the results of its rounds.</summary>
internal sealed class Target : IAsyncDisposable
{
    public const int AlongsideClients = 4;

    private readonly WebApplication _app;

    private Target(string label, WebApplication app, HttpClient http)
    {
        Label = label;
        _app = app;
        Http = http;
        int next = 0;
        var count = new Endpoint("POST inc_opt_count", c =>
        {
            // Many clients call this at once, hence the interlocked counter. The cast applies
            // before the remainder, so once the counter wraps to negative values the index still
            // stays within 0 to 2.
            var content = new ByteArrayContent(Payloads.Forms[(uint)Interlocked.Increment(ref next) % 3]);
            content.Headers.ContentType = new("application/x-www-form-urlencoded");
            return c.PostAsync("inc_opt_count", content);
        });
        // The analytics collector: a batch of 20 new events a request, as a game sends them after a few attempts.
        var events = new Endpoint("POST events (20 a batch)", c =>
        {
            // Built anew for each request so that no event id repeats. This happens inside Send,
            // so the cost of building the body is part of the measured latency.
            var content = new StringContent(Payloads.EventBatch(20), Encoding.UTF8);
            content.Headers.ContentType = new("application/json");
            return c.PostAsync("events", content);
        });
        Endpoints =
        [
            new Endpoint("live", c => c.GetAsync("health/live")),
            new Endpoint("GET get_min_opt_id", c => c.GetAsync("get_min_opt_id")),
            count,
            events,
            // Counts while games also send their events: on one SQLite file the two writers share its lock.
            count with { Name = $"POST inc_opt_count, {AlongsideClients} clients sending events alongside", Alongside = events },
        ];
    }

    public string Label { get; }
    public HttpClient Http { get; }
    /// <summary>The endpoints in the order each round runs them; the first (liveness) is what the others are compared with.</summary>
    public Endpoint[] Endpoints { get; }
    public List<Result[]> Rounds { get; } = [];

    public static async Task<Target> StartAsync(string label, string[] storageArgs, int concurrency)
    {
        // Port 0 lets the system choose a free port, so several servers can run together; the real
        // address is known only after the start and is read from app.Urls.
        var app = await AbServerApp.StartAsync(["--urls=http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning", .. storageArgs]);
        var baseUri = new Uri(app.Urls.First().TrimEnd('/') + "/");
        if (!baseUri.IsLoopback)
        {
            // No Target owns the server yet, so it has to be disposed here before the throw.
            await app.DisposeAsync();
            throw new InvalidOperationException("The benchmark only talks to loopback.");
        }
        // The same clients, connections and method for every endpoint of a server.
        var http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = concurrency,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        })
        { BaseAddress = baseUri, Timeout = TimeSpan.FromSeconds(30) };
        return new Target(label, app, http);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.DisposeAsync();
    }
}

/// <summary>
/// Rate is in requests per second, P50 and P99 in milliseconds.
/// </summary>
internal sealed record Result(string Name, int Count, double Rate, double P50, double P99);

internal sealed record BenchOptions(int Requests, int Concurrency, double Seconds, int Rounds, string? Postgres, string? Out)
{
    /// <summary>
    /// Command-line options override the environment, and a later option overrides an earlier one,
    /// so --no-postgres after --postgres skips PostgreSQL. An empty environment variable counts as
    /// unset.
    /// </summary>
    public static BenchOptions Parse(string[] args)
    {
        int requests = 100_000, concurrency = 32, rounds = 3;
        double seconds = 5;
        string? pg = Environment.GetEnvironmentVariable("UPDRIFT_TEST_POSTGRES") is { Length: > 0 } s ? s : null;
        string? output = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own i, so the value is not read as an option next: for "--rounds
            // 5 --out f", i moves from 0 to 1 and the loop goes on at 2. With no value left, i
            // stays put and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--requests": requests = Positive(Next(), "--requests", 1_000_000); break;
                case "--concurrency": concurrency = Positive(Next(), "--concurrency", 1024); break;
                case "--seconds": seconds = Positive(Next(), "--seconds", 600); break;
                case "--rounds": rounds = Positive(Next(), "--rounds", 99); break;
                case "--postgres": pg = Next(); break;
                case "--no-postgres": pg = null; break;
                case "--out": output = Next(); break;
                default: throw new ArgumentException($"unknown argument {args[i]}; use --requests N --concurrency N --seconds S --rounds N --postgres CONN --no-postgres --out FILE");
            }
        }
        return new BenchOptions(requests, concurrency, seconds, rounds, pg, output);
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", " 5" and "2.5" are refused, and a number too
    /// large for int gets the same range message. This also limits --seconds to whole numbers.
    /// </summary>
    private static int Positive(string text, string name, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 && v <= max
            ? v : throw new ArgumentException($"{name} must be an integer from 1 to {max}");
}

/// <summary>The request bodies the load sends.</summary>
internal static class Payloads
{
    internal static string EventBatch(int n)
    {
        var inst = Guid.NewGuid();
        var session = Guid.NewGuid();
        string time = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        var sb = new StringBuilder("{\"events\":[");
        for (int i = 0; i < n; i++)
        {
            if (i > 0) sb.Append(',');
            // Values follow from i so that events in a batch differ: i = 5 gives mode 2,
            // ATTEMPTS_TOTAL 6, SCORE 5 and SCORE_K3 3, the score rounded down to a multiple of 3.
            // Doubled braces are literal JSON braces.
            sb.Append(CultureInfo.InvariantCulture,
                $"{{\"id\":\"{Guid.NewGuid()}\",\"installation\":\"{inst}\",\"session\":\"{session}\",\"time\":\"{time}\",\"mode\":{i % 3}," +
                $"\"name\":\"ATTEMPT_DONE\",\"params\":{{\"ATTEMPTS_TOTAL\":{i + 1},\"SCORE\":{i % 17},\"SCORE_K3\":{i % 17 / 3 * 3}}}}}");
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>
    /// Encoded once and shared by all requests, so the arrays must not be changed. Their number
    /// must match the remainder of 3 taken in Target.
    /// </summary>
    internal static readonly byte[][] Forms =
        [Encoding.ASCII.GetBytes("opt_id=0"), Encoding.ASCII.GetBytes("opt_id=1"), Encoding.ASCII.GetBytes("opt_id=2")];
}
