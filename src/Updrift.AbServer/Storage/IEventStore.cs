using Updrift.AbServer.Analytics;

namespace Updrift.AbServer.Storage;

/// <summary>The analytics events sent by the games: one row per event id, so a batch sent twice is stored once.</summary>
public interface IEventStore : IAsyncDisposable
{
    /// <summary>Creates the table and its indexes if needed.</summary>
    Task InitializeAsync(CancellationToken ct);

    /// <summary>Stores the events in one transaction, skipping ids already stored; returns how many were new.</summary>
    Task<int> InsertAsync(IReadOnlyList<AppEventRecord> events, CancellationToken ct);

    /// <summary>Streams the stored events with the given names, oldest first, for the readout.</summary>
    IAsyncEnumerable<StoredEvent> ReadAsync(IReadOnlyList<string> names, CancellationToken ct);

    /// <summary>How many events are stored.</summary>
    Task<long> CountAsync(CancellationToken ct);
}

/// <summary>What the readout needs of a stored event.</summary>
public readonly record struct StoredEvent(Guid InstallationId, int DiffMode, string Name, string ParamsJson);
