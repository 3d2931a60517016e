using Npgsql;

namespace Updrift.AbServer.Tests;

/// <summary>
/// A fresh, empty storage for one test: a SQLite file in a temporary folder, or a schema of its own
/// in the PostgreSQL database named by UPDRIFT_TEST_POSTGRES.
/// </summary>
public sealed class TestStorage : IAsyncDisposable
{
    public const string PostgresVariable = "UPDRIFT_TEST_POSTGRES";
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>
    /// Either the folder or the schema is set, never both, and DisposeAsync decides by them what to
    /// remove. The admin connection string comes with the schema.
    /// </summary>
    private readonly string? _folder;
    private readonly string? _schema;
    private readonly string? _adminConnection;

    private TestStorage(string kind, (string Key, string Value) setting, string? folder, string? schema, string? admin)
    {
        Kind = kind;
        Settings = [setting];
        // The command-line form of the setting, such as --AbServer:SqlitePath= followed by the
        // file's path.
        Args = [$"--{setting.Key}={setting.Value}"];
        _folder = folder;
        _schema = schema;
        _adminConnection = admin;
    }

    public string Kind { get; }

    /// <summary>The server arguments that point it at this storage.</summary>
    public string[] Args { get; }

    /// <summary>The same as configuration keys and values (for a server started as a process).</summary>
    public IReadOnlyList<(string Key, string Value)> Settings { get; }

    public string? SqlitePath => _folder == null ? null : Path.Combine(_folder, "ab.db");

    /// <summary>Where the server keeps the events on SQLite by default: beside the counts.</summary>
    public string? EventsSqlitePath => _folder == null ? null : Path.Combine(_folder, "ab-events.db");

    /// <summary>
    /// An empty variable counts as unset, so PostgreSQL then stays out of KindList.
    /// </summary>
    public static string? PostgresConnection =>
        Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    /// <summary>SQLite always; PostgreSQL too when a test database is configured.</summary>
    public static TheoryData<string> Kinds => new(KindList);

    public static string[] KindList => PostgresConnection != null ? [Sqlite, Postgres] : [Sqlite];

    public static async Task<TestStorage> CreateAsync(string kind)
    {
        if (kind == Sqlite)
        {
            var folder = Path.Combine(Path.GetTempPath(), "updrift-abserver-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            return new TestStorage(kind, ("AbServer:SqlitePath", Path.Combine(folder, "ab.db")), folder, null, null);
        }

        // Any kind other than "sqlite" ends up here and needs the variable.
        string admin = PostgresConnection ?? throw new InvalidOperationException($"{PostgresVariable} is not set.");
        // The prefix and 32 hexadecimal digits make 39 characters, a valid name without quotes and
        // within PostgreSQL's 63-byte limit. SQL takes no parameter for a schema name, hence the
        // interpolation below.
        string schema = "abtest_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // With the search path set, unqualified table names resolve to this test's schema, so
        // tests can share one database.
        var csb = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema };
        return new TestStorage(kind, ("ConnectionStrings:Postgres", csb.ToString()), null, schema, admin);
    }

    /// <summary>Runs one statement straight on the storage, behind the server's back.</summary>
    public async Task ExecuteAsync(string sql)
    {
        if (Kind == Sqlite)
        {
            // Without pooling the file is closed as soon as the connection is disposed.
            await using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={SqlitePath};Pooling=False");
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            await cmd.ExecuteNonQueryAsync();
        }
        else
        {
            await using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(_adminConnection) { SearchPath = _schema }.ToString());
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand(sql, c);
            await cmd.ExecuteNonQueryAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_folder != null)
        {
            // Pooled connections in this process keep the file open after they are closed, which
            // can block the delete on Windows. A folder that still cannot be deleted is left
            // behind without failing the test.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(_folder, true); } catch (IOException) { }
        }
        if (_schema != null)
        {
            await using var c = new NpgsqlConnection(_adminConnection);
            await c.OpenAsync();
            // CASCADE also drops the tables and other objects made inside the schema.
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {_schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}
