using System.Diagnostics;
using Updrift.Engine;
using Updrift.Game;

namespace Updrift.AbServer.Tests;

/// <summary>The game's analytics client against this server's collector.</summary>
[Collection(GameStaticsCollection.Collection)]
public class GameAnalyticsTests
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(30);

    // The real game scene, its difficulty mode fixed, its events posted to the collector.
    private static GameHost Launch(string folder, string collector, int mode) => new(new GameHostOptions
    {
        DataFolder = folder,
        IsDebugBuild = true,
        Tune = d => d.Startup = new StartupData { IsAnalyticsOn = true, DiffMode = mode },
        RegisterServices = () => Platform.Services.Set(new AppEventsSettings
        {
            CollectorBaseUrl = collector,
            BatchDelay = TimeSpan.FromMilliseconds(20),
            MinRetryDelay = TimeSpan.FromMilliseconds(50),
            MaxRetryDelay = TimeSpan.FromMilliseconds(200),
        }),
    });

    private static void PlayUntilModeReported(GameHost host)
    {
        var sw = Stopwatch.StartNew();
        while (Modeler.AB?.IsDiffModeReported != true && sw.Elapsed < Long)
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.True(Modeler.AB?.IsDiffModeReported);
        // An attempt ends: the analytics system reports it.
        Modeler.Game!.CurrScore = 4;
        EcsUtil.Create<WallCollidedEvent>();
        host.Step(2);
    }

    private static List<string> SentNames() => FBEventer.Sdk!.Sent.Select(e => e.Name).ToList();

    [Fact]
    public async Task A_game_s_events_are_taken_by_the_collector_and_counted_in_its_mode()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await RunningServer.StartAsync(storage);
        var host = Launch(Path.Combine(Path.GetTempPath(), "updrift-abserver-tests", Guid.NewGuid().ToString("N")), server.BaseUri.ToString(), 2);

        PlayUntilModeReported(host);
        host.Quit();
        Assert.True(FBEventer.Sdk!.WaitDelivered(Long));
        var sent = SentNames();

        var readout = await server.ReadoutAsync();
        // The app activation, the mode, and the attempt with its new best score; the opening's end
        // too when it came after the service had started (before that a report is dropped).
        Assert.Superset(new HashSet<string> { "fb_mobile_activate_app", "AB_MODE", "ATTEMPT_DONE", "NEW_BEST_SCORE" }, sent.ToHashSet());
        Assert.Equal(sent.Count, readout.GetProperty("events").GetInt32());
        var mode = Assert.Single(readout.GetProperty("modes").EnumerateArray());
        Assert.Equal(2, mode.GetProperty("mode").GetInt32());
        Assert.Equal(1, mode.GetProperty("installations").GetInt32());
        Assert.Equal(1, mode.GetProperty("attempts").GetInt32());
        Assert.Equal(4, mode.GetProperty("score").GetProperty("value").GetDouble());
    }

    [Fact]
    public async Task Events_of_a_run_with_the_server_down_reach_it_at_the_next_run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "updrift-abserver-tests", Guid.NewGuid().ToString("N"));
        int port;
        using (var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            l.Start();
            port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
        }
        string url = $"http://127.0.0.1:{port}/";

        var down = Launch(folder, url, 1);
        PlayUntilModeReported(down);
        down.Quit();
        Assert.True(FBEventer.Sdk!.Flush(Long));
        int firstRun = SentNames().Count;
        Assert.True(firstRun >= 4, string.Join(", ", SentNames()));
        Assert.Equal(firstRun, FBEventer.Sdk.Pending);

        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await RunningServer.StartAsync(storage, $"--urls={url}");
        var next = Launch(folder, url, 1);
        next.Step();
        Assert.True(FBEventer.Sdk!.WaitDelivered(Long));
        next.Quit();
        var secondRun = SentNames();

        var readout = await server.ReadoutAsync();
        // The first run's events, and the second run's own (its app activation); the mode was reported once.
        Assert.DoesNotContain("AB_MODE", secondRun);
        Assert.Equal(firstRun + secondRun.Count, readout.GetProperty("events").GetInt32());
        var mode = Assert.Single(readout.GetProperty("modes").EnumerateArray());
        Assert.Equal(1, mode.GetProperty("installations").GetInt32());
        Assert.Equal(1, mode.GetProperty("attempts").GetInt32());
    }
}

/// <summary>Tests that run the game share its process-wide statics, so they run one at a time.</summary>
[CollectionDefinition(Collection)]
public sealed class GameStaticsCollection
{
    public const string Collection = "game statics";
}
