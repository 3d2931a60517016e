/*
 * Checks the fail screen: its recover button and badge, the countdown that gives up for the
 * player, cancelling, and the score that counts up. Tests set the attempt's state in the static
 * Modeler.Game, show the screen and then either call a handler directly or tap the button through
 * the host. Handlers answer with ECS commands, which the next run of the systems consumes, so a
 * test that counts a command does so before stepping on.
 */
using Updrift.Engine;

namespace Updrift.Game.Tests;

public class UiFailScreenTests
{
    /// <summary>
    /// The model is filled before the screen is shown, so that the screen presents these values.
    /// With firstMade false the next recover is the free one, and left is the stock behind the
    /// badge.
    /// </summary>
    private static UiTestHost ShowFail(bool firstMade, int left, Action<GameSceneData>? tune = null)
    {
        var t = new UiTestHost(tune);
        Modeler.Game.GoalScore = 20;
        Modeler.Game.CurrScore = 7;
        Modeler.Game.IsFirstRecoverMade = firstMade;
        Modeler.Game.RecoversLeft = left;
        t.Show(UI.FailScreen);
        return t;
    }

    /// <summary>
    /// Looked up anew on each access, so it belongs to the UI of the host the current test has just
    /// built.
    /// </summary>
    private static SceneObject RecoverButton => UI.FailScreen.Object.Find("RecoverButton")!;
    private static bool BadgeNumber => RecoverButton.Find("RecoversCount")!.ActiveSelf;
    private static bool BadgeVideo => RecoverButton.Find("VideoBadge")!.ActiveSelf;

    /// <summary>
    /// An empty stock shows the video badge, any other tested stock its number, and never both. The
    /// text is compared just when the number is visible.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, true, false)]
    [InlineData(2, true, false)]
    public void The_badge_follows_the_stock(int left, bool number, bool video)
    {
        _ = ShowFail(true, left);
        Assert.Equal(number, BadgeNumber);
        Assert.Equal(video, BadgeVideo);
        if (number) Assert.Equal(left.ToString(), RecoverButton.Find("RecoversCount")!.GetRequired<UiText>().Text);
    }

    [Fact]
    public void The_first_recover_is_free_and_shows_its_explanation()
    {
        // The stock is empty and the video badge is up, yet the tap costs nothing, because no
        // recover has been made before.
        var t = ShowFail(false, 0);
        Assert.True(BadgeVideo);
        t.Tap(RecoverButton);
        Assert.True(Modeler.Game.IsFirstRecoverMade);
        Assert.Equal(0, Modeler.Game.RecoversLeft);
        // The recover is held back until the explanation is closed. The command appears after
        // OnCloseTap below, not after the tap.
        Assert.Equal(0, UiTestHost.Count<AttemptRecoverCmd>());
        var first = UiTestHost.GetField<UIRecoverFirstScreen>(UI.FailScreen, "_recoverFirstScreen");
        Assert.Same(first, ScreensManager.ActiveScreen);
        Assert.True(UI.FailScreen.IsClosing);
        Assert.True(t.Host.StepUntil(() => !t.BlockerUp, 120));
        Assert.False(UI.FailScreen.Object.ActiveSelf);
        first.OnCloseTap();
        Assert.Equal(1, UiTestHost.Count<AttemptRecoverCmd>());
        Assert.Same(first, ScreensManager.ActiveScreen);

        // The next fail screen still shows the video badge: the stock was never touched.
        t.Show(UI.FailScreen);
        Assert.True(BadgeVideo);
    }

    [Fact]
    public void A_recover_from_the_stock_costs_one_and_leaves_the_screen_to_the_recover_system()
    {
        var t = ShowFail(true, 2);
        // The handler is called directly because a tap through the host also runs a frame, and its
        // systems would take the command before it could be counted.
        UI.FailScreen.OnRecoverTap();
        Assert.Equal(1, Modeler.Game.RecoversLeft);
        Assert.Equal(1, UiTestHost.Count<AttemptRecoverCmd>());
        Assert.Same(UI.FailScreen, ScreensManager.ActiveScreen);
        // The screen stays up for now, so the disabled button keeps a second tap from spending
        // another recover.
        Assert.False(RecoverButton.GetRequired<UIFailScreenRecoverButton>().Enabled);
        // The command is seen by exactly one run of the systems.
        t.Step();
        Assert.Equal(0, UiTestHost.Count<AttemptRecoverCmd>());
    }

