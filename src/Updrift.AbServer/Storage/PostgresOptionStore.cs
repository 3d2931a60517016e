using Npgsql;
using NpgsqlTypes;

namespace Updrift.AbServer.Storage;

/// <summary>
/// Counts in a PostgreSQL table, so that several server instances can share them. Each instance sends
/// its increments through one writer that commits the increments waiting together in one statement
/// (one transaction, one flush of the log), and keeps the counts in memory, from which assignments
/// are answered: its own commits update them at once, the other instances' show within the refresh
/// interval. The table is created under an advisory lock so instances starting together
/// do not race.
/// </summary>
public sealed class PostgresOptionStore : IOptionStore
{
    // Any fixed 64-bit key: serialises schema creation across instances sharing the database.
    private const long SchemaLockKey = 0x5570_6472_6966_7441;

    // Counts older than this (the refresher stalled) are not trusted for an assignment.
    private const long StaleAfterMs = 1000;

    private const string CountsSql = "SELECT opt_id, opt_count FROM ab_option_counts WHERE opt_id = ANY(@all)";

    // Adds the batch's increments and gives back the new counts of the options it touched (the others
    // are the refresher's business; reading them here made every commit slower). An upsert, so that a
    // row gone missing is made again rather than its increments dropped.
    private const string BatchSql =
        "INSERT INTO ab_option_counts (opt_id, opt_count) SELECT i, n FROM unnest(@ids, @ns) AS b(i, n) ORDER BY i " +
        "ON CONFLICT (opt_id) DO UPDATE SET opt_count = ab_option_counts.opt_count + excluded.opt_count " +
        "RETURNING opt_id, opt_count";

    // The longest the writer waits for the rest of a group of clients before committing.
    private static readonly TimeSpan Gather = TimeSpan.FromMilliseconds(0.2);

    private readonly NpgsqlDataSource _source;
    private readonly int[] _options;
    private readonly OptionCounts _counts;
    private readonly GroupCommitWriter<int, long> _writer;
    private readonly TimeSpan _refreshInterval;
    private readonly CancellationTokenSource _stop = new();
    private Task? _refresher;

    // When the last read of every count started: commits refresh only the counts they touch, so this,
    // not the snapshot's own time, tells whether the others are still fresh.
    private long _readAtMs;

    // Used by the writer's loop only.
    private NpgsqlConnection? _writeConnection;
    private NpgsqlCommand? _batch;

    public PostgresOptionStore(string connectionString, IReadOnlyList<int> options, TimeSpan refreshInterval)
    {
        var csb = new NpgsqlConnectionStringBuilder(connectionString);
        Description = $"host={csb.Host} port={csb.Port} database={csb.Database} user={csb.Username}";
        _source = NpgsqlDataSource.Create(csb);
        _options = [.. options];
        _counts = new OptionCounts(options);
        _refreshInterval = refreshInterval;
        _writer = new GroupCommitWriter<int, long>((items, _) => Task.FromResult(Commit(items)), new GroupCommitOptions
        {
            MaxLinger = Gather,
            Linger = LingerRule.ForAnsweredCallers,
            Name = "option count writer",
        });
    }

    public string Kind => "postgres";
    public string Description { get; }

    public async Task InitializeAsync(CancellationToken ct)
    {
        await using (var c = await _source.OpenConnectionAsync(ct))
        await using (var tx = await c.BeginTransactionAsync(ct))
        {
            await using (var lk = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@k)", c, tx))
            {
                lk.Parameters.AddWithValue("k", SchemaLockKey);
                await lk.ExecuteNonQueryAsync(ct);
            }
            await using (var create = new NpgsqlCommand(
                "CREATE TABLE IF NOT EXISTS ab_option_counts (" +
                "opt_id integer PRIMARY KEY, opt_count bigint NOT NULL DEFAULT 0 CHECK (opt_count >= 0))", c, tx))
                await create.ExecuteNonQueryAsync(ct);
            await using (var seed = new NpgsqlCommand(
                "INSERT INTO ab_option_counts (opt_id, opt_count) SELECT unnest(@ids), 0 ON CONFLICT (opt_id) DO NOTHING", c, tx))
            {
                seed.Parameters.Add(new NpgsqlParameter("ids", NpgsqlDbType.Array | NpgsqlDbType.Integer) { Value = _options });
                await seed.ExecuteNonQueryAsync(ct);
            }
            await tx.CommitAsync(ct);
        }
        await RefreshAsync(ct);
        _refresher ??= Task.Run(RefreshLoopAsync);
    }

    public async ValueTask<int> GetMinOptionAsync(CancellationToken ct)
    {
        var s = _counts.Current;
        if (!_counts.IsFaulted && s != null && Environment.TickCount64 - Volatile.Read(ref _readAtMs) <= StaleAfterMs) return s.MinOptId;
        return (await RefreshAsync(ct)).MinOptId;
    }

