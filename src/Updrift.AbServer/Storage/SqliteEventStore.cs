using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Microsoft.Data.Sqlite;
using Updrift.AbServer.Analytics;

namespace Updrift.AbServer.Storage;

/// <summary>
/// Analytics events in a SQLite file of their own (write-ahead log), apart from the option counts, so
/// that the counts' writer never waits for this one's lock. Inserts go through one group-commit
/// writer: SQLite takes a single writer, and batches that arrive together share one transaction and
/// one flush.
/// </summary>
public sealed class SqliteEventStore : IEventStore
{
    private readonly string _connectionString;
    private readonly string? _formerPath;
    private readonly GroupCommitWriter<IReadOnlyList<AppEventRecord>, int> _writer;
    private SqliteConnection? _writeConnection;
    private SqliteCommand? _insert;

    /// <param name="path">The events' file.</param>
    /// <param name="formerPath">
    /// The file that held the events before they had one of their own (the counts' file): events
    /// found there are moved over at start.
    /// </param>
    public SqliteEventStore(string path, string? formerPath = null)
    {
        FullPath = Path.GetFullPath(path);
        if (formerPath != null && Path.GetFullPath(formerPath) is var former && former != FullPath) _formerPath = former;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _writer = new GroupCommitWriter<IReadOnlyList<AppEventRecord>, int>(CommitAsync, new GroupCommitOptions
        {
            // Items are whole batches of events: fewer of them make one commit.
            MaxBatch = 64,
            QueueCapacity = 1024,
            Name = "analytics event writer",
        });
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
        // The id is kept as its 16 bytes: ids are random, and a smaller key makes every insert into
        // its index cheaper. The readout reads nearly every row, so no other index pays for itself.
        cmd.CommandText =
            "CREATE TABLE IF NOT EXISTS analytics_events (" +
            "event_id BLOB PRIMARY KEY, installation_id TEXT NOT NULL, session_id TEXT NOT NULL, " +
            "event_time TEXT NOT NULL, diff_mode INTEGER NOT NULL, name TEXT NOT NULL, params TEXT NOT NULL, " +
            "received_at TEXT NOT NULL)";
        await cmd.ExecuteNonQueryAsync(ct);
        if (_formerPath != null && File.Exists(_formerPath)) await MoveFormerEventsAsync(c, _formerPath, ct);
    }

    // Copies the events of the former file that are not here yet, then drops them there. The two
    // files commit apart, so a stop in between leaves the events in both; the next start copies
    // nothing new (the ids are the key) and drops them then.
    private static async Task MoveFormerEventsAsync(SqliteConnection c, string formerPath, CancellationToken ct)
    {
        await using (var sync = c.CreateCommand())
        {
            // The copy is on disk before the drop is committed.
            sync.CommandText = "PRAGMA synchronous=FULL";
            await sync.ExecuteNonQueryAsync(ct);
        }
        await using (var attach = c.CreateCommand())
        {
            attach.CommandText = "ATTACH DATABASE @path AS former";
            attach.Parameters.AddWithValue("@path", formerPath);
            await attach.ExecuteNonQueryAsync(ct);
        }
        try
        {
            await using (var probe = c.CreateCommand())
            {
                probe.CommandText = "SELECT count(*) FROM former.sqlite_master WHERE type = 'table' AND name = 'analytics_events'";
                if ((long)(await probe.ExecuteScalarAsync(ct))! == 0) return;
            }
            await using (var copy = c.CreateCommand())
            {
                copy.CommandText =
                    "INSERT INTO main.analytics_events (event_id, installation_id, session_id, event_time, diff_mode, name, params, received_at) " +
                    "SELECT event_id, installation_id, session_id, event_time, diff_mode, name, params, received_at FROM former.analytics_events " +
                    "WHERE true ON CONFLICT (event_id) DO NOTHING";
                await copy.ExecuteNonQueryAsync(ct);
            }
            await using (var drop = c.CreateCommand())
            {
                drop.CommandText = "DROP TABLE former.analytics_events";
                await drop.ExecuteNonQueryAsync(ct);
            }
        }
        finally
        {
            await using var detach = c.CreateCommand();
            detach.CommandText = "DETACH DATABASE former";
            await detach.ExecuteNonQueryAsync(CancellationToken.None);
        }
    }

    /// <summary>Queued to the one writer; batches that arrive together are stored in one transaction.</summary>
    public Task<int> InsertAsync(IReadOnlyList<AppEventRecord> events, CancellationToken ct) => _writer.SubmitAsync(events, ct);

    // Runs on the writer's own thread: one transaction, one flush, for every batch waiting.
    private Task<int[]> CommitAsync(IReadOnlyList<IReadOnlyList<AppEventRecord>> batches, CancellationToken ct)
    {
        try
        {
            var c = WriteConnection();
            var stored = new int[batches.Count];
            using (var tx = c.BeginTransaction(deferred: false))
            {
                var cmd = _insert!;
                cmd.Transaction = tx;
                cmd.Parameters["@recv"].Value = Iso(DateTimeOffset.UtcNow);
                for (int b = 0; b < batches.Count; b++)
                    foreach (var e in batches[b])
                    {
                        cmd.Parameters["@id"].Value = e.EventId.ToByteArray();
                        cmd.Parameters["@inst"].Value = e.InstallationId.ToString("D");
                        cmd.Parameters["@sess"].Value = e.SessionId.ToString("D");
                        cmd.Parameters["@time"].Value = Iso(e.Time);
                        cmd.Parameters["@mode"].Value = e.DiffMode;
                        cmd.Parameters["@name"].Value = e.Name;
                        cmd.Parameters["@params"].Value = e.ParamsJson;
                        stored[b] += cmd.ExecuteNonQuery();
                    }
                tx.Commit();
            }
            return Task.FromResult(stored);
        }
        catch
        {
            DropWriteConnection();
            throw;
        }
    }

    private SqliteConnection WriteConnection() =>
        _writeConnection ??= SqliteWriteConnection.Open(_connectionString, c =>
        {
            var cmd = c.CreateCommand();
            cmd.CommandText =
                "INSERT INTO analytics_events (event_id, installation_id, session_id, event_time, diff_mode, name, params, received_at) " +
                "VALUES (@id, @inst, @sess, @time, @mode, @name, @params, @recv) ON CONFLICT (event_id) DO NOTHING";
            cmd.Parameters.Add("@id", SqliteType.Blob);
            cmd.Parameters.Add("@inst", SqliteType.Text);
            cmd.Parameters.Add("@sess", SqliteType.Text);
            cmd.Parameters.Add("@time", SqliteType.Text);
            cmd.Parameters.Add("@mode", SqliteType.Integer);
            cmd.Parameters.Add("@name", SqliteType.Text);
            cmd.Parameters.Add("@params", SqliteType.Text);
            cmd.Parameters.Add("@recv", SqliteType.Text);
            cmd.Prepare();
            _insert = cmd;
        });

    private void DropWriteConnection()
    {
        _insert?.Dispose();
        _writeConnection?.Dispose();
        _insert = null;
        _writeConnection = null;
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

    public async ValueTask DisposeAsync()
    {
        // Stores what is queued; then the file can be closed.
        await _writer.DisposeAsync();
        DropWriteConnection();
        SqliteConnection.ClearAllPools();
    }
}
