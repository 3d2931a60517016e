/*
 * Plays the fail screen's Continue and the ads-free offer against the demo ad network, from the
 * tap to a paid recover, a failure or an early close. FailScreen builds the host, sets the scores
 * and recovers, and shows the screen; tests then advance through Run, whose Step notes passing
 * events so that they can be checked afterwards. Frames stepped directly on the host or UiTestHost
 * are not noted. Game state, screens and ad status are static and belong to the host built last.
 */
using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>
/// The video "Continue" of the fail screen and the ads-free offer's video, on the demo ad network
/// as a headless player meets it: each ad served, failed or closed early.
/// </summary>
public class AdsFailScreenTests
{
    private sealed class Run
    {
        public required UiTestHost T { get; init; }
        public required DemoAdNetwork Net { get; init; }
        /// <summary>
        /// Counts frames on which a prepare command exists, not the commands themselves, so tests
        /// only ask whether it is zero.
        /// </summary>
        public int Prepares;
        /// <summary>
        /// Once set, stays set for the rest of the run, so a screen that came and went still shows
        /// in the final checks.
        /// </summary>
        public bool StartScreenSeen;
        public bool RecoverScreenSeen;

        public UIFailScreenRecoverButton Countdown => RecoverButton.GetRequired<UIFailScreenRecoverButton>();

