namespace Updrift.Game;

/// <summary>
/// Where and how the app-events client delivers. Registered by the host as a platform service;
/// without one, events go to the local log only.
/// </summary>
public sealed class AppEventsSettings
{
    /// <summary>The collector's base URL (the A/B server's, ending in "/"); events are posted to "events" under it.</summary>
    public string? CollectorBaseUrl { get; init; }

    /// <summary>Events kept in the outbox file at most; newer ones are dropped while it is full.</summary>
    public int MaxOutboxEvents { get; init; } = 5000;

    /// <summary>Events in one post at most.</summary>
    public int BatchSize { get; init; } = 200;

    /// <summary>How long the sender waits after an event for more to come, so that a frame's reports go in one post.</summary>
    public TimeSpan BatchDelay { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>The first wait after a failed post; each further failure doubles it, up to <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan MinRetryDelay { get; init; } = TimeSpan.FromSeconds(2);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Events refused alone (HTTP 400 or 413) that one run drops at most; past that, and for a second
    /// refusal in a row, a refusal is waited out like a failure, since it is then more likely a proxy
    /// or a misconfigured collector than a bad event.
    /// </summary>
    public int MaxRefusedDrops { get; init; } = 20;

    /// <summary>Time limit of one post.</summary>
    public TimeSpan PostTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Test seam: the background start-up waits until this is set.</summary>
    public ManualResetEventSlim? InitGate { get; init; }

    public static AppEventsSettings ForCollector(string baseUrl) => new() { CollectorBaseUrl = baseUrl };
}
