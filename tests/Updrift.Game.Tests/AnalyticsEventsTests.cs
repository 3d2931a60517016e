/*
 * Checks that game events turn into the right analytics reports and counters. AnalyticsRig boots
 * the scene with AnalyticsSystem alone; a test sets fields on Modeler, creates event entities and
 * calls Frame, in which the system updates the counters and reports through FBEventer. What was
 * sent is read back from FBEventer.Sdk. These are static, so a rig must be built before they are
 * read. The service starts outside the frame loop, so a test either waits for it or holds it back
 * with a gate.
 */
using Updrift.Ecs;
using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>
/// The game scene booted with the analytics system alone in the group, so that a test makes the
/// frame's events itself and reads what was reported.
/// </summary>
public sealed class AnalyticsRig
{
    /// <summary>
    /// The order matters: the host is made first, the systems are replaced next, and only then does
    /// the first frame run the scene. Null settings register nothing, and a given folder lets the
    /// caller choose where the files go.
    /// </summary>
    public AnalyticsRig(bool analyticsOn = true, AppEventsSettings? settings = null, string? dataFolder = null, bool waitForInit = true)
    {
        DataFolder = dataFolder ?? TempDir.Make();
        Host = new GameHost(new GameHostOptions
        {
            DataFolder = DataFolder,
            // A debug build, so that the scene's mode 1 holds whatever an earlier test left.
            IsDebugBuild = true,
            Tune = d => d.Startup = new StartupData { IsAnalyticsOn = analyticsOn, DiffMode = 1 },
            RegisterServices = settings == null ? null : () => Platform.Services.Set(settings),
        });
        // The OneFrame entries come after the analytics system, so an event is seen once and then
        // removed before the next frame. An event type missing from this list would stay and be
        // counted again.
        EcsStartup.SystemsForTests = s => s
            .Add(new AnalyticsSystem())
            .OneFrame<AdWatchedEvent>()
            .OneFrame<AttemptRecoverCmd>()
            .OneFrame<WallCollidedEvent>()
            .OneFrame<StoryEndCmd>()
            .OneFrame<NewBestScoreEvent>();
        Frame();
        // With analytics off there is no service to wait for, and the wait would only run into its
        // time limit.
        if (waitForInit && analyticsOn)
        {
            WaitInited();
            // AB_MODE goes out in the first frame after the start-up: before the test's own frames,
            // so that their reports come last however long the start took.
            Frame();
        }
    }

    public string DataFolder { get; }
    public GameHost Host { get; }

    public void Frame() => Host.Step(1, 1f / 60f);

    /// <summary>
    /// The service starts on its own time, however many frames are stepped, so this waits on the
    /// clock and fails the test with a clear message after 30 s.
    /// </summary>
    public static void WaitInited()
    {
        if (!SpinWait.SpinUntil(() => FBEventer.IsInited, TimeSpan.FromSeconds(30)))
            throw new Xunit.Sdk.XunitException("the analytics service did not start within 30 s");
    }

    /// <summary>What was reported, without the app activation.</summary>
    public static List<(string Name, IReadOnlyDictionary<string, object> Params)> Reports =>
        FBEventer.Sdk!.Sent.Where(e => e.Name != "fb_mobile_activate_app").ToList();

    /// <summary>
    /// Flattens an event to its name and key=value pairs in the order the parameters are
    /// enumerated, so comparing the text checks their order too.
    /// </summary>
    public static string Show((string Name, IReadOnlyDictionary<string, object> Params) e) =>
        e.Name + " " + string.Join(" ", e.Params.Select(p => $"{p.Key}={p.Value}"));
}

