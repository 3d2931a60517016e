/*
 * Starts the game's start-up scene several times as separate installations against a running
 * server and checks which option each one is given. Each start gets its own data folder and a web
 * request service that redirects the build's A/B address to the test server; the scene is stepped
 * until the game scene is reached, and the option is read from the saved data. The starts run one
 * after another, with the server's counts polled in between, because the expected turn order
 * depends on the previous report having been stored.
 */
using System.Diagnostics;
using Updrift.Engine;
using Updrift.Game;

namespace Updrift.AbServer.Tests;

/// <summary>The game's start-up scene against this server: installations are spread over the options.</summary>
[Collection(GameStaticsCollection.Collection)]
public class GameClientTests
{
    /// <summary>Sends the game's requests for the build's A/B address to the test server.</summary>
    private sealed class Retargeted(string toBaseUrl) : IWebRequests
    {
        private readonly HttpWebRequests _inner = new();

        public WebRequestOperation Get(string url, TimeSpan timeLimit, int maxReplyBytes) =>
            _inner.Get(Map(url), timeLimit, maxReplyBytes);

        public WebRequestOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan timeLimit) =>
            _inner.PostForm(Map(url), fields, timeLimit);

        /// <summary>
        /// Only the prefix is swapped and the rest of the URL is kept; an address without that
        /// prefix goes out unchanged.
        /// </summary>
        private string Map(string url) =>
            url.StartsWith(BuildSettings.AbBaseUrl, StringComparison.Ordinal) ? toBaseUrl + url[BuildSettings.AbBaseUrl.Length..] : url;
    }

    private static int StartInstallation(Uri server)
    {
        string folder = Path.Combine(Path.GetTempPath(), "updrift-abserver-tests", Guid.NewGuid().ToString("N"));
        var host = new GameHost(new GameHostOptions
        {
            DataFolder = folder,
            FirstScene = StartupScene.BuildIndex,
            IsDebugBuild = false,
            RegisterServices = () => Platform.Services.Set<IWebRequests>(new Retargeted(server.ToString())),
        });
        var sw = Stopwatch.StartNew();
        // The loop also ends after 20 seconds, so the assertion behind it tells a finished
        // start-up from a timeout.
        while (host.Scene.BuildIndex != GameScene.BuildIndex && sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(GameScene.BuildIndex, host.Scene.BuildIndex);
        int mode = SaveLoadUtil.Load<ModelAB>("AB").DiffMode;
        host.Quit();
        return mode;
    }

    [Fact]
    public async Task Successive_installations_are_given_each_option_in_turn_and_each_is_counted()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await RunningServer.StartAsync(storage);

        var modes = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            modes.Add(StartInstallation(server.BaseUri));
            // The report is not awaited by the game; wait for it here before the next installation asks.
            var until = DateTime.UtcNow.AddSeconds(10);
            while ((await server.CountsAsync()).Values.Sum() < i + 1 && DateTime.UtcNow < until) await Task.Delay(10);
        }

        Assert.Equal([0, 1, 2, 0], modes);
        // Four starts over three options wrap round: the first and the fourth both get 0, hence
        // its count of 2.
        Assert.Equal(new Dictionary<string, long> { ["0"] = 2, ["1"] = 1, ["2"] = 1 }, await server.CountsAsync());
    }
}
