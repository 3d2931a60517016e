namespace Updrift.AbServer.Storage;

/// <summary>The option counts: one row per option id, each a count of clients that reported it.</summary>
public interface IOptionStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres", for logs and the health report.</summary>
    string Kind { get; }

    /// <summary>Where the counts live, without secrets (a path, or host/port/database/user).</summary>
    string Description { get; }

    /// <summary>Creates the table if needed and a zero row for every configured option that has none.</summary>
    Task InitializeAsync(CancellationToken ct);

    /// <summary>
    /// The configured option with the lowest count; ties go to the lowest id. Answered from the counts
    /// held in memory while they are known to be good, from the storage otherwise.
    /// </summary>
    ValueTask<int> GetMinOptionAsync(CancellationToken ct);

    /// <summary>
    /// Adds one to the option's count; completes, with the new count, only once the increment is
    /// committed durably. Increments waiting together are committed together.
    /// </summary>
    Task<long> IncrementAsync(int optId, CancellationToken ct);

    /// <summary>The counts of the configured options, read from the storage.</summary>
    Task<IReadOnlyDictionary<int, long>> GetCountsAsync(CancellationToken ct);

    /// <summary>Throws when the storage cannot be reached.</summary>
    Task PingAsync(CancellationToken ct);
}
