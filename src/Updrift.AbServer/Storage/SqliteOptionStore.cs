using System.Text;
using Microsoft.Data.Sqlite;

namespace Updrift.AbServer.Storage;

/// <summary>
/// Counts in one SQLite file in write-ahead-log mode, so that reads go on while a write commits.
/// Every connection comes from the provider's pool; a writer that finds the file locked is retried
/// by the provider until the command timeout.
/// </summary>
public sealed class SqliteOptionStore : IOptionStore
{
    private readonly string _connectionString;
    private readonly IReadOnlyList<int> _options;
    private readonly string _minSql;
    // SQLite takes one writer at a time; queueing our own writers here is far cheaper than letting
    // them collide in the file lock and back off.
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public SqliteOptionStore(string path, IReadOnlyList<int> options)
    {
        FullPath = Path.GetFullPath(path);
        _options = options;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();

        // The placeholders are ours (@o0, @o1, ...); the ids themselves go in as parameters.
        var sql = new StringBuilder("SELECT opt_id FROM ab_option_counts WHERE opt_id IN (");
        for (int i = 0; i < options.Count; i++) sql.Append(i == 0 ? "@o0" : $", @o{i}");
        sql.Append(") ORDER BY opt_count ASC, opt_id ASC LIMIT 1");
        _minSql = sql.ToString();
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
            foreach (int o in _options)
            {
                id.Value = o;
                await seed.ExecuteNonQueryAsync(ct);
            }
        }
        await tx.CommitAsync(ct);
    }

    public async Task<int> GetMinOptionAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = _minSql;
        for (int i = 0; i < _options.Count; i++) cmd.Parameters.AddWithValue($"@o{i}", _options[i]);
        var r = await cmd.ExecuteScalarAsync(ct);
        return r is long id ? (int)id : throw new InvalidOperationException("ab_option_counts holds no configured option.");
    }

    public async Task<long> IncrementAsync(int optId, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText =
            "INSERT INTO ab_option_counts (opt_id, opt_count) VALUES (@id, 1) " +
            "ON CONFLICT (opt_id) DO UPDATE SET opt_count = ab_option_counts.opt_count + 1 RETURNING opt_count";
        cmd.Parameters.AddWithValue("@id", optId);
        await _writeGate.WaitAsync(ct);
        try
        {
            return (long)(await cmd.ExecuteScalarAsync(ct))!;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public async Task<IReadOnlyDictionary<int, long>> GetCountsAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT opt_id, opt_count FROM ab_option_counts ORDER BY opt_id";
        var counts = new SortedDictionary<int, long>();
        var configured = new HashSet<int>(_options);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            int id = (int)r.GetInt64(0);
            if (configured.Contains(id)) counts[id] = r.GetInt64(1);
        }
        return counts;
    }

    public async Task PingAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM ab_option_counts";
        await cmd.ExecuteScalarAsync(ct);
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        return c;
    }

    public ValueTask DisposeAsync()
    {
        // Lets the file be closed (and its WAL checkpointed) when the server stops.
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
