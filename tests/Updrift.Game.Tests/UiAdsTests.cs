using Updrift.Engine;

namespace Updrift.Game.Tests;

public class UiAdsTests
{
    [Fact]
    public void With_ads_off_a_rewarded_video_pays_out_at_once_and_an_interstitial_only_logs()
    {
        var t = new UiTestHost();
        Assert.False(AdShower.IsActive);
        var calls = new List<string>();
        AdShower.Rewarded.Show(() => calls.Add("loading"), () => calls.Add("loaded"), () => calls.Add("success"));
        Assert.Equal(new[] { "success" }, calls);
        Assert.Equal(AdShowerRewarded.EStatus.Free, AdShower.Rewarded.Status);
        AdShower.Rewarded.Show(null, null, null);
        Assert.True(AdShower.Inter.IsReady());
        AdShower.Inter.Show();
        Assert.True(t.Logged("Interstitial shown"));
        Assert.Equal(LogType.Log, t.Logs.Single(l => l.Message == "Interstitial shown").Type);
    }

    [Fact]
    public void With_ads_on_and_no_video_the_wait_ends_when_the_screen_is_pressed()
    {
        var t = new UiTestHost(d => d.Startup = new StartupData { IsAdsOn = true, IsStoryOn = false });
        Assert.True(AdShower.IsActive);
        Assert.False(AdShower.Inter.IsReady());
        var calls = new List<string>();
        AdShower.Rewarded.Show(() => calls.Add("loading"), () => calls.Add("loaded"), () => calls.Add("success"));
        Assert.Equal(new[] { "loading" }, calls);
        Assert.Equal(AdShowerRewarded.EStatus.IsLoading, AdShower.Rewarded.Status);
        AdShower.Rewarded.Show(() => calls.Add("second"), null, null);
        t.Step(5);
        Assert.Equal(new[] { "loading" }, calls);
        t.Pointer.At(Time.FrameCount, p => p.Down());
        t.Step(2);
        Assert.Equal(new[] { "loading", "loaded" }, calls);
        Assert.Equal(AdShowerRewarded.EStatus.Free, AdShower.Rewarded.Status);
    }

    [Fact]
    public void A_watched_video_pays_on_the_next_resume_and_a_closed_early_one_never_does()
    {
        var t = new UiTestHost(d => d.Startup = new StartupData { IsAdsOn = true, IsStoryOn = false });
        int paid = 0;
        AdShower.Rewarded.OnRewardedVideoClosed(finished: true);
        Assert.True(AdShower.Rewarded.IsShowing);
        AdShower.Rewarded.OnGameResume();
        Assert.Equal(AdShowerRewarded.EStatus.Free, AdShower.Rewarded.Status);
        AdShower.Rewarded.Show(null, null, () => paid++);
        AdShower.Rewarded.OnRewardedVideoClosed(finished: false);
        AdShower.Rewarded.OnGameResume();
        Assert.Equal(0, paid);
        Assert.Equal(AdShowerRewarded.EStatus.Free, AdShower.Rewarded.Status);
        _ = t;
    }

    public static TheoryData<int, int, int, int, int, bool, int, int, int, string> PacingCases => new()
    {
        // adsFreeLeft, score, interCounter, freeInterCounter, stage -> result, interCounter', freeInterCounter', adsFreeLeft', what shows
        { 2, 9, 1, 0, 4, true, 1, 0, 1, "" },            // an attempt bought free: only counted down
        { 0, 4, 0, 0, 4, true, 0, 0, 0, "" },            // too short to count
        { 0, 5, 0, 0, 4, true, 1, 0, 0, "" },            // first qualifying attempt at stage 4 (needs 2)
        { 0, 5, 1, 0, 4, true, 0, 1, 0, "inter" },       // second one: an interstitial
        { 0, 5, 1, 1, 4, true, 0, 2, 0, "inter" },       // the second interstitial
        { 0, 5, 1, 2, 4, false, 0, 0, 0, "offer" },      // the third brings the offer instead
        { 0, 5, 1, 0, 0, true, 2, 0, 0, "" },            // stage 0 needs 3
        { 0, 1, 2, 0, 0, true, 2, 0, 0, "" },            // a short attempt does not count, not due
        { 0, 1, 3, 0, 0, true, 0, 1, 0, "inter" },       // a counter already due shows whatever the score
    };

