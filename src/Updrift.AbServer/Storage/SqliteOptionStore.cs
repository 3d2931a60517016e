using Microsoft.Data.Sqlite;

namespace Updrift.AbServer.Storage;

/// <summary>
/// Counts in one SQLite file in write-ahead-log mode, so that reads go on while a write commits.
/// All increments go through one writer with its own connection, which commits every increment
/// waiting at that moment in one transaction (one flush of the log), and reads the counts back inside
/// that transaction: the counts in memory, from which assignments are answered, are then exactly the
/// stored ones. (Several servers on one file stay correct in their counts, but each one's assignments
/// follow the others' increments only as of its own last commit; PostgreSQL is the storage for that.)
/// </summary>
public sealed class SqliteOptionStore : IOptionStore
{
    private const string UpsertSql =
        "INSERT INTO ab_option_counts (opt_id, opt_count) VALUES (@id, @n) " +
        "ON CONFLICT (opt_id) DO UPDATE SET opt_count = ab_option_counts.opt_count + excluded.opt_count";
    private const string CountsSql = "SELECT opt_id, opt_count FROM ab_option_counts";

    private readonly string _connectionString;
    private readonly OptionCounts _counts;
    private readonly GroupCommitWriter<int, long> _writer;

    // Used by the writer's loop only.
    private SqliteConnection? _writeConnection;
    private SqliteCommand? _upsert, _readBack;

    public SqliteOptionStore(string path, IReadOnlyList<int> options)
    {
        FullPath = Path.GetFullPath(path);
        _counts = new OptionCounts(options);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _writer = new GroupCommitWriter<int, long>(CommitAsync, new GroupCommitOptions
        {
            // Clients answered by one flush are back within about a tenth of a millisecond on loopback
            // (a few tenths on a busy machine); waiting for them makes one flush of what would be two.
            MaxLinger = TimeSpan.FromMilliseconds(0.5),
            Name = "option count writer",
        });
    }

    public string Kind => "sqlite";
    public string FullPath { get; }
    public string Description => FullPath;

    public async Task InitializeAsync(CancellationToken ct)
    {
        string? dir = Path.GetDirectoryName(FullPath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

        await using var c = await OpenAsync(ct);
        await using (var wal = c.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL";
            var mode = (string?)await wal.ExecuteScalarAsync(ct);
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException(
                    $"SQLite file {FullPath} cannot use write-ahead logging (journal mode is '{mode}'); put it on a local disk.");
        }
        await using var tx = (SqliteTransaction)await c.BeginTransactionAsync(ct);
        await using (var create = c.CreateCommand())
        {
            create.Transaction = tx;
            create.CommandText =
                "CREATE TABLE IF NOT EXISTS ab_option_counts (" +
                "opt_id INTEGER PRIMARY KEY, opt_count INTEGER NOT NULL DEFAULT 0 CHECK (opt_count >= 0))";
            await create.ExecuteNonQueryAsync(ct);
        }
        await using (var seed = c.CreateCommand())
        {
            seed.Transaction = tx;
            seed.CommandText = "INSERT INTO ab_option_counts (opt_id, opt_count) VALUES (@id, 0) ON CONFLICT (opt_id) DO NOTHING";
            var id = seed.Parameters.Add("@id", SqliteType.Integer);
            foreach (int o in _counts.Options)
            {
                id.Value = o;
                await seed.ExecuteNonQueryAsync(ct);
            }
        }
        await tx.CommitAsync(ct);
        await RefreshAsync(ct);
    }

    public async ValueTask<int> GetMinOptionAsync(CancellationToken ct)
    {
        if (!_counts.IsFaulted && _counts.Current is { } s) return s.MinOptId;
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

    // Reads the counts on a pooled connection and puts them in memory; a failure marks the memory
    // as not to be trusted until a read or a commit succeeds again.
    private async Task<OptionCounts.Snapshot> RefreshAsync(CancellationToken ct)
    {
        try
        {
            long ticket = _counts.BeginRead();
            await using var c = await OpenAsync(ct);
            await using var cmd = c.CreateCommand();
            cmd.CommandText = CountsSql;
            return _counts.Apply(ticket, await ReadCountsAsync(cmd, ct));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _counts.MarkFaulted();
            throw;
        }
    }

    // Runs on the writer's own thread, with the synchronous calls (the provider's asynchronous ones
    // are synchronous underneath anyway).
    private Task<long[]> CommitAsync(IReadOnlyList<int> ids, CancellationToken ct)
    {
        try
        {
            var c = WriteConnection();
            var stored = new List<KeyValuePair<int, long>>();
            using (var tx = c.BeginTransaction(deferred: false))
            {
                _upsert!.Transaction = tx;
                _readBack!.Transaction = tx;
                foreach (var (id, n) in OptionCounts.Tally(ids))
                {
                    _upsert.Parameters["@id"].Value = id;
                    _upsert.Parameters["@n"].Value = n;
                    _upsert.ExecuteNonQuery();
                }
                using (var r = _readBack.ExecuteReader())
                    while (r.Read()) stored.Add(new((int)r.GetInt64(0), r.GetInt64(1)));
                tx.Commit();
            }
            // Taken after the commit: any read that started earlier may predate these counts.
            long ticket = _counts.BeginRead();
            _counts.Apply(ticket, stored);
            return Task.FromResult(OptionCounts.CountsAfterEach(ids, stored));
        }
        catch
        {
            _counts.MarkFaulted();
            DropWriteConnection();
            throw;
        }
    }

    private SqliteConnection WriteConnection() =>
        _writeConnection ??= SqliteWriteConnection.Open(_connectionString, c =>
        {
            _upsert = c.CreateCommand();
            _upsert.CommandText = UpsertSql;
            _upsert.Parameters.Add("@id", SqliteType.Integer);
            _upsert.Parameters.Add("@n", SqliteType.Integer);
            _upsert.Prepare();
            _readBack = c.CreateCommand();
            _readBack.CommandText = CountsSql;
            _readBack.Prepare();
        });

    private void DropWriteConnection()
    {
        _upsert?.Dispose();
        _readBack?.Dispose();
        _writeConnection?.Dispose();
        _upsert = _readBack = null;
        _writeConnection = null;
    }

    private static async Task<List<KeyValuePair<int, long>>> ReadCountsAsync(SqliteCommand cmd, CancellationToken ct)
    {
        var rows = new List<KeyValuePair<int, long>>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) rows.Add(new((int)r.GetInt64(0), r.GetInt64(1)));
        return rows;
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        return c;
    }

    public async ValueTask DisposeAsync()
    {
        // Commits what is queued; then the file can be closed (and its WAL checkpointed).
        await _writer.DisposeAsync();
        DropWriteConnection();
        SqliteConnection.ClearAllPools();
    }
}