public class AnalyticsEventsTests
{
    /// <summary>
    /// The K3 and K5 values are rounded down to a multiple of 3 or 5: a score of 14 gives 14 / 3 *
    /// 3 = 12, and 9 attempts give 9 / 5 * 5 = 5. Scores of 9 and counts of 5 stay as they are.
    /// </summary>
    public static TheoryData<string, string> Reports => new()
    {
        // report, event as sent: name then the parameters in their order
        { "attempt 3 score 0", "ATTEMPT_DONE ATTEMPTS_TOTAL=3 SCORE=0 SCORE_K3=0" },
        { "attempt 3 score 5", "ATTEMPT_DONE ATTEMPTS_TOTAL=3 SCORE=5 SCORE_K3=3" },
        { "attempt 3 score 7", "ATTEMPT_DONE ATTEMPTS_TOTAL=3 SCORE=7 SCORE_K3=6" },
        { "attempt 3 score 9", "ATTEMPT_DONE ATTEMPTS_TOTAL=3 SCORE=9 SCORE_K3=9" },
        { "attempt 3 score 14", "ATTEMPT_DONE ATTEMPTS_TOTAL=3 SCORE=14 SCORE_K3=12" },
        { "recovered stage 2 score 7", "ATTEMPT_RECOVERED STAGE=2 SCORE=7 SCORE_K3=6" },
        { "recovered stage 1 score 14", "ATTEMPT_RECOVERED STAGE=1 SCORE=14 SCORE_K3=12" },
        { "stage 0 attempts 0", "STAGE_DONE STAGE=0 ATTEMPTS_TOTAL=0 ATTEMPTS_TOTAL_K5=0" },
        { "stage 0 attempts 5", "STAGE_DONE STAGE=0 ATTEMPTS_TOTAL=5 ATTEMPTS_TOTAL_K5=5" },
        { "stage 1 attempts 7", "STAGE_DONE STAGE=1 ATTEMPTS_TOTAL=7 ATTEMPTS_TOTAL_K5=5" },
        { "stage 1 attempts 9", "STAGE_DONE STAGE=1 ATTEMPTS_TOTAL=9 ATTEMPTS_TOTAL_K5=5" },
        { "stage 2 attempts 14", "STAGE_DONE STAGE=2 ATTEMPTS_TOTAL=14 ATTEMPTS_TOTAL_K5=10" },
        { "best 4 2 delta 3", "NEW_BEST_SCORE ATTEMPTS_WITHOUT_BEST=4 ATTEMPTS_WITHOUT_RECOVER=2 SCORE_DELTA=3" },
        { "video RECOVERY 1", "fb_mobile_content_view fb_content_id=RECOVERY fb_content_type=RECOVERY fb_currency=USD COUNT_OF_TYPE=1" },
        { "video AD_FREE 2", "fb_mobile_content_view fb_content_id=AD_FREE fb_content_type=AD_FREE fb_currency=USD COUNT_OF_TYPE=2" },
        { "video INTER 1", "fb_mobile_content_view fb_content_id=INTER fb_content_type=INTER fb_currency=USD COUNT_OF_TYPE=1" },
        { "mode 2", "AB_MODE MODE=2" },
        { "mode -1", "AB_MODE MODE=-1" },
    };

    /// <summary>
    /// Picks the numbers by their word position, so the wording of the rows is part of the format:
    /// "recovered stage 2 score 7" has its numbers at 2 and 4, "attempt 3 score 7" at 1 and 3.
    /// </summary>
    private static void Report(string what)
    {
        var w = what.Split(' ');
        // The invariant culture makes "-1" parse alike on every machine.
        int N(int i) => int.Parse(w[i], System.Globalization.CultureInfo.InvariantCulture);
        switch (w[0])
        {
            case "attempt": FBEventer.LogAttemptDone(N(1), N(3)); break;
            case "recovered": FBEventer.LogAttemptRecovered(N(2), N(4)); break;
            case "stage": FBEventer.LogStageDone(N(1), N(3)); break;
            case "best": FBEventer.LogNewBestScore(N(1), N(2), N(4)); break;
            case "video": FBEventer.LogAdWatched(Enum.Parse<EAdType>(w[1]), N(2)); break;
            case "mode": FBEventer.LogABMode(N(1)); break;
        }
    }

    [Theory]
    [MemberData(nameof(Reports))]
    public void Each_report_sends_its_event_name_and_its_parameters_in_order(string report, string sent)
    {
        // Built for its effect on the static FBEventer; the instance itself is not needed.
        new AnalyticsRig();
        // The activation and the mode report have been sent by now, so the test looks for exactly
        // one more event and reads the last.
        int before = FBEventer.Sdk!.Sent.Count;

        Report(report);

        var all = FBEventer.Sdk.Sent;
        Assert.Equal(before + 1, all.Count);
        Assert.Equal(sent, AnalyticsRig.Show(all[^1]));
    }

