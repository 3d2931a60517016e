/*
 * Runs the game from its start-up scene and checks which A/B mode ends up in the save file and
 * what was sent to the server. StartUp() sends the web requests to a given base address, steps the
 * host until the game scene has taken over, and returns a Run with the requests, the log and the
 * stored model. Run.Stored reads the file, while Modeler.AB is the copy in memory; several tests
 * compare the two. Data folder, services and models are static, so the checks after a launch refer
 * to the host started last.
 */
using System.Diagnostics;
using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>The start-up scene's A/B exchange against a real server on loopback.</summary>
public class AbClientTests
{
    private sealed class Run
    {
        public required GameHost Host { get; init; }
        public required RetargetedWebRequests Web { get; init; }
        public required string Folder { get; init; }
        /// <summary>
        /// Counts the host steps, including the one that brought in the game scene; 1 means that
        /// there was no waiting.
        /// </summary>
        public int FramesToHandOver { get; set; }
        /// <summary>
        /// Loads the file again on each access, so a test can compare its content before and after
        /// a save.
        /// </summary>
        public ModelAB Stored => SaveLoadUtil.Load<ModelAB>("AB");
        /// <summary>
        /// A copy taken at the handover; lines logged later do not appear in it.
        /// </summary>
        public List<string> Logged { get; } = new();
    }

    /// <summary>Starts the game at the start-up scene and steps it (in real time) until the game scene has taken over.</summary>
    private static Run StartUp(string baseUrl, bool debugBuild = false, Action<StartupSceneData>? tune = null,
        string? folder = null, int seed = 12345)
    {
        var web = new RetargetedWebRequests(baseUrl);
        // Null gives the launch a new folder. Passing the folder of an earlier run acts as a
        // second launch on the same device.
        folder ??= TempDir.Make();
        var logged = new List<string>();
        var host = new GameHost(new GameHostOptions
        {
            DataFolder = folder,
            FirstScene = StartupScene.BuildIndex,
            IsDebugBuild = debugBuild,
            Seed = seed,
            TuneStartup = d =>
            {
                // Set before tune is called, so a test can still choose its own limit.
                d.GetTimeoutSecs = 1f;
                tune?.Invoke(d);
            },
            RegisterServices = () =>
            {
                Platform.Services.Set<IWebRequests>(web);
                // Collected in a local list because lines may arrive while the host is being
                // constructed, before there is a Run to hold them.
                Log.MessageReceived += (m, _, _) => logged.Add(m);
            },
        });
        Assert.Equal(StartupScene.BuildIndex, host.Scene.BuildIndex);
        var run = new Run { Host = host, Web = web, Folder = folder };
        run.Logged.AddRange(logged);
        // The limit is in real time because the requests go over real sockets, whose answers do
        // not depend on the number of frames stepped.
        var sw = Stopwatch.StartNew();
        int frames = 0;
        while (host.Scene.BuildIndex != GameScene.BuildIndex && sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.Step();
            frames++;
            // Gives the pending request time to finish between steps; skipped once the game scene
            // is there.
            if (host.Scene.BuildIndex != GameScene.BuildIndex) Thread.Sleep(1);
        }
        Assert.True(host.Scene.BuildIndex == GameScene.BuildIndex, "the start-up scene did not hand over to the game scene");
        run.FramesToHandOver = frames;
        // Logged already holds the lines from construction, and the local list holds them too;
        // without clearing they would appear twice.
        run.Logged.Clear();
        run.Logged.AddRange(logged);
        return run;
    }

