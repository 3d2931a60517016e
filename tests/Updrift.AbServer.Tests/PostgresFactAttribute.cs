namespace Updrift.AbServer.Tests;

/// <summary>A test that needs the PostgreSQL test database; skipped, with the reason shown, without it.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestStorage.PostgresConnection == null)
            Skip = $"{TestStorage.PostgresVariable} is not set, so the PostgreSQL cases of the storage theories do not run.";
    }
}