    /// <summary>
    /// Follows the three attempt counters over three attempts, the last of which also sets a new
    /// best score.
    /// </summary>
    [Fact]
    public void A_new_best_in_the_frame_of_the_attempt_end_is_sent_first_and_counts_the_earlier_attempts_only()
    {
        var rig = new AnalyticsRig();
        var a = Modeler.Analytics;
        // Two attempts end without a new best.
        for (int i = 0; i < 2; i++)
        {
            Modeler.Game.CurrScore = 2;
            EcsUtil.Create<WallCollidedEvent>();
            rig.Frame();
        }
        // Without a best score or a recovery in between, all three counters rise together.
        Assert.Equal((2, 2, 2), (a.AttemptsTotalCount, a.AttemptsWithoutBestScore, a.AttemptsWithoutRecover));

        // The third beats the best of 3 with 7; two collisions in one frame are one attempt.
        Modeler.Game.CurrScore = 7;
        Modeler.Game.BestScore = 7;
        // The best score has already been overwritten with 7, so the event has to carry the old
        // one: the delta is 7 - 3 = 4.
        EcsUtil.Create(new NewBestScoreEvent { PrevBestScore = 3 });
        EcsUtil.Create<WallCollidedEvent>();
        EcsUtil.Create<WallCollidedEvent>();
        rig.Frame();

        var last = AnalyticsRig.Reports.TakeLast(2).Select(AnalyticsRig.Show).ToArray();
        // The best-score report goes out before the attempt is counted, so both its counters say
        // 2, while the attempt report after it says 3.
        Assert.Equal(
        [
            "NEW_BEST_SCORE ATTEMPTS_WITHOUT_BEST=2 ATTEMPTS_WITHOUT_RECOVER=2 SCORE_DELTA=4",
            "ATTEMPT_DONE ATTEMPTS_TOTAL=3 SCORE=7 SCORE_K3=6",
        ], last);
        // The new best sets its own counter back to 0, and the attempt ending in the same frame
        // does not raise it to 1. The recovery counter goes on to 3.
        Assert.Equal((3, 0, 3), (a.AttemptsTotalCount, a.AttemptsWithoutBestScore, a.AttemptsWithoutRecover));
    }

    /// <summary>
    /// The attempt first raises the counter to 1, so the 0 after the recovery is a real reset. The
    /// score of 11 is rounded down to 9 for SCORE_K3.
    /// </summary>
    [Fact]
    public void A_recovery_restarts_the_count_of_attempts_without_one_and_is_reported_with_the_stage_and_score()
    {
        var rig = new AnalyticsRig();
        Modeler.Game.Stage = 2;
        Modeler.Game.CurrScore = 11;
        EcsUtil.Create<WallCollidedEvent>();
        rig.Frame();
        Assert.Equal(1, Modeler.Analytics.AttemptsWithoutRecover);

        EcsUtil.Create<AttemptRecoverCmd>();
        rig.Frame();

        Assert.Equal(0, Modeler.Analytics.AttemptsWithoutRecover);
        Assert.Equal("ATTEMPT_RECOVERED STAGE=2 SCORE=11 SCORE_K3=9", AnalyticsRig.Show(AnalyticsRig.Reports[^1]));
    }

    /// <summary>
    /// Each type has its own count: one video in the first frame, then one of each type in the
    /// second, gives 1, 2, 1 in the order the events were created.
    /// </summary>
    [Theory]
    [InlineData(EAdType.RECOVERY)]
    [InlineData(EAdType.AD_FREE)]
    public void Videos_are_counted_per_type_from_one(EAdType type)
    {
        var rig = new AnalyticsRig();
        var other = type == EAdType.RECOVERY ? EAdType.AD_FREE : EAdType.RECOVERY;

        EcsUtil.Create(new AdWatchedEvent { Type = type });
        rig.Frame();
        EcsUtil.Create(new AdWatchedEvent { Type = type });
        EcsUtil.Create(new AdWatchedEvent { Type = other });
        rig.Frame();

        var videos = AnalyticsRig.Reports.Where(e => e.Name == "fb_mobile_content_view").ToList();
        Assert.Equal([1, 2, 1], videos.Select(v => (int)v.Params["COUNT_OF_TYPE"]).ToArray());
        Assert.Equal([type.ToString(), type.ToString(), other.ToString()], videos.Select(v => (string)v.Params["fb_content_id"]).ToArray());
        Assert.All(videos, v => Assert.Equal(v.Params["fb_content_id"], v.Params["fb_content_type"]));
        // The count is kept in Modeler as well, where it matches the last number sent for the
        // type.
        Assert.Equal(2, Modeler.Analytics.AdsWatchedCountMap[type]);
    }

