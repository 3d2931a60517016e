/*
 * Checks how AbServerSettings.From turns configuration into settings, with its defaults, accepted
 * formats and error messages, and which address the app is given. Most tests build an in-memory
 * configuration with Config and inspect the settings or the exception; the address test passes
 * command-line arguments to AbServerApp.Create and reads the configuration back without running
 * the app.
 */
using Microsoft.Extensions.Configuration;

namespace Updrift.AbServer.Tests;

public class SettingsTests
{
    [Theory]
    [InlineData(new string[0], "http://127.0.0.1:5077")]
    [InlineData(new[] { "--urls", "http://127.0.0.1:6123" }, "http://127.0.0.1:6123")]
    public void The_server_listens_on_the_games_default_address_unless_told_otherwise(string[] args, string expected)
    {
        // The explicit path keeps the app from being set up with the default abserver.db.
        var app = AbServerApp.Create([.. args, "--AbServer:SqlitePath=" + Path.Combine(Path.GetTempPath(), "unused.db")]);
        Assert.Equal(expected, app.Configuration["urls"]);
    }

    [Fact]
    public void Defaults_are_three_options_a_local_file_and_a_small_body_cap()
    {
        // The configuration is empty, so each value below is a default.
        var s = AbServerSettings.From(new ConfigurationBuilder().Build());
        Assert.Equal([0, 1, 2], s.Options);
        Assert.Equal("abserver.db", s.SqlitePath);
        Assert.Equal("abserver-events.db", s.EventsSqlitePath);
        Assert.Equal(1024, s.MaxRequestBodyBytes);
        Assert.False(s.UsesPostgres);
    }

    /// <summary>
    /// "2, 0,1" shows that spaces are ignored and the result is sorted. A key ending in :0 is how
    /// .NET configuration stores the first element of a list.
    /// </summary>
    [Theory]
    [InlineData("AbServer:Options", "2, 0,1", new[] { 0, 1, 2 })]
    [InlineData("AbServer:Options", "7", new[] { 7 })]
    [InlineData("AbServer:Options:0", "5", new[] { 5 })]
    public void Options_come_from_a_list_or_a_comma_separated_value(string key, string value, int[] expected)
    {
        var s = AbServerSettings.From(Config((key, value)));
        Assert.Equal(expected, s.Options);
    }

    /// <summary>
    /// Each phrase is only part of the message. The rows cover text that is no number, a repeated
    /// option, and numbers below the minimum.
    /// </summary>
    [Theory]
    [InlineData("AbServer:Options", "0,x", "'x', which is not an integer")]
    [InlineData("AbServer:Options", "1,2,1", "option 1 more than once")]
    [InlineData("AbServer:MaxRequestBodyBytes", "lots", "MaxRequestBodyBytes must be an integer")]
    [InlineData("AbServer:MaxRequestBodyBytes", "0", "MaxRequestBodyBytes must be an integer")]
    [InlineData("AbServer:CacheRefreshMilliseconds", "0", "CacheRefreshMilliseconds must be an integer from 1")]
    [InlineData("AbServer:CacheRefreshMilliseconds", "-5", "CacheRefreshMilliseconds must be an integer from 1")]
    public void Bad_settings_stop_the_start_with_a_message_naming_them(string key, string value, string phrase)
    {
        var e = Assert.Throws<InvalidOperationException>(() => AbServerSettings.From(Config((key, value))));
        Assert.Contains(phrase, e.Message);
    }

    /// <summary>
    /// The suffix goes before the extension, so ab.db gives ab-events.db; without an extension it
    /// goes at the end. A path set explicitly is used unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, "/var/lib/ab.db", "/var/lib/ab-events.db")]
    [InlineData(null, "data/counts", "data/counts-events")]
    [InlineData("/srv/events.sqlite", "/var/lib/ab.db", "/srv/events.sqlite")]
    public void The_events_file_is_beside_the_counts_unless_set(string? eventsPath, string sqlitePath, string expected)
    {
        var pairs = new List<(string, string)> { ("AbServer:SqlitePath", sqlitePath) };
        if (eventsPath != null) pairs.Add(("AbServer:EventsSqlitePath", eventsPath));
        Assert.Equal(expected, AbServerSettings.From(Config([.. pairs])).EventsSqlitePath);
    }

    [Fact]
    public void A_Postgres_connection_string_selects_PostgreSQL()
    {
        // The connection string alone makes the choice; no AbServer key is set.
        var s = AbServerSettings.From(Config(("ConnectionStrings:Postgres", "Host=127.0.0.1;Database=ab")));
        Assert.True(s.UsesPostgres);
    }

    private static IConfiguration Config(params (string Key, string Value)[] pairs)
    {
        // Colons in a key separate configuration sections; if a key is given twice, the last value
        // wins.
        var d = new Dictionary<string, string?>();
        foreach (var (k, v) in pairs) d[k] = v;
        return new ConfigurationBuilder().AddInMemoryCollection(d).Build();
    }
}