    [Fact]
    public void The_buttons_are_wired_to_their_handlers()
    {
        // A command made by a tap is taken by the same frame's systems run, so the model shows the tap.
        var t = ShowFail(true, 2);
        t.Tap(RecoverButton);
        Assert.Equal(1, Modeler.Game.RecoversLeft);
        t.Show(UI.FailScreen);
        t.Tap(UI.FailScreen.Object.Find("CancelButton")!);
        Assert.Null(ScreensManager.ActiveScreen);
        Assert.True(UI.FailScreen.IsClosing);
    }

    [Fact]
    public void With_ads_off_an_empty_stock_buys_a_new_one_at_once()
    {
        var t = ShowFail(true, 0, d => d.Startup = new StartupData());
        Modeler.Game.AdsInterAttemptCounter = 2;
        UI.FailScreen.OnRecoverTap();
        // The new stock arrives and one recover is spent from it in the same call: 3 granted, 2
        // left. The interstitial counter also drops from 2 to 0.
        Assert.Equal(Consts.ADS.RECOVERS_FOR_AD - 1, Modeler.Game.RecoversLeft);
        Assert.Equal(0, Modeler.Game.AdsInterAttemptCounter);
        Assert.Equal(1, UiTestHost.Count<AttemptRecoverCmd>());
        var watched = EcsStartup.World!.GetFilter<AdWatchedEvent>();
        Assert.Equal(1, watched.Count);
        Assert.Equal(EAdType.RECOVERY, watched.Get(0).Type);
        Assert.Null(ScreensManager.ActiveScreen);
        Assert.True(UI.FailScreen.IsClosing);

        // RECOVERS_FOR_AD 3: the next fail screen shows 2 in stock.
        t.Settle();
        t.Show(UI.FailScreen);
        Assert.True(BadgeNumber);
        Assert.Equal("2", RecoverButton.Find("RecoversCount")!.GetRequired<UiText>().Text);
    }

    [Fact]
    public void The_countdown_gives_up_on_the_frame_the_time_reaches_zero()
    {
        var t = new UiTestHost();
        Modeler.Game.GoalScore = 20;
        var filler = RecoverButton.Find("TimeFiller")!.GetRequired<UiImage>();
        ScreensManager.AskToShow(UI.FailScreen);
        Assert.Equal(1f, filler.FillAmount);
        // The countdown's own single-precision arithmetic, frame by frame.
        float left = 5f;
        int frames = 0;
        while (left > 0) { left -= UiTestHost.Dt; frames++; }
        t.Step();
        // One frame of 1/60 s out of 5 s is 1/300 of the filler.
        Assert.Equal(1f - 1f / 300f, filler.FillAmount, 4);
        // With the step above this makes frames - 1 in total, so the next step is the one that
        // reaches zero.
        t.Step(frames - 2);
        Assert.Equal(0, UiTestHost.Count<AttemptPrepareCmd>());
        Assert.Same(UI.FailScreen, ScreensManager.ActiveScreen);
        t.Step();
        Assert.Equal(1, UiTestHost.Count<AttemptPrepareCmd>());
        Assert.Null(ScreensManager.ActiveScreen);
        Assert.Equal(0f, filler.FillAmount);
        Assert.False(RecoverButton.GetRequired<UIFailScreenRecoverButton>().Enabled);
    }

    [Fact]
    public void Cancel_closes_the_screen_and_prepares_the_next_attempt()
    {
        var t = ShowFail(true, 1);
        UI.FailScreen.OnCancelTap();
        Assert.Equal(1, UiTestHost.Count<AttemptPrepareCmd>());
        Assert.Null(ScreensManager.ActiveScreen);
        // Giving up leaves the stock as it was.
        Assert.Equal(1, Modeler.Game.RecoversLeft);
        t.Step();
        Assert.Equal(0, UiTestHost.Count<AttemptPrepareCmd>());
    }

    [Fact]
    public void The_score_counts_up_once_the_screen_has_shown()
    {
        var t = new UiTestHost();
        Modeler.Game.GoalScore = 20;
        Modeler.Game.CurrScore = 9;
        Modeler.Game.BestScore = 12;
        ScreensManager.AskToShow(UI.FailScreen);
        var counter = UI.FailScreen.Object.Find("ScoreCounter")!.GetRequired<UiText>();
        Assert.Equal("0", counter.Text);
        Assert.Equal("12", UI.FailScreen.Object.Find("BestScore")!.GetRequired<UiText>().Text);
        // Ten frames in, the opening is still running and the count has not begun.
        t.Step(10);
        Assert.Equal("0", counter.Text);
        Assert.True(t.Host.StepUntil(() => counter.Text == "9", 200));
    }
}