    public Task<long> IncrementAsync(int optId, CancellationToken ct) => _writer.SubmitAsync(optId, ct);

    public async Task<IReadOnlyDictionary<int, long>> GetCountsAsync(CancellationToken ct)
    {
        var s = await RefreshAsync(ct);
        var counts = new SortedDictionary<int, long>();
        for (int i = 0; i < s.Counts.Length; i++) counts[_counts.Options[i]] = s.Counts[i];
        return counts;
    }

    public async Task PingAsync(CancellationToken ct) => await RefreshAsync(ct);

    private async Task RefreshLoopAsync()
    {
        using var timer = new PeriodicTimer(_refreshInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                // A failure is already recorded by the refresh (assignments then read the table).
                try { await RefreshAsync(_stop.Token); }
                catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException) { }
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
    }

    private async Task<OptionCounts.Snapshot> RefreshAsync(CancellationToken ct)
    {
        try
        {
            long ticket = _counts.BeginRead();
            long startedAt = Environment.TickCount64;
            await using var cmd = _source.CreateCommand(CountsSql);
            cmd.Parameters.Add(new NpgsqlParameter("all", NpgsqlDbType.Array | NpgsqlDbType.Integer) { Value = _options });
            var snapshot = _counts.Apply(ticket, await ReadCountsAsync(cmd, ct));
            Volatile.Write(ref _readAtMs, startedAt);
            return snapshot;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _counts.MarkFaulted();
            throw;
        }
    }

    // Runs on the writer's own thread, with the synchronous calls: waiting there costs nothing, while
    // each asynchronous step would queue behind request work on a busy thread pool.
    private long[] Commit(IReadOnlyList<int> ids)
    {
        try
        {
            var cmd = BatchCommand();
            var tally = OptionCounts.Tally(ids);
            cmd.Parameters["ids"].Value = tally.Keys.ToArray();
            cmd.Parameters["ns"].Value = tally.Values.ToArray();
            // One statement outside any explicit transaction: it commits, with its flush, on its own.
            // The rows come back before that commit; closing the reader waits for it, so nothing is
            // answered before the reader is closed.
            var stored = new List<KeyValuePair<int, long>>(tally.Count);
            using (var r = cmd.ExecuteReader())
                while (r.Read()) stored.Add(new(r.GetInt32(0), r.GetInt64(1)));
            // After a failed access the counts in memory stay unused until a full read has come in.
            if (!_counts.IsFaulted)
            {
                long ticket = _counts.BeginRead();
                _counts.Apply(ticket, WithUntouched(stored));
            }
            return OptionCounts.CountsAfterEach(ids, stored);
        }
        catch
        {
            _counts.MarkFaulted();
            DropWriteConnection();
            throw;
        }
    }

    // The counts a batch did not touch, as they stand in memory, beside those it committed.
    private List<KeyValuePair<int, long>> WithUntouched(List<KeyValuePair<int, long>> stored)
    {
        if (_counts.Current is not { } s) return stored;
        var all = new List<KeyValuePair<int, long>>(s.Counts.Length + stored.Count);
        for (int i = 0; i < s.Counts.Length; i++)
            if (!Touched(stored, _counts.Options[i])) all.Add(new(_counts.Options[i], s.Counts[i]));
        all.AddRange(stored);
        return all;
    }

    private static bool Touched(List<KeyValuePair<int, long>> stored, int id)
    {
        foreach (var (k, _) in stored)
            if (k == id) return true;
        return false;
    }

    private NpgsqlCommand BatchCommand()
    {
        if (_batch != null) return _batch;
        var c = _source.OpenConnection();
        try
        {
            var cmd = new NpgsqlCommand(BatchSql, c);
            cmd.Parameters.Add(new NpgsqlParameter("ids", NpgsqlDbType.Array | NpgsqlDbType.Integer));
            cmd.Parameters.Add(new NpgsqlParameter("ns", NpgsqlDbType.Array | NpgsqlDbType.Bigint));
            cmd.Prepare();
            _writeConnection = c;
            _batch = cmd;
            return cmd;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    private void DropWriteConnection()
    {
        _batch?.Dispose();
        _writeConnection?.Dispose();
        _batch = null;
        _writeConnection = null;
    }

    private static async Task<List<KeyValuePair<int, long>>> ReadCountsAsync(NpgsqlCommand cmd, CancellationToken ct)
    {
        var rows = new List<KeyValuePair<int, long>>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) rows.Add(new(r.GetInt32(0), r.GetInt64(1)));
        return rows;
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        if (_refresher != null) await _refresher;
        await _writer.DisposeAsync();
        DropWriteConnection();
        await _source.DisposeAsync();
        _stop.Dispose();
    }
}
