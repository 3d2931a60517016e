using System.Globalization;

namespace Updrift.AbServer.Analytics;

/// <summary>
/// Bounds of the analytics collector, read at start from the "AbServer:Events" section
/// (for instance --AbServer:Events:MaxBodyBytes=262144).
/// </summary>
public sealed class EventsSettings
{
    public const string Section = "AbServer:Events";

    /// <summary>Cap on one batch's body; larger bodies are refused before they are read.</summary>
    public int MaxBodyBytes { get; init; } = 256 * 1024;

    /// <summary>Cap on the events in one batch.</summary>
    public int MaxEvents { get; init; } = 500;

    public static EventsSettings From(IConfiguration config)
    {
        var s = config.GetSection(Section);
        return new EventsSettings
        {
            MaxBodyBytes = Read(s, "MaxBodyBytes", 256 * 1024, 1024, 16 << 20),
            MaxEvents = Read(s, "MaxEvents", 500, 1, 100_000),
        };
    }

    private static int Read(IConfigurationSection s, string key, int fallback, int min, int max)
    {
        string? text = s[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new InvalidOperationException($"Setting {Section}:{key} must be an integer from {min} to {max}, not '{text}'.");
        return v;
    }
}
