/*
 * Keeps analytics events in one PostgreSQL table and reads them back by event name. InsertAsync
 * only queues a caller's list; the writer passes the lists it has gathered to CommitAsync, which
 * flattens them into parallel arrays, sends one INSERT and splits the ids that came back into one
 * count per list. ReadAsync and CountAsync bypass the writer and query through the same data
 * source. InitializeAsync must have created the table before events are stored or read.
 */
using System.Runtime.CompilerServices;
using Npgsql;
using NpgsqlTypes;
using Updrift.AbServer.Analytics;

namespace Updrift.AbServer.Storage;

/// <summary>
/// Analytics events in PostgreSQL, shared by every server instance. Inserts go through one
/// group-commit writer, and the batches it gathers are one statement over arrays; the schema is
/// made under an advisory lock so instances starting together do not race.
/// </summary>
public sealed class PostgresEventStore : IEventStore
{
    /// <summary>
    /// Has to be the same in every instance, or they would not wait for each other. It differs from
    /// PostgresOptionStore's key, so the two schema setups do not block one another.
    /// </summary>
    private const long SchemaLockKey = 0x5570_6472_6966_7445;

    private readonly NpgsqlDataSource _source;

    private readonly GroupCommitWriter<IReadOnlyList<AppEventRecord>, int> _writer;

    public PostgresEventStore(string connectionString)
    {
        _source = NpgsqlDataSource.Create(connectionString);
        // MaxBatch counts queued lists, not events: 64 lists of 10 events make one statement of
        // 640 rows.
        _writer = new GroupCommitWriter<IReadOnlyList<AppEventRecord>, int>(CommitAsync, new GroupCommitOptions
        {
            MaxBatch = 64,
            QueueCapacity = 1024,
            Name = "analytics event writer",
        });
    }

    public async Task InitializeAsync(CancellationToken ct)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // IF NOT EXISTS alone can still fail when two sessions create the table at once. The lock
        // belongs to the transaction, so commit or rollback releases it.
        await using (var lk = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@k)", c, tx))
        {
            lk.Parameters.AddWithValue("k", SchemaLockKey);
            await lk.ExecuteNonQueryAsync(ct);
        }
        await using (var create = new NpgsqlCommand(
            "CREATE TABLE IF NOT EXISTS analytics_events (" +
            "event_id uuid PRIMARY KEY, installation_id uuid NOT NULL, session_id uuid NOT NULL, " +
            "event_time timestamptz NOT NULL, diff_mode integer NOT NULL, name text NOT NULL, params json NOT NULL, " +
            "received_at timestamptz NOT NULL DEFAULT now())", c, tx))
            await create.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
    }

    /// <summary>Queued to the one writer; batches that arrive together are stored by one statement.</summary>
    public Task<int> InsertAsync(IReadOnlyList<AppEventRecord> events, CancellationToken ct) => _writer.SubmitAsync(events, ct);

    /// <summary>
    /// Returns one count per list, in the order of the lists, leaving out events whose id was
    /// already stored. With lists [A, B] and [B, C] and C already in the table, the statement
    /// returns A and B, and the result is [2, 0].
    /// </summary>
    private async Task<int[]> CommitAsync(IReadOnlyList<IReadOnlyList<AppEventRecord>> batches, CancellationToken ct)
    {
        var events = new List<AppEventRecord>();
        foreach (var b in batches) events.AddRange(b);
        int n = events.Count;
        var ids = new Guid[n];
        var inst = new Guid[n];
        var sess = new Guid[n];
        var times = new DateTime[n];
        var modes = new int[n];
        var names = new string[n];
        var prms = new string[n];
        // Index i is the same event in all seven arrays; unnest pairs them by position.
        for (int i = 0; i < n; i++)
        {
            var e = events[i];
            ids[i] = e.EventId;
            inst[i] = e.InstallationId;
            sess[i] = e.SessionId;
            // Npgsql accepts only UTC DateTime values for timestamptz.
            times[i] = e.Time.UtcDateTime;
            modes[i] = e.DiffMode;
            names[i] = e.Name;
            prms[i] = e.ParamsJson;
        }
        // SELECT * matches columns by position, so the unnest arguments must keep the order of the
        // column list. The statement commits or fails as a whole, for all the gathered lists
        // together.
        await using var cmd = _source.CreateCommand(
            "INSERT INTO analytics_events (event_id, installation_id, session_id, event_time, diff_mode, name, params) " +
            "SELECT * FROM unnest(@ids, @inst, @sess, @times, @modes, @names, @params::json[]) ON CONFLICT (event_id) DO NOTHING RETURNING event_id");
        cmd.Parameters.Add(new NpgsqlParameter("ids", NpgsqlDbType.Array | NpgsqlDbType.Uuid) { Value = ids });
        cmd.Parameters.Add(new NpgsqlParameter("inst", NpgsqlDbType.Array | NpgsqlDbType.Uuid) { Value = inst });
        cmd.Parameters.Add(new NpgsqlParameter("sess", NpgsqlDbType.Array | NpgsqlDbType.Uuid) { Value = sess });
        cmd.Parameters.Add(new NpgsqlParameter("times", NpgsqlDbType.Array | NpgsqlDbType.TimestampTz) { Value = times });
        cmd.Parameters.Add(new NpgsqlParameter("modes", NpgsqlDbType.Array | NpgsqlDbType.Integer) { Value = modes });
        cmd.Parameters.Add(new NpgsqlParameter("names", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = names });
        cmd.Parameters.Add(new NpgsqlParameter("params", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = prms });
        var inserted = new HashSet<Guid>();
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) inserted.Add(r.GetGuid(0));
        // Each new row is counted for the first batch that holds its id.
        var stored = new int[batches.Count];
        // Remove succeeds once per id, so a repeated event is not counted twice.
        for (int b = 0; b < batches.Count; b++)
            foreach (var e in batches[b])
                if (inserted.Remove(e.EventId)) stored[b]++;
        return stored;
    }

    /// <summary>
    /// Rows are streamed, so a connection stays in use until the caller finishes or disposes the
    /// enumeration. An empty name list yields nothing. The event id settles the order of equal
    /// times.
    /// </summary>
    public async IAsyncEnumerable<StoredEvent> ReadAsync(IReadOnlyList<string> names, [EnumeratorCancellation] CancellationToken ct)
    {
        await using var cmd = _source.CreateCommand(
            "SELECT installation_id, diff_mode, name, params::text FROM analytics_events WHERE name = ANY(@names) ORDER BY event_time, event_id");
        cmd.Parameters.Add(new NpgsqlParameter("names", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = names.ToArray() });
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            yield return new StoredEvent(r.GetGuid(0), r.GetInt32(1), r.GetString(2), r.GetString(3));
    }

    public async Task<long> CountAsync(CancellationToken ct)
    {
        await using var cmd = _source.CreateCommand("SELECT count(*) FROM analytics_events");
        // count(*) gives exactly one bigint, even for an empty table, so neither the cast nor the
        // null assertion fails.
        return (long)(await cmd.ExecuteScalarAsync(ct))!;
    }

    public async ValueTask DisposeAsync()
    {
        // The writer goes first because its commits run through the data source.
        await _writer.DisposeAsync();
        await _source.DisposeAsync();
    }
}
