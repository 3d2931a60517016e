/*
 * Hosts the server inside the test process and gives tests an HTTP client with short helpers for
 * its requests. StartAsync turns a TestStorage into command-line arguments and waits until the app
 * has started; only then can the address be read from it, because port 0 lets the system choose.
 * Disposing ends the client and the app but not the storage, which stays with the caller, so
 * another server can be started on the same counts.
 */
using Microsoft.AspNetCore.Builder;

namespace Updrift.AbServer.Tests;

/// <summary>The real server, listening on a free loopback port for one test.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private RunningServer(WebApplication app)
    {
        _app = app;
        // Trimmed first so that the address ends in exactly one slash, whichever form the app
        // reports.
        BaseUri = new Uri(app.Urls.First().TrimEnd('/') + "/");
        Client = new HttpClient { BaseAddress = BaseUri, Timeout = TimeSpan.FromSeconds(30) };
    }

    public Uri BaseUri { get; }
    public HttpClient Client { get; }

    public static async Task<RunningServer> StartAsync(TestStorage storage, params string[] extra)
    {
        string[] args =
        [
            "--urls=http://127.0.0.1:0",
            "--Logging:LogLevel:Default=Warning",
            .. storage.Args,
            .. extra,
        ];
        return new RunningServer(await AbServerApp.StartAsync(args));
    }

    public async Task<string> GetMinAsync()
    {
        using var r = await Client.GetAsync("get_min_opt_id");
        Assert.Equal(System.Net.HttpStatusCode.OK, r.StatusCode);
        return await r.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Leaves the status unchecked, for tests that expect a refusal; the caller disposes the
    /// response.
    /// </summary>
    public async Task<HttpResponseMessage> PostAsync(HttpContent content) => await Client.PostAsync("inc_opt_count", content);

    public async Task IncrementAsync(int optId)
    {
        // Formatted invariantly, so that the minus sign of a negative id does not depend on the
        // machine's culture.
        using var r = await PostAsync(Form(optId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(System.Net.HttpStatusCode.NoContent, r.StatusCode);
    }

    public async Task<Dictionary<string, long>> CountsAsync()
    {
        using var r = await Client.GetAsync("counts");
        r.EnsureSuccessStatusCode();
        return (await System.Text.Json.JsonSerializer.DeserializeAsync<Dictionary<string, long>>(await r.Content.ReadAsStreamAsync()))!;
    }

    public static FormUrlEncodedContent Form(string optId) => new([new KeyValuePair<string, string>("opt_id", optId)]);

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