    [Fact]
    public void Finishing_the_first_stage_sends_stage_0()
    {
        var rig = new AnalyticsRig();
        Modeler.Analytics.AttemptsTotalCount = 12;
        // The story end has already moved the game to the next stage.
        Modeler.Game.Stage = 1;

        // The stage sent is one less than the current one, 1 - 1 = 0, because the game has already
        // moved on. The 12 attempts are rounded down to 10.
        EcsUtil.Create<StoryEndCmd>();
        rig.Frame();

        Assert.Equal("STAGE_DONE STAGE=0 ATTEMPTS_TOTAL=12 ATTEMPTS_TOTAL_K5=10", AnalyticsRig.Show(AnalyticsRig.Reports[^1]));
    }

    [Fact]
    public void The_mode_is_reported_once_and_only_once_the_service_has_started()
    {
        // The gate keeps the service from finishing its start until it is set, which makes the
        // time before the start testable.
        using var gate = new ManualResetEventSlim(false);
        var rig = new AnalyticsRig(settings: new AppEventsSettings { InitGate = gate }, waitForInit: false);
        // Frames alone must neither report the mode nor mark it as reported, or it would be lost
        // for good.
        for (int i = 0; i < 5; i++) rig.Frame();
        Assert.False(FBEventer.IsInited);
        Assert.False(Modeler.AB.IsDiffModeReported);
        Assert.Empty(FBEventer.Sdk!.Sent);

        gate.Set();
        AnalyticsRig.WaitInited();
        // Several frames rather than one, so that a mode sent in each frame would show up as extra
        // reports.
        for (int i = 0; i < 5; i++) rig.Frame();

        Assert.True(Modeler.AB.IsDiffModeReported);
        Assert.Equal(["AB_MODE MODE=1"], AnalyticsRig.Reports.Select(AnalyticsRig.Show).ToArray());
        // Its event carries the installation's mode, like every event.
        Assert.True(FBEventer.Sdk.Flush(TimeSpan.FromSeconds(30)));
        Assert.Contains("\"event\":\"AB_MODE\"", File.ReadAllText(FBEventer.Sdk.FilePath));
    }

    [Fact]
    public void Reports_made_while_the_service_is_starting_are_kept_and_written_once_it_has_started()
    {
        using var gate = new ManualResetEventSlim(false);
        // The rig must not wait for the service here: the gate is still closed, and the wait would
        // time out.
        var rig = new AnalyticsRig(settings: new AppEventsSettings { InitGate = gate }, waitForInit: false);
        Modeler.Analytics.AttemptsTotalCount = 4;
        Modeler.Game.CurrScore = 6;
        EcsUtil.Create<WallCollidedEvent>();
        rig.Frame();
        Assert.False(FBEventer.IsInited);

        gate.Set();
        AnalyticsRig.WaitInited();
        // Flush waits until the queued events are written, so the file can be read after it.
        Assert.True(FBEventer.Sdk!.Flush(TimeSpan.FromSeconds(30)));

        var written = File.ReadAllLines(FBEventer.Sdk.FilePath);
        // The attempt count went from 4 to 5 while the service was still starting, and that event
        // must be in the file exactly once.
        Assert.Single(written, l => l.Contains("\"event\":\"ATTEMPT_DONE\"") && l.Contains("\"ATTEMPTS_TOTAL\":5"));
    }

    /// <summary>
    /// The counters belong to the game's state and grow without the service, whereas nothing is
    /// sent and no log file is made.
    /// </summary>
    [Fact]
    public void With_analytics_off_nothing_is_sent_the_mode_stays_unreported_and_the_counters_still_grow()
    {
        var rig = new AnalyticsRig(analyticsOn: false);
        Modeler.Game.CurrScore = 4;
        EcsUtil.Create<WallCollidedEvent>();
        EcsUtil.Create(new AdWatchedEvent { Type = EAdType.RECOVERY });
        rig.Frame();
        EcsUtil.Create<WallCollidedEvent>();
        rig.Frame();

        Assert.False(FBEventer.IsActive);
        Assert.Null(FBEventer.Sdk);
        Assert.False(Modeler.AB.IsDiffModeReported);
        Assert.Equal((2, 2, 2), (Modeler.Analytics.AttemptsTotalCount, Modeler.Analytics.AttemptsWithoutBestScore, Modeler.Analytics.AttemptsWithoutRecover));
        Assert.Equal(1, Modeler.Analytics.AdsWatchedCountMap[EAdType.RECOVERY]);
        Assert.False(File.Exists(Path.Combine(rig.DataFolder, AppEventsClient.LogFileName)));
    }
}
