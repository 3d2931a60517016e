namespace Updrift.AbServer.Analytics;

/// <summary>One checked analytics event as it is stored; <see cref="ParamsJson"/> is a JSON object in the sender's key order.</summary>
public sealed record AppEventRecord(
    Guid EventId,
    Guid InstallationId,
    Guid SessionId,
    DateTimeOffset Time,
    int DiffMode,
    string Name,
    string ParamsJson);