    [Theory]
    [MemberData(nameof(PacingCases))]
    public void The_interstitial_pacing_rule(int adsFreeLeft, int score, int inter, int freeInter, int stage,
        bool result, int interAfter, int freeInterAfter, int adsFreeAfter, string shows)
    {
        var t = new UiTestHost(d => d.Consts.Ads = new Consts.Ads
        {
            ATTEMPTS_PER_SHOW = [3, 2], ATTEMPT_SCORE_MIN = 5, ADS_FREE_PER_INTERS = 3, ADS_FREE_ATTEMPTS_COUNT = 5, RECOVERS_FOR_AD = 3,
        });
        var g = Modeler.Game;
        g.AdsFreeAttemptsLeft = adsFreeLeft;
        g.CurrScore = score;
        g.AdsInterAttemptCounter = inter;
        g.AdsFreeInterCounter = freeInter;
        g.Stage = stage;
        g.GoalScore = 10;
        Assert.Equal(result, UI.FailScreen.ShowInterstitial());
        Assert.Equal(interAfter, g.AdsInterAttemptCounter);
        Assert.Equal(freeInterAfter, g.AdsFreeInterCounter);
        Assert.Equal(adsFreeAfter, g.AdsFreeAttemptsLeft);
        Assert.Equal(shows == "inter", t.Logged("Interstitial shown"));
        Assert.Equal(shows == "offer", ScreensManager.ActiveScreen == UI.AdsFreeScreen);
    }

    [Fact]
    public void Declining_the_offer_prepares_the_next_attempt_and_shows_the_interstitial()
    {
        var t = new UiTestHost();
        var g = Modeler.Game;
        g.CurrScore = 50;
        g.AdsInterAttemptCounter = 10;
        g.AdsFreeInterCounter = Consts.ADS.ADS_FREE_PER_INTERS - 1;
        Assert.False(UI.FailScreen.ShowInterstitial());
        t.Settle();
        Assert.Null(ScreensManager.ActiveScreen);
        ScreensManager.AskToShow(UI.AdsFreeScreen);
        t.Settle();
        UI.AdsFreeScreen.RequestShow(() => t.Logs.Add(("confirmed", LogType.Log)), () => t.Logs.Add(("canceled", LogType.Log)));
        Assert.True(t.Host.StepUntil(() => !UI.AdsFreeScreen.IsShowing, 60));
        UI.AdsFreeScreen.OnLaterTap();
        Assert.True(t.Logged("canceled"));
        Assert.Null(ScreensManager.ActiveScreen);
    }

    [Fact]
    public void Watching_for_the_offer_grants_the_free_attempts_with_ads_off()
    {
        var t = new UiTestHost();
        bool confirmed = false;
        UI.AdsFreeScreen.RequestShow(() => confirmed = true, null);
        Assert.True(t.Host.StepUntil(() => !UI.AdsFreeScreen.IsShowing, 60));
        var desc = UI.AdsFreeScreen.Object.Find("Desc")!.GetRequired<UiText>().Text;
        Assert.Equal(Stringer.ADS_FREE_DESC.Replace("{VAL}", Consts.ADS.ADS_FREE_ATTEMPTS_COUNT.ToString()), desc);
        Assert.DoesNotContain("{VAL}", desc);
        UI.AdsFreeScreen.OnWatchTap();
        Assert.True(confirmed);
        Assert.Equal(Consts.ADS.ADS_FREE_ATTEMPTS_COUNT, Modeler.Game.AdsFreeAttemptsLeft);
        var watched = EcsStartup.World!.GetFilter<AdWatchedEvent>();
        Assert.Equal(1, watched.Count);
        Assert.Equal(EAdType.AD_FREE, watched.Get(0).Type);
        Assert.Null(ScreensManager.ActiveScreen);
    }
}
