/*
 * Declares the server's log entries as partial methods whose bodies the LoggerMessage source
 * generator writes at build time. Placeholders are matched to parameters by name, ignoring case,
 * so rename both together.
 */
namespace Updrift.AbServer;

/// <summary>The server's log events, with named fields for structured sinks.</summary>
internal static partial class ServerLog
{
    [LoggerMessage(EventId = 1, Level = LogLevel.Information,
        Message = "Option storage ready: {StorageKind} at {StorageLocation}, options {Options}")]
    public static partial void StorageReady(ILogger logger, string storageKind, string storageLocation, string options);

    /// <summary>
    /// With a minimum level of Information, the generated level check drops this entry before
    /// formatting it.
    /// </summary>
    [LoggerMessage(EventId = 2, Level = LogLevel.Debug, Message = "Handed out option {OptId}")]
    public static partial void OptionHandedOut(ILogger logger, int optId);

    [LoggerMessage(EventId = 3, Level = LogLevel.Debug, Message = "Counted option {OptId}, now {OptCount}")]
    public static partial void OptionCounted(ILogger logger, int optId, long optCount);

    [LoggerMessage(EventId = 4, Level = LogLevel.Information, Message = "Refused {Method} {Path}: {Reason}")]
    public static partial void BadRequest(ILogger logger, string method, string path, string reason);

    /// <summary>
    /// The exception needs no placeholder: the generator passes it to the logger as the entry's
    /// exception.
    /// </summary>
    [LoggerMessage(EventId = 5, Level = LogLevel.Error, Message = "Storage failed during {Method} {Path}")]
    public static partial void StorageFailed(ILogger logger, string method, string path, Exception exception);
}
