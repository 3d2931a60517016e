using System.Globalization;

namespace Updrift.AbServer;

/// <summary>
/// The server's settings, read once at start from configuration (appsettings.json, environment
/// variables such as AbServer__Options, or command-line arguments such as --AbServer:Options=0,1,2).
/// </summary>
public sealed class AbServerSettings
{
    public const string Section = "AbServer";
    public const string PostgresConnectionName = "Postgres";
    public const string DefaultUrl = "http://127.0.0.1:5077";
    public const string DefaultSqlitePath = "abserver.db";
    public const int DefaultMaxRequestBodyBytes = 1024;
    public const int MaxOptionCount = 1000;
    public const int DefaultCacheRefreshMilliseconds = 5;

    /// <summary>The option ids handed out, in ascending order (ties go to the lowest).</summary>
    public required IReadOnlyList<int> Options { get; init; }

    /// <summary>The SQLite file, relative to the working folder unless rooted.</summary>
    public required string SqlitePath { get; init; }

    /// <summary>
    /// The SQLite file of the analytics events; by default beside <see cref="SqlitePath"/>, with
    /// "-events" added to its name. A file of its own, so that the two writers never wait for each
    /// other's lock: a count waiting behind a large batch of event inserts would wait milliseconds.
    /// </summary>
    public required string EventsSqlitePath { get; init; }

    /// <summary>When set, PostgreSQL is the storage and <see cref="SqlitePath"/> is not used.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>Cap on any request body; larger bodies are refused before they are read.</summary>
    public required int MaxRequestBodyBytes { get; init; }

    /// <summary>
    /// On PostgreSQL, how often the counts held in memory are read again, so that the other instances'
    /// increments show in this one's assignments.
    /// </summary>
    public int CacheRefreshMilliseconds { get; init; } = DefaultCacheRefreshMilliseconds;

    public bool UsesPostgres => !string.IsNullOrWhiteSpace(PostgresConnectionString);

    /// <summary>Reads and checks the settings; a bad value stops the start with a message naming it.</summary>
    public static AbServerSettings From(IConfiguration config)
    {
        var section = config.GetSection(Section);
        var options = ParseOptions(section.GetSection("Options"));

        string? path = section["SqlitePath"];
        if (string.IsNullOrWhiteSpace(path)) path = DefaultSqlitePath;
        string? eventsPath = section["EventsSqlitePath"];
        if (string.IsNullOrWhiteSpace(eventsPath)) eventsPath = EventsPathBeside(path);

        int cap = DefaultMaxRequestBodyBytes;
        string? capText = section["MaxRequestBodyBytes"];
        if (!string.IsNullOrWhiteSpace(capText)
            && (!int.TryParse(capText, NumberStyles.Integer, CultureInfo.InvariantCulture, out cap) || cap < 16 || cap > 1 << 20))
            throw new InvalidOperationException(
                $"Setting {Section}:MaxRequestBodyBytes must be an integer from 16 to {1 << 20}, not '{capText}'.");

        int refresh = DefaultCacheRefreshMilliseconds;
        string? refreshText = section["CacheRefreshMilliseconds"];
        if (!string.IsNullOrWhiteSpace(refreshText)
            && (!int.TryParse(refreshText, NumberStyles.None, CultureInfo.InvariantCulture, out refresh) || refresh < 1 || refresh > 60_000))
            throw new InvalidOperationException(
                $"Setting {Section}:CacheRefreshMilliseconds must be an integer from 1 to 60000, not '{refreshText}'.");

        return new AbServerSettings
        {
            Options = options,
            SqlitePath = path,
            EventsSqlitePath = eventsPath,
            PostgresConnectionString = config.GetConnectionString(PostgresConnectionName),
            MaxRequestBodyBytes = cap,
            CacheRefreshMilliseconds = refresh,
        };
    }

    /// <summary>"abserver.db" gives "abserver-events.db", in the same folder.</summary>
    public static string EventsPathBeside(string sqlitePath)
    {
        string ext = Path.GetExtension(sqlitePath);
        return string.Concat(sqlitePath.AsSpan(0, sqlitePath.Length - ext.Length), "-events", ext);
    }

    // Accepts "0,1,2" (one value, easy to override whole from the command line or the environment)
    // or a list of child values (an array in a JSON file).
    private static int[] ParseOptions(IConfigurationSection s)
    {
        var texts = new List<string>();
        if (!string.IsNullOrWhiteSpace(s.Value))
            texts.AddRange(s.Value.Split(',', StringSplitOptions.TrimEntries));
        else
            foreach (var child in s.GetChildren())
                texts.Add(child.Value?.Trim() ?? "");
        if (texts.Count == 0) return [0, 1, 2];

        var ids = new SortedSet<int>();
        foreach (var t in texts)
        {
            if (!int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
                throw new InvalidOperationException($"Setting {Section}:Options holds '{t}', which is not an integer option id.");
            if (!ids.Add(id))
                throw new InvalidOperationException($"Setting {Section}:Options names option {id} more than once.");
        }
        if (ids.Count > MaxOptionCount)
            throw new InvalidOperationException($"Setting {Section}:Options names {ids.Count} options; at most {MaxOptionCount} are allowed.");
        return [.. ids];
    }
}
