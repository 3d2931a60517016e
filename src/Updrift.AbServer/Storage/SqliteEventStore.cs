using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Microsoft.Data.Sqlite;
using Updrift.AbServer.Analytics;

namespace Updrift.AbServer.Storage;

/// <summary>
/// Analytics events in the server's SQLite file (write-ahead log), in their own table. Writers are
/// queued one at a time: SQLite takes a single writer, and a queue is far cheaper than collisions
/// in its file lock.
/// </summary>
public sealed class SqliteEventStore : IEventStore
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public SqliteEventStore(string path)
    {
        FullPath = Path.GetFullPath(path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string FullPath { get; }

    public async Task InitializeAsync(CancellationToken ct)
    {
        string? dir = Path.GetDirectoryName(FullPath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        await using var c = await OpenAsync(ct);
        await using (var wal = c.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL";
            await wal.ExecuteScalarAsync(ct);
        }
        await using var cmd = c.CreateCommand();
        cmd.CommandText =
            "CREATE TABLE IF NOT EXISTS analytics_events (" +
            "event_id TEXT PRIMARY KEY, installation_id TEXT NOT NULL, session_id TEXT NOT NULL, " +
            "event_time TEXT NOT NULL, diff_mode INTEGER NOT NULL, name TEXT NOT NULL, params TEXT NOT NULL, " +
            "received_at TEXT NOT NULL);" +
            "CREATE INDEX IF NOT EXISTS analytics_events_name ON analytics_events (name, event_time)";
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task<int> InsertAsync(IReadOnlyList<AppEventRecord> events, CancellationToken ct)
    {
        await _writeGate.WaitAsync(ct);
        try
        {
            await using var c = await OpenAsync(ct);
            await using var tx = (SqliteTransaction)await c.BeginTransactionAsync(ct);
            await using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText =
                "INSERT INTO analytics_events (event_id, installation_id, session_id, event_time, diff_mode, name, params, received_at) " +
                "VALUES (@id, @inst, @sess, @time, @mode, @name, @params, @recv) ON CONFLICT (event_id) DO NOTHING";
            var id = cmd.Parameters.Add("@id", SqliteType.Text);
            var inst = cmd.Parameters.Add("@inst", SqliteType.Text);
            var sess = cmd.Parameters.Add("@sess", SqliteType.Text);
            var time = cmd.Parameters.Add("@time", SqliteType.Text);
            var mode = cmd.Parameters.Add("@mode", SqliteType.Integer);
            var name = cmd.Parameters.Add("@name", SqliteType.Text);
            var prm = cmd.Parameters.Add("@params", SqliteType.Text);
            cmd.Parameters.AddWithValue("@recv", Iso(DateTimeOffset.UtcNow));
            int stored = 0;
            foreach (var e in events)
            {
                id.Value = e.EventId.ToString("D");
                inst.Value = e.InstallationId.ToString("D");
                sess.Value = e.SessionId.ToString("D");
                time.Value = Iso(e.Time);
                mode.Value = e.DiffMode;
                name.Value = e.Name;
                prm.Value = e.ParamsJson;
                stored += await cmd.ExecuteNonQueryAsync(ct);
            }
            await tx.CommitAsync(ct);
            return stored;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public async IAsyncEnumerable<StoredEvent> ReadAsync(IReadOnlyList<string> names, [EnumeratorCancellation] CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        // The placeholders are ours (@n0, @n1, ...); the names go in as parameters.
        var sql = new StringBuilder("SELECT installation_id, diff_mode, name, params FROM analytics_events WHERE name IN (");
        for (int i = 0; i < names.Count; i++)
        {
            sql.Append(i == 0 ? "@n0" : $", @n{i}");
            cmd.Parameters.AddWithValue($"@n{i}", names[i]);
        }
        sql.Append(") ORDER BY event_time, event_id");
        cmd.CommandText = sql.ToString();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            yield return new StoredEvent(Guid.Parse(r.GetString(0)), r.GetInt32(1), r.GetString(2), r.GetString(3));
    }

    public async Task<long> CountAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM analytics_events";
        return (long)(await cmd.ExecuteScalarAsync(ct))!;
    }

    // Fixed width in UTC, so that text order is time order.
    private static string Iso(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        return c;
    }

    public ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