    private static void Store(string folder, int mode)
    {
        // Save takes just a name, so the static data folder has to be set first.
        Platform.DataFolder = folder;
        SaveLoadUtil.Save(new ModelAB { DiffMode = mode }, "AB");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_stored_mode_makes_no_request_and_the_game_scene_takes_over_at_once(int mode)
    {
        using var server = StubHttpServer.Replying("0");
        var folder = TempDir.Make();
        Store(folder, mode);

        var run = StartUp(server.BaseUrl, folder: folder);

        Assert.Equal(1, run.FramesToHandOver);
        // Checked on both sides: no request was started by the client, and none arrived at the
        // server.
        Assert.Empty(run.Web.Urls);
        Assert.Empty(server.Requests);
        Assert.Equal(mode, run.Stored.DiffMode);
        Assert.Equal(mode, Modeler.AB.DiffMode);
    }

    [Fact]
    public void A_debug_build_forces_the_scene_data_mode_and_sends_nothing()
    {
        using var server = StubHttpServer.Replying("0");

        // The server would answer 0, so a stored 1 can come only from the scene data.
        var run = StartUp(server.BaseUrl, debugBuild: true, tune: d => d.DiffMode = 1);

        Assert.Equal(1, run.Stored.DiffMode);
        Assert.Empty(run.Web.Urls);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_release_build_ignores_the_scene_data_mode_and_asks_the_server()
    {
        using var server = StubHttpServer.Replying("0");

        // The same scene data as in the debug case, but the stored mode must now be the server's
        // 0.
        var run = StartUp(server.BaseUrl, debugBuild: false, tune: d => d.DiffMode = 1);

        Assert.Equal(0, run.Stored.DiffMode);
        Assert.NotNull(server.WaitFor("GET"));
    }

    [Fact]
    public void A_reply_of_2_and_a_line_break_stores_2_and_the_report_carries_the_reply_exactly()
    {
        using var server = new StubHttpServer(r => r.Method == "GET" ? new StubReply(200, "2\n") : new StubReply(204, ""));

        var run = StartUp(server.BaseUrl);

        Assert.Equal(2, run.Stored.DiffMode);
        var get = server.WaitFor("GET")!;
        Assert.Equal("/get_min_opt_id", get.Path);
        var post = server.WaitFor("POST")!;
        Assert.Equal("/inc_opt_count", post.Path);
        Assert.StartsWith("application/x-www-form-urlencoded", post.ContentType);
        // The report carries the reply text and not the parsed number, so the line break is sent
        // too, encoded as %0A.
        Assert.Equal("opt_id=2%0A", post.BodyText);
        Assert.Equal(new Dictionary<string, string> { ["opt_id"] = "2\n" }, post.Form());
        // The exact list also shows that nothing was retried and that the report comes after the
        // question.
        Assert.Equal(["GET " + ABTestStarter.URL_GET, "POST " + ABTestStarter.URL_POST], run.Web.Urls);
    }

    /// <summary>
    /// With status 200 the report repeats the body, even when it is not a mode. With 500 or 404 the
    /// body is a valid "1" but is not used, and the report is empty. The last body has 2001
    /// characters; trimmed, it would read as 1, so the size bound is what rejects it.
    /// </summary>
    public static TheoryData<string, int, string, string> FailedAnswers => new()
    {
        // case, status, reply body, what the report carries
        { "empty reply", 200, "", "" },
        { "letters", 200, "abc", "abc" },
        { "a decimal fraction", 200, "1.5", "1.5" },
        { "a mode that does not exist", 200, "3", "3" },
        { "a negative mode", 200, "-2", "-2" },
        { "too big for an int", 200, "99999999999", "99999999999" },
        { "server error", 500, "1", "" },
        { "not found", 404, "1", "" },
        { "a reply over the size bound", 200, "1" + new string(' ', 2000), "" },
    };

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public void Answers_that_are_no_mode_give_a_random_mode_and_the_report_carries_what_came(string what, int status, string body, string reported)
    {
        using var server = new StubHttpServer(r => r.Method == "GET" ? new StubReply(status, body) : new StubReply(204, ""));

        var run = StartUp(server.BaseUrl);

        // The mode is drawn at random, so the range is checked and not a value; the text names the
        // failing case.
        Assert.True(run.Stored.DiffMode is >= 0 and <= 2, $"{what}: mode {run.Stored.DiffMode}");
        var post = server.WaitFor("POST");
        Assert.NotNull(post);
        Assert.Equal(reported, post.Form()["opt_id"]);
    }

    [Fact]
    public void A_refused_connection_gives_a_random_mode()
    {
        var run = StartUp($"http://127.0.0.1:{StubHttpServer.ClosedPort()}/");

        Assert.InRange(run.Stored.DiffMode, 0, 2);
        Assert.Contains(run.Logged, m => m.StartsWith("A/B server not reached", StringComparison.Ordinal));
        // The report is still attempted after the question failed.
        Assert.Equal(["GET " + ABTestStarter.URL_GET, "POST " + ABTestStarter.URL_POST], run.Web.Urls);
    }

    [Fact]
    public void A_server_slower_than_the_time_limit_gives_a_random_mode_and_an_empty_report()
    {
        // The answer would be a valid mode but comes after 8 s, far beyond the 0.5 s limit. The
        // POST is answered without delay, so the report can be inspected.
        using var server = new StubHttpServer(r => r.Method == "GET"
            ? new StubReply(200, "1", Delay: TimeSpan.FromSeconds(8))
            : new StubReply(204, ""));

        var run = StartUp(server.BaseUrl, tune: d => d.GetTimeoutSecs = 0.5f);

        Assert.InRange(run.Stored.DiffMode, 0, 2);
        Assert.Contains(run.Logged, m => m.Contains("no answer within 0.5 s", StringComparison.Ordinal));
        Assert.Equal("", server.WaitFor("POST")!.Form()["opt_id"]);
    }

    [Fact]
    public void Random_modes_are_drawn_from_all_three()
    {
        var seen = new HashSet<int>();
        int closed = StubHttpServer.ClosedPort();
        // The closed port makes every launch fall back to a random draw. The loop ends as soon as
        // all three modes were seen, and fails the test if 30 seeds are not enough.
        for (int seed = 1; seed <= 30 && seen.Count < 3; seed++)
            seen.Add(StartUp($"http://127.0.0.1:{closed}/", seed: seed).Stored.DiffMode);
        Assert.Equal([0, 1, 2], seen.Order());
    }

    [Fact]
    public void A_reply_of_minus_1_is_stored_and_the_game_scene_draws_a_mode()
    {
        using var server = StubHttpServer.Replying("-1");

        var run = StartUp(server.BaseUrl);

        // Minus 1 is accepted as an answer and stored as it is, unlike an invalid reply, for which
        // a drawn mode is stored at once.
        Assert.Equal(-1, run.Stored.DiffMode);
        run.Host.Step(2);
        Assert.NotNull(EcsStartup.Systems);
        Assert.InRange(Modeler.AB.DiffMode, 0, 2);
        // Drawn in memory; it reaches the file with the next save of all models.
        Assert.Equal(-1, run.Stored.DiffMode);
        run.Host.Quit();
        Assert.Equal(Modeler.AB.DiffMode, run.Stored.DiffMode);
    }

    [Theory]
    // stored mode (null: none), the mode forced in a debug build
    [InlineData(7, -1)]
    [InlineData(-5, -1)]
    [InlineData(null, 5)]
    [InlineData(null, -2)]
    public void A_mode_outside_the_three_stored_or_forced_is_asked_of_the_server_like_no_mode(int? stored, int forced)
    {
        // The reply of 1 differs from every stored and forced value below, so a stored 1 must have
        // come from the server.
        using var server = StubHttpServer.Replying("1");
        var folder = TempDir.Make();
        if (stored is int m) Store(folder, m);

        var run = StartUp(server.BaseUrl, debugBuild: true, tune: d => d.DiffMode = forced, folder: folder);

        Assert.NotNull(server.WaitFor("GET"));
        Assert.Equal(1, run.Stored.DiffMode);
        Assert.Equal(1, Modeler.AB.DiffMode);
        // The log names the rejected value: the stored one where there is a file, otherwise the
        // forced one.
        Assert.Contains(run.Logged, l => l.Contains($"{stored ?? forced} is none of"));
    }

    /// <summary>
    /// StartUp blocks its caller, so it runs on a pool thread; if it hung on a pipe, the wait would
    /// still end after 90 s and fail the test. That limit is well above StartUp's own 20 s. When
    /// MakeOther returns false, the test ends without checking anything.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("named pipe")]
    [InlineData("directory")]
    public async Task A_damaged_AB_file_is_treated_as_missing_and_assigned_anew(string damage)
    {
        using var server = StubHttpServer.Replying("1");
        var folder = TempDir.Make();
        string path = Path.Combine(folder, "AB.dat");
        if (damage == "garbage") File.WriteAllBytes(path, [0x13, 0x37, 0x00, 0xFF, 0x42]);
        else if (!SaveFileTests.MakeOther(path, damage)) return;

        // A named pipe opened for reading would wait for a writer for ever: the start-up must not.
        var run = await Task.Run(() => StartUp(server.BaseUrl, folder: folder)).WaitAsync(TimeSpan.FromSeconds(90));

        Assert.Equal(1, run.Stored.DiffMode);
        Assert.NotNull(server.WaitFor("GET"));
        Assert.Contains(run.Logged, m => m.StartsWith("The A/B save could not be read and is assigned anew", StringComparison.Ordinal));
    }

    [Fact]
    public void The_assignment_survives_into_the_game_scene_and_the_next_launch_asks_nothing()
    {
        using var server = StubHttpServer.Replying("2");
        var first = StartUp(server.BaseUrl);
        first.Host.Step(2);
        Assert.Equal(2, Modeler.AB.DiffMode);
        first.Host.Quit();
        // The first launch's report is not awaited: count only once it has arrived.
        Assert.NotNull(server.WaitFor("POST"));
        // Taken after the first launch has quit, so any request from the second launch would
        // change the count.
        int requests = server.Requests.Count;

        var second = StartUp(server.BaseUrl, folder: first.Folder);

        Assert.Equal(2, Modeler.AB.DiffMode);
        Assert.Empty(second.Web.Urls);
        Assert.Equal(requests, server.Requests.Count);
    }

    [Fact]
    public void While_it_waits_the_start_up_scene_pulses_three_dots_one_after_another()
    {
        // The reply is held back for 10 s, and the 72 steps run without sleeping, so the scene is
        // still waiting when the dots are checked.
        using var server = new StubHttpServer(_ => new StubReply(200, "1", Delay: TimeSpan.FromSeconds(10)));
        var host = new GameHost(new GameHostOptions
        {
            DataFolder = TempDir.Make(),
            FirstScene = StartupScene.BuildIndex,
            IsDebugBuild = false,
            RegisterServices = () => Platform.Services.Set<IWebRequests>(new RetargetedWebRequests(server.BaseUrl)),
        });
        var dots = host.Scene.FindObjectsOfType<UiImage>();
        Assert.Equal(3, dots.Count);

        var brightest = new List<int>();
        for (int i = 0; i < 72; i++)
        {
            host.Step();
            int b = 0;
            // Finds the dot with the highest alpha; on a tie the lower index wins.
            for (int d = 1; d < 3; d++) if (dots[d].Color.A > dots[b].Color.A) b = d;
            // Adds an index only when the brightest dot changes, so frames giving 0, 0, 1, 1, 2
            // become 0, 1, 2.
            if (brightest.Count == 0 || brightest[^1] != b) brightest.Add(b);
        }

        Assert.Equal(StartupScene.BuildIndex, host.Scene.BuildIndex);
        Assert.Equal([0, 1, 2], brightest.Take(3));
    }

    [Fact]
    public void The_urls_come_from_the_build_setting()
    {
        // The paths are appended directly, so the base address has to bring the slash.
        Assert.EndsWith("/", BuildSettings.AbBaseUrl);
        Assert.Equal(BuildSettings.AbBaseUrl + "get_min_opt_id", ABTestStarter.URL_GET);
        Assert.Equal(BuildSettings.AbBaseUrl + "inc_opt_count", ABTestStarter.URL_POST);
    }

    /// <summary>
    /// Surrounding white space and a leading sign are accepted; fractions and hexadecimal are not.
    /// 2147483648 is one more than an int can hold and must be refused without an exception. In the
    /// refused rows the mode column is not checked.
    /// </summary>
    [Theory]
    [InlineData("2\n", true, 2)]
    [InlineData(" 1 ", true, 1)]
    [InlineData("+0", true, 0)]
    [InlineData("-1", true, -1)]
    [InlineData("\t2\r\n", true, 2)]
    [InlineData("3", false, 0)]
    [InlineData("-2", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("abc", false, 0)]
    [InlineData("1.0", false, 0)]
    [InlineData("2147483648", false, 0)]
    [InlineData("0x1", false, 0)]
    public void Modes_are_decimal_integers_from_minus_1_to_2(string text, bool ok, int mode)
    {
        Assert.Equal(ok, ABTestStarter.TryParseMode(text, out int got));
        if (ok) Assert.Equal(mode, got);
    }

    [Fact]
    public void WipeAB_deletes_every_save_file_and_keeps_the_models_in_memory()
    {
        using var server = StubHttpServer.Replying("1");
        var folder = TempDir.Make();
        Store(folder, 2);
        File.WriteAllText(Path.Combine(folder, "GAME.dat"), "x");
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "keep");
        var host = new GameHost(new GameHostOptions { DataFolder = folder, FirstScene = StartupScene.BuildIndex, IsDebugBuild = false });
        var logged = new List<string>();
        Log.MessageReceived += (m, _, _) => logged.Add(m);
        // Fetched before the step, because with a stored mode a single step replaces the start-up
        // scene, and the starter could no longer be found through host.Scene.
        var starter = host.Scene.FindObjectOfType<ABTestStarter>()!;
        host.Step();
        Assert.Equal(2, Modeler.AB.DiffMode);

        starter.WipeAB();

        // GAME.dat must go as well as AB.dat, while the .txt file stays: deletion goes by the
        // extension.
        Assert.Empty(Directory.GetFiles(folder, "*.dat"));
        Assert.True(File.Exists(Path.Combine(folder, "notes.txt")));
        Assert.Equal(2, Modeler.AB.DiffMode);
        Assert.Contains("Everything was wiped", logged);
    }

    [Fact]
    public void DebugABModeText_shows_a_dash_then_the_mode_after_3_seconds_and_then_stays()
    {
        var host = new GameHost(new GameHostOptions { DataFolder = TempDir.Make(), IsDebugBuild = false });
        host.Step();
        var obj = host.Scene.CreateRoot("DebugABModeText");
        obj.Add<RectTransform>();
        var label = obj.Add<UiText>();
        obj.Add<DebugABModeText>();
        int mode = Modeler.AB.DiffMode;
        host.Step();
        Assert.Equal("-", label.Text);

        // Together with the step above this is still under 3 s; the next 0.2 s crosses the limit.
        host.StepSeconds(2.9f);
        Assert.Equal("-", label.Text);
        host.StepSeconds(0.2f);
        Assert.Equal(mode.ToString(), label.Text);

        // The remainder keeps the new value between 0 and 2 and always different from the old one,
        // so an unchanged label shows that the mode is not read again.
        Modeler.AB.DiffMode = (mode + 1) % 3;
        host.StepSeconds(1f);
        Assert.Equal(mode.ToString(), label.Text);
    }
}
