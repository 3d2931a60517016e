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
    public static SqliteConnection Open(string connectionString)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder(connectionString) { Pooling = false }.ToString());
        try
        {
            c.Open();
            using var sync = c.CreateCommand();
            sync.CommandText = "PRAGMA synchronous=FULL";
            sync.ExecuteNonQuery();
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }
}