        /// <summary>Steps frame by frame, noting what a player would see of the outcome.</summary>
        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                T.Step();
                // Looked at after every single frame, since a command or screen may be gone again
                // by the end of a longer step.
                if (UiTestHost.Count<AttemptPrepareCmd>() > 0) Prepares++;
                if (ScreensManager.ActiveScreen == UI.StartScreen) StartScreenSeen = true;
                if (ScreensManager.ActiveScreen == UI.RecoverScreen) RecoverScreenSeen = true;
            }
        }

        public bool StepUntil(Func<bool> condition, int maxFrames = 1200)
        {
            // The condition is tested before each step, so one that already holds costs no frame;
            // after the last step it is tested once more. Steps go through Run's own Step, which
            // keeps the notes complete.
            for (int i = 0; i < maxFrames; i++)
            {
                if (condition()) return true;
                Step();
            }
            return condition();
        }

        /// <summary>
        /// An ad type that was never counted has no entry and reads as 0.
        /// </summary>
        public int RecoveryVideos => Modeler.Analytics.AdsWatchedCountMap.GetValueOrDefault(EAdType.RECOVERY);
    }

    private static SceneObject RecoverButton => UI.FailScreen.Object.Find("RecoverButton")!;

    /// <summary>A fail screen with the free recover used and an empty stock, so that Continue asks for a video.</summary>
    private static Run FailScreen(DemoAdFill fill = DemoAdFill.Fill, float? closesAfter = null, bool waitForLoad = true)
    {
        // Assigned by the adSdk callback while UiTestHost is constructed. The callback copies the
        // timings it is given and changes only the fill.
        DemoAdNetwork? net = null;
        var t = new UiTestHost(adSdk: s => net = new DemoAdNetwork(new DemoAdSettings
        {
            Fill = fill, LoadSecs = s.LoadSecs, SlowLoadSecs = s.SlowLoadSecs, RetrySecs = s.RetrySecs, RewardedSecs = s.RewardedSecs,
        })
        {
            // With closesAfter left null the video is watched to its end, as the paid cases need;
            // the early-close test passes 2 and gets no reward.
            AutoPlayer = new DemoAdAutoPlayer { ClosesRewardedAfterSecs = closesAfter },
            AssumedConsent = new AdConsent(AdConsentStatus.Personalized, true),
        });
        var run = new Run { T = t, Net = net! };
        // Tests of slow, missing or failed loads switch this wait off, because their tap has to
        // come while no video is ready.
        if (waitForLoad) Assert.True(t.Host.StepUntil(() => net!.IsLoaded(AdTypes.REWARDED_VIDEO), 1200));
        Modeler.Game.GoalScore = 20;
        Modeler.Game.CurrScore = 7;
        Modeler.Game.IsFirstRecoverMade = true;
        Modeler.Game.RecoversLeft = 0;
        t.Show(UI.FailScreen);
        return run;
    }

    private static void AssertPaidRecover(Run r)
    {
        // The video grants RECOVERS_FOR_AD recovers and the current one is spent straight away,
        // which leaves one fewer.
        Assert.Equal(Consts.ADS.RECOVERS_FOR_AD - 1, Modeler.Game.RecoversLeft);
        Assert.Equal(1, r.RecoveryVideos);
        Assert.True(r.T.Logged("Ads: rewarded video closed, finished"));
        Assert.True(r.StepUntil(() => ScreensManager.ActiveScreen == UI.AttemptScreen, 600));
        Assert.True(r.RecoverScreenSeen);
        // A prepare command would mean that the attempt was given up. None may appear on the way
        // through the recover screen back to the attempt.
        Assert.Equal(0, r.Prepares);
        Assert.False(r.StartScreenSeen);
    }

    [Fact]
    public void A_loaded_video_covers_the_game_and_pays_the_recover_on_the_resume()
    {
        var r = FailScreen();
        r.T.Tap(RecoverButton);
        // Read before the next 301 frames, none of which may add to game time.
        float gameTime = Time.GameTime;
        r.Step();
        Assert.Equal(DemoAdPanel.RewardedVideo, r.Net.Panel);
        Assert.True(r.T.Host.Engine.IsCovered);
        // Under the video, game time stands still and nothing is paid yet.
        r.Step(300);
        Assert.Equal(gameTime, Time.GameTime);
        Assert.Equal(0, Modeler.Game.RecoversLeft);
        Assert.True(r.StepUntil(() => r.Net.Panel == DemoAdPanel.None));
        Assert.False(r.T.Host.Engine.IsCovered);
        AssertPaidRecover(r);
    }

    [Fact]
    public void A_paid_recover_is_the_only_outcome_even_with_the_countdown_nearly_out()
    {
        var r = FailScreen();
        Assert.True(r.StepUntil(() => r.Countdown.SecondsLeft < 0.05f, 600));
        // Calls the handler directly, so that no further frame runs between the countdown check
        // and the request.
        UI.FailScreen.OnRecoverTap();
        Assert.True(r.StepUntil(() => r.Net.Panel == DemoAdPanel.RewardedVideo));
        Assert.True(r.StepUntil(() => r.Net.Panel == DemoAdPanel.None && !r.T.Host.Engine.IsCovered));
        Assert.False(r.Countdown.Enabled);
        AssertPaidRecover(r);
    }

    [Fact]
    public void A_slow_load_pauses_the_countdown_until_the_video_comes()
    {
        var r = FailScreen(DemoAdFill.SlowLoad, waitForLoad: false);
        r.T.Tap(RecoverButton);
        Assert.False(r.Countdown.Enabled);
        Assert.Equal(AdShowerRewarded.EStatus.IsLoading, AdShower.Rewarded.Status);
        float left = r.Countdown.SecondsLeft;
        Assert.True(r.StepUntil(() => r.Net.Panel == DemoAdPanel.RewardedVideo, 1200));
        // Exact equality shows that the countdown stood still during the load and the video, not
        // merely that it ran slower.
        Assert.Equal(left, r.Countdown.SecondsLeft);
        Assert.True(r.StepUntil(() => r.Net.Panel == DemoAdPanel.None));
        AssertPaidRecover(r);
    }

    [Fact]
    public void With_no_fill_a_touch_gives_up_the_wait_and_the_countdown_runs_on()
    {
        var r = FailScreen(DemoAdFill.NoFill, waitForLoad: false);
        r.T.Tap(RecoverButton);
        // After 120 frames the status is still loading: missing fill does not end the wait, so the
        // player needs a way out.
        r.Step(120);
        Assert.False(r.Countdown.Enabled);
        Assert.Equal(AdShowerRewarded.EStatus.IsLoading, AdShower.Rewarded.Status);
        r.T.Pointer.At(Time.FrameCount, p => p.Down(new System.Numerics.Vector2(540, 300)));
        r.Step();
        r.T.Pointer.At(Time.FrameCount, p => p.Up());
        // The release is scheduled but not yet stepped here, so it is the press alone that ends
        // the wait.
        Assert.Equal(AdShowerRewarded.EStatus.Free, AdShower.Rewarded.Status);
        Assert.True(r.Countdown.Enabled);
        // Nothing granted; the countdown gives the attempt up in the end.
        Assert.True(r.StepUntil(() => r.Prepares > 0, 600));
        Assert.Equal(0, Modeler.Game.RecoversLeft);
        Assert.Equal(0, r.RecoveryVideos);
    }

    [Fact]
    public void A_failed_load_ends_the_wait_and_the_player_may_try_again()
    {
        var r = FailScreen(DemoAdFill.LoadFailure, waitForLoad: false);
        r.T.Tap(RecoverButton);
        Assert.False(r.Countdown.Enabled);
        // The countdown starting again marks the end of the wait. Unlike the case without fill,
        // this needs no touch from the player.
        Assert.True(r.StepUntil(() => r.Countdown.Enabled, 600));
        Assert.Equal(AdShowerRewarded.EStatus.Free, AdShower.Rewarded.Status);
        r.T.Tap(RecoverButton);
        Assert.Equal(AdShowerRewarded.EStatus.IsLoading, AdShower.Rewarded.Status);
        Assert.Equal(0, r.RecoveryVideos);
    }

    [Fact]
    public void A_failed_show_leaves_the_screen_usable_until_the_next_resume()
    {
        // The video does load here, so the default wait succeeds; only showing it fails.
        var r = FailScreen(DemoAdFill.ShowFailure);
        r.T.Tap(RecoverButton);
        r.Step(2);
        Assert.Equal(DemoAdPanel.None, r.Net.Panel);
        Assert.Equal(AdShowerRewarded.EStatus.IsFailed, AdShower.Rewarded.Status);
        Assert.True(r.Countdown.Enabled);

        // A second Continue cannot be served while the outcome waits: the countdown goes on.
        r.T.Tap(RecoverButton);
        Assert.True(r.Countdown.Enabled);
        // Compared over ten frames to show that the countdown really runs, beyond being enabled.
        float left = r.Countdown.SecondsLeft;
        r.Step(10);
        Assert.True(r.Countdown.SecondsLeft < left);

        // The next pause and resume clear the outcome; Continue asks again.
        r.T.Host.Pause();
        r.T.Host.Resume();
        Assert.Equal(AdShowerRewarded.EStatus.Free, AdShower.Rewarded.Status);
        // Either outcome passes: another video gets loaded, or the countdown runs out first and
        // the attempt is given up.
        Assert.True(r.StepUntil(() => r.Net.IsLoaded(AdTypes.REWARDED_VIDEO), 600) || r.Prepares > 0);
    }

    [Fact]
    public void A_video_closed_early_grants_nothing_and_the_countdown_goes_on_to_its_end()
    {
        var r = FailScreen(closesAfter: 2);
        r.T.Tap(RecoverButton);
        Assert.True(r.StepUntil(() => r.Net.Panel == DemoAdPanel.RewardedVideo));
        Assert.True(r.StepUntil(() => r.Net.Panel == DemoAdPanel.None));
        Assert.True(r.T.Logged("Ads: rewarded video closed, not finished"));
        Assert.Equal(AdShowerRewarded.EStatus.Free, AdShower.Rewarded.Status);
        Assert.True(r.Countdown.Enabled);
        Assert.True(r.StepUntil(() => r.Prepares > 0, 600));
        Assert.Equal(0, Modeler.Game.RecoversLeft);
        Assert.Equal(0, r.RecoveryVideos);
    }

    [Fact]
    public void The_reward_arrives_only_on_the_resume()
    {
        // The demo network pauses and resumes the game around its video. This fake does neither,
        // so the test can deliver the callbacks first and the resume later.
        var sdk = new AdsFakeSdk();
        var t = new UiTestHost(d => d.Startup = new StartupData { IsAdsOn = true }, adSdk: _ => sdk);
        sdk.ConsentInfo!.OnConsentInfoUpdated(new AdConsent(AdConsentStatus.Personalized, true));
        Modeler.Game.GoalScore = 20;
        Modeler.Game.IsFirstRecoverMade = true;
        t.Show(UI.FailScreen);
        // Set before the tap, because the fake's Show refuses while nothing is loaded.
        sdk.RewardedLoaded = true;
        t.Tap(RecoverButton);
        sdk.Rewarded!.OnRewardedVideoShown();
        sdk.Rewarded.OnRewardedVideoFinished(1, "recover");
        sdk.Rewarded.OnRewardedVideoClosed(true);
        // Thirty frames after the reward and close callbacks nothing has been paid and the screen
        // has not changed.
        t.Step(30);
        Assert.Equal(0, Modeler.Game.RecoversLeft);
        Assert.Same(UI.FailScreen, ScreensManager.ActiveScreen);
        t.Host.Pause();
        t.Host.Resume();
        Assert.Equal(Consts.ADS.RECOVERS_FOR_AD - 1, Modeler.Game.RecoversLeft);
        // Checked straight after the resume with no frame stepped: the fail screen is already gone
        // and the next screen is not active yet.
        Assert.Null(ScreensManager.ActiveScreen);
    }

    [Fact]
    public void The_ads_free_offer_grants_its_attempts_after_a_watched_video()
    {
        var r = FailScreen();
        // FailScreen was needed only for its loaded video and game state; it has to be closed
        // before the offer is shown.
        ScreensManager.AskToClose(UI.FailScreen);
        r.T.Settle();
        bool confirmed = false;
        UI.AdsFreeScreen.RequestShow(() => confirmed = true, null);
        // The offer must have finished appearing and the blocker must be down before the button is
        // tapped.
        Assert.True(r.T.Host.StepUntil(() => !UI.AdsFreeScreen.IsShowing && !r.T.BlockerUp, 600));
        r.T.Tap(UI.AdsFreeScreen.Object.Find("WatchButton")!);
        r.Step();
        Assert.Equal(DemoAdPanel.RewardedVideo, r.Net.Panel);
        Assert.False(confirmed);
        Assert.True(r.StepUntil(() => r.Net.Panel == DemoAdPanel.None));
        Assert.True(confirmed);
        Assert.Equal(Consts.ADS.ADS_FREE_ATTEMPTS_COUNT, Modeler.Game.AdsFreeAttemptsLeft);
        // The grant is visible as soon as the panel closes, but the analytics count is read one
        // frame later.
        r.Step();
        Assert.Equal(1, Modeler.Analytics.AdsWatchedCountMap.GetValueOrDefault(EAdType.AD_FREE));
    }
}
