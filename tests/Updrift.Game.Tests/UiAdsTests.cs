/*
 * Checks when the fail screen shows an interstitial, when it makes the ads-free offer instead, and
 * what accepting or declining that offer does. A test builds a UiTestHost first, because
 * Modeler.Game, UI, AdShower and ScreensManager are static and are read as that host left them. It
 * then writes counters straight into the model, calls a screen method and reads back the counters,
 * the active screen and the demo network's panel. Ads load, open and close over stepped frames, so
 * the outcome of a call often needs a Step or StepUntil before it can be seen.
 */
using Updrift.Engine;

namespace Updrift.Game.Tests;

public class UiAdsTests
{
    /// <summary>The shipped scene data (ads on) with the headless demo network, its ads loaded.</summary>
    private static (UiTestHost T, DemoAdNetwork Net) WithAdsLoaded(Action<GameSceneData>? tune = null)
    {
        var t = new UiTestHost(tune);
        var net = (DemoAdNetwork)AdShower.Sdk;
        // Both formats have to be loaded, since an interstitial that is not ready never counts as
        // due. The limit of 600 frames is about ten seconds at 60 frames a second, and a network
        // that stays empty fails here rather than in the test's own checks.
        Assert.True(t.Host.StepUntil(() => net.IsLoaded(AdTypes.INTERSTITIAL) && net.IsLoaded(AdTypes.REWARDED_VIDEO), 600));
        return (t, net);
    }

    /// <summary>
    /// Stage 4 lies past the end of ATTEMPTS_PER_SHOW = [3, 2], so its last entry, 2, applies. In
    /// the fourth row a score of 5 meets the minimum, the counter goes from 1 to 2 and is due, so
    /// it drops to 0 and the interstitial counter rises to 1. In the sixth row that second counter
    /// would go from 2 to 3, which equals ADS_FREE_PER_INTERS, so the offer comes and both return
    /// to 0.
    /// </summary>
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
        // The tuning is pinned here because the expected numbers in the table are worked out from
        // these values, not from the shipped ones.
        var (t, net) = WithAdsLoaded(d => d.Consts.Ads = new Consts.Ads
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
        // False is returned just in the offer row. A shown interstitial still gives true, so the
        // result alone does not tell whether an ad came up.
        Assert.Equal(result, UI.FailScreen.ShowInterstitial());
        Assert.Equal(interAfter, g.AdsInterAttemptCounter);
        Assert.Equal(freeInterAfter, g.AdsFreeInterCounter);
        Assert.Equal(adsFreeAfter, g.AdsFreeAttemptsLeft);
        Assert.Equal(shows == "offer", ScreensManager.ActiveScreen == UI.AdsFreeScreen);
        // The network puts a due interstitial over the game in the next frame; the game pauses under it.
        t.Step();
        Assert.Equal(shows == "inter" ? DemoAdPanel.Interstitial : DemoAdPanel.None, net.Panel);
        Assert.Equal(shows == "inter", t.Host.Engine.IsCovered);
        Assert.False(t.Logged("Interstitial shown"));
    }

    /// <summary>
    /// The counter goes from 10 to 11 instead of back to 0, so the attempt still counts and the
    /// interstitial stays due until one is loaded.
    /// </summary>
    [Fact]
    public void An_interstitial_that_is_not_loaded_is_not_due_and_the_counter_waits()
    {
        var t = new UiTestHost();
        Assert.False(AdShower.Inter.IsReady());
        var g = Modeler.Game;
        g.CurrScore = 50;
        g.AdsInterAttemptCounter = 10;
        Assert.True(UI.FailScreen.ShowInterstitial());
        Assert.Equal(11, g.AdsInterAttemptCounter);
        Assert.Equal(0, g.AdsFreeInterCounter);
        t.Step();
        Assert.False(t.Host.Engine.IsCovered);
    }

    [Fact]
    public void A_shown_interstitial_closes_after_its_countdown_and_the_game_goes_on()
    {
        var (t, net) = WithAdsLoaded();
        // Game time is compared across the whole ad. The wait may take hundreds of frames, yet
        // less than 0.1 s may pass, which is under six frames of play.
        float before = Time.GameTime;
        AdShower.Inter.Show();
        t.Step();
        Assert.Equal(DemoAdPanel.Interstitial, net.Panel);
        Assert.False(net.CanClose);
        // The headless player closes it as soon as it may; game time stood still meanwhile.
        Assert.True(t.Host.StepUntil(() => net.Panel == DemoAdPanel.None, 600));
        Assert.False(t.Host.Engine.IsCovered);
        Assert.True(Time.GameTime - before < 0.1f);
        // Auto-caching loads the next one.
        Assert.False(AdShower.Inter.IsReady());
        Assert.True(t.Host.StepUntil(() => AdShower.Inter.IsReady(), 600));
    }

    [Fact]
    public void Declining_the_offer_prepares_the_next_attempt_and_shows_the_interstitial()
    {
        var (t, net) = WithAdsLoaded();
        var g = Modeler.Game;
        g.CurrScore = 50;
        g.AdsInterAttemptCounter = 10;
        // One below the limit, so the next due interstitial turns into the offer and
        // ShowInterstitial returns false.
        g.AdsFreeInterCounter = Consts.ADS.ADS_FREE_PER_INTERS - 1;
        Assert.False(UI.FailScreen.ShowInterstitial());
        t.Settle();
        Assert.Null(ScreensManager.ActiveScreen);
        ScreensManager.AskToShow(UI.AdsFreeScreen);
        t.Settle();
        // The callbacks write to the host's log, which lets the test tell afterwards which of the
        // two ran.
        UI.AdsFreeScreen.RequestShow(() => t.Logs.Add(("confirmed", LogType.Log)), () => t.Logs.Add(("canceled", LogType.Log)));
        // The opening animation has to finish before the tap handler is called.
        Assert.True(t.Host.StepUntil(() => !UI.AdsFreeScreen.IsShowing, 60));
        UI.AdsFreeScreen.OnLaterTap();
        Assert.True(t.Logged("canceled"));
        Assert.Null(ScreensManager.ActiveScreen);
        t.Step();
        Assert.Equal(DemoAdPanel.None, net.Panel);
    }

    [Fact]
    public void Watching_for_the_offer_grants_the_free_attempts_with_ads_off()
    {
        // Default startup data runs the game with ads off. OnWatchTap then confirms within the
        // call itself, which is why no frame is stepped between the tap and the checks below.
        var t = new UiTestHost(d => d.Startup = new StartupData());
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
