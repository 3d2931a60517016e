using Npgsql;
using NpgsqlTypes;

namespace Updrift.AbServer.Storage;

/// <summary>
/// Counts in a PostgreSQL table, so that several server instances can share them. The increment is
/// one upsert statement; the table is created under an advisory lock so instances starting together
/// do not race.
/// </summary>
public sealed class PostgresOptionStore : IOptionStore
{
    // Any fixed 64-bit key: serialises schema creation across instances sharing the database.
    private const long SchemaLockKey = 0x5570_6472_6966_7441;

    private readonly NpgsqlDataSource _source;
    private readonly int[] _options;

    public PostgresOptionStore(string connectionString, IReadOnlyList<int> options)
    {
        var csb = new NpgsqlConnectionStringBuilder(connectionString);
        Description = $"host={csb.Host} port={csb.Port} database={csb.Database} user={csb.Username}";
        _source = NpgsqlDataSource.Create(csb);
        _options = [.. options];
    }

    public string Kind => "postgres";
    public string Description { get; }

    public async Task InitializeAsync(CancellationToken ct)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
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

    public async Task<int> GetMinOptionAsync(CancellationToken ct)
    {
        await using var cmd = _source.CreateCommand(
            "SELECT opt_id FROM ab_option_counts WHERE opt_id = ANY(@ids) ORDER BY opt_count ASC, opt_id ASC LIMIT 1");
        cmd.Parameters.Add(new NpgsqlParameter("ids", NpgsqlDbType.Array | NpgsqlDbType.Integer) { Value = _options });
        var r = await cmd.ExecuteScalarAsync(ct);
        return r is int id ? id : throw new InvalidOperationException("ab_option_counts holds no configured option.");
    }

    public async Task<long> IncrementAsync(int optId, CancellationToken ct)
    {
        await using var cmd = _source.CreateCommand(
            "INSERT INTO ab_option_counts (opt_id, opt_count) VALUES (@id, 1) " +
            "ON CONFLICT (opt_id) DO UPDATE SET opt_count = ab_option_counts.opt_count + 1 RETURNING opt_count");
        cmd.Parameters.AddWithValue("id", optId);
        return (long)(await cmd.ExecuteScalarAsync(ct))!;
    }

    public async Task<IReadOnlyDictionary<int, long>> GetCountsAsync(CancellationToken ct)
    {
        await using var cmd = _source.CreateCommand(
            "SELECT opt_id, opt_count FROM ab_option_counts WHERE opt_id = ANY(@ids) ORDER BY opt_id");
        cmd.Parameters.Add(new NpgsqlParameter("ids", NpgsqlDbType.Array | NpgsqlDbType.Integer) { Value = _options });
        var counts = new SortedDictionary<int, long>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) counts[r.GetInt32(0)] = r.GetInt64(1);
        return counts;
    }

    public async Task PingAsync(CancellationToken ct)
    {
        await using var cmd = _source.CreateCommand("SELECT count(*) FROM ab_option_counts");
        await cmd.ExecuteScalarAsync(ct);
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
