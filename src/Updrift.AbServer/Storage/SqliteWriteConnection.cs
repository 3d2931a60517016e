using Microsoft.Data.Sqlite;

namespace Updrift.AbServer.Storage;

/// <summary>The connection a store's single writer commits on.</summary>
internal static class SqliteWriteConnection
{
    /// <summary>
    /// Opens a connection of its own, outside the pool so that it is never shared, with
    /// synchronous=FULL: in WAL mode that flushes the log at every commit, so what a writer has
    /// acknowledged survives a power cut, not only a crash of the process.
    /// </summary>
    /// <param name="prepare">Makes the writer's prepared commands on the new connection; if it throws, the connection is closed.</param>
    public static SqliteConnection Open(string connectionString, Action<SqliteConnection> prepare)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder(connectionString) { Pooling = false }.ToString());
        try
        {
            c.Open();
            using (var sync = c.CreateCommand())
            {
                sync.CommandText = "PRAGMA synchronous=FULL";
                sync.ExecuteNonQuery();
            }
            prepare(c);
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }
}
