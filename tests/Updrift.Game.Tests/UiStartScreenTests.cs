/*
 * Checks the start screen and the screens reached from it: the stage caption and progress bar, the
 * hold that starts an attempt, the tutorial and the titles, and also the victory screen. Tests
 * fill Modeler.Game, show a screen and drive it by presses, taps or direct handler calls, stepping
 * frames in between. Holding is measured in game time, so the hold tests count frames against the
 * configured minimum and watch both AttemptStartCmd and the villain's pose.
 */
using Updrift.Engine;

namespace Updrift.Game.Tests;

public class UiStartScreenTests
{
    /// <summary>
    /// A best score of 12 against a goal of 30 gives the 0.4 bar fill that the caption test
    /// expects.
    /// </summary>
    private static UiTestHost Start(int stage = 3)
    {
        var t = new UiTestHost();
        Modeler.Game.Stage = stage;
        Modeler.Game.GoalScore = 30;
        Modeler.Game.BestScore = 12;
        t.Show(UI.StartScreen);
        return t;
    }

    private static SceneObject HoldArea => UI.StartScreen.Object.Find("HoldArea")!;
    /// <summary>
    /// Read from the component's private field, so the hold tests follow the configured duration
    /// instead of repeating it.
    /// </summary>
    private static float HoldMin => UiTestHost.GetField<float>(HoldArea.GetRequired<UIStartScreenHoldTrig>(), "_holdMinSecs");

    [Fact]
    public void The_caption_and_the_progress_view_show_the_stage()
    {
        _ = Start(3);
        Assert.Equal("Episode 3", UI.StartScreen.Object.Find("StoryStage")!.GetRequired<UiText>().Text);
        Assert.Equal("12", UI.StartScreen.Object.Find("ScoreCounter")!.GetRequired<UiText>().Text);
        Assert.Equal("30", UI.StartScreen.Object.Find("GoalScore")!.GetRequired<UiText>().Text);
        Assert.Equal(0.4f, UI.StartScreen.Object.Find("Bar")!.GetRequired<UiImage>().FillAmount, 4);
    }

    /// <summary>The villain's pose as the player sees it.</summary>
    private static string VillainState => World.Villain.Object.GetInChildren<Animator>(true)!.CurrentState!.Name;

    [Fact]
    public void A_short_hold_starts_nothing_and_puts_the_villain_back()
    {
        var t = Start();
        t.Press(HoldArea);
        Assert.Equal("Aim", VillainState);
        t.Step(10);
        t.Release();
        Assert.Equal("Idle", VillainState);
        // A full second passes after the release, so a hold timer that had been left running would
        // have fired by now.
        t.Step(60);
        Assert.Equal(0, UiTestHost.Count<AttemptStartCmd>());
        Assert.Same(UI.StartScreen, ScreensManager.ActiveScreen);
    }

    [Fact]
    public void A_long_hold_starts_the_attempt_on_the_first_frame_that_reaches_the_target()
    {
        var t = Start();
        t.Press(HoldArea);
        float target = Time.GameTime + HoldMin;
        // The loop runs while the next frame would still fall short of the target. The 1e-5 margin
        // treats a frame that lands on the target, give or take float rounding, as reaching it,
        // which leaves that frame to the step after the loop.
        while (Time.GameTime + UiTestHost.Dt < target - 1e-5f)
        {
            t.Step();
            Assert.Equal(0, UiTestHost.Count<AttemptStartCmd>());
        }
        t.Step();
        Assert.True(Time.GameTime >= target);
        Assert.Equal(1, UiTestHost.Count<AttemptStartCmd>());
        Assert.Null(ScreensManager.ActiveScreen);
        Assert.True(UI.StartScreen.IsClosing);
        t.Step();
        Assert.Equal(0, UiTestHost.Count<AttemptStartCmd>());
        // The press is kept up after the start, so the release comes when the attempt has already
        // begun. Unlike after a short hold, it must not put the villain back to Idle.
        t.Step(20);
        t.Release();
        t.Step();
        Assert.Equal("Aim", VillainState);   // the villain keeps aiming
    }

    [Fact]
    public void A_second_press_restarts_the_hold_time()
    {
        var t = Start();
        var trig = HoldArea.GetRequired<UIStartScreenHoldTrig>();
        trig.OnHoldStart();
        // Stops about five frames before the first press would have been long enough. The second
        // press is followed by eleven frames, which passes the first deadline by about six, and
        // still no attempt may start.
        t.Step((int)(HoldMin * 60) - 5);
        trig.OnHoldStart();
        t.Step();
        Assert.Equal("Aim", VillainState);
        t.Step(10);
        Assert.Equal(0, UiTestHost.Count<AttemptStartCmd>());
        Assert.True(trig.IsHolding);
        // Holding ends by itself when the restarted time is reached, and one command comes out of
        // the two presses.
        Assert.True(t.Host.StepUntil(() => !trig.IsHolding, 60));
        Assert.Equal(1, UiTestHost.Count<AttemptStartCmd>());
    }

    [Fact]
    public void Tutorial_and_back_shows_the_start_screen_set_again()
    {
        var t = Start(2);
        t.Tap(UI.StartScreen.Object.Find("TutorialButton")!);
        Assert.Same(UI.TutorialScreen, ScreensManager.ActiveScreen);
        Assert.True(Modeler.Game.IsTutorialShown);
        t.Settle();
        ScreensManager.AskToShow(UI.TutorialScreen);
        Assert.True(t.Host.StepUntil(() => !t.BlockerUp, 60));
        // The stage changes while the tutorial is open, so "Episode 4" can appear only if the
        // start screen is filled again on the way back.
        Modeler.Game.Stage = 4;
        t.Tap(UI.TutorialScreen.Object.Find("ConfirmButton")!);
        Assert.Same(UI.StartScreen, ScreensManager.ActiveScreen);
        Assert.Equal("Episode 4", UI.StartScreen.Object.Find("StoryStage")!.GetRequired<UiText>().Text);
    }

    [Fact]
    public void Titles_open_from_the_start_screen_and_close_back_to_it()
    {
        var t = Start();
        t.Tap(UI.StartScreen.Object.Find("TitlesButton")!);
        var titles = UiTestHost.GetField<UITitilesScreen>(UI.StartScreen, "_titlesScreen");
        Assert.Same(titles, ScreensManager.ActiveScreen);
        // Taps wait until the input blocker is down, which it is not while the screen is still
        // opening.
        Assert.True(t.Host.StepUntil(() => !t.BlockerUp, 60));
        t.Tap(titles.Object.Find("CloseButton")!);
        Assert.Same(UI.StartScreen, ScreensManager.ActiveScreen);
    }

    [Fact]
    public void Victory_counts_the_score_up_to_a_full_bar_and_leads_to_the_story()
    {
        var t = new UiTestHost();
        var g = Modeler.Game;
        g.Stage = 2;
        g.GoalScore = 40;
        g.BestScore = 31;
        g.CurrScore = 57;
        ScreensManager.AskToShow(UI.VictoryScreen);
        var v = UI.VictoryScreen.Object;
        Assert.Equal("Episode 2 complete!", v.Find("StoryStage")!.GetRequired<UiText>().Text);
        Assert.Equal("31", v.Find("BestScore")!.GetRequired<UiText>().Text);
        g.BestScore = 57;   // the game flow raises it after asking for the screen
        Assert.True(t.Host.StepUntil(() => v.Find("ScoreCounter")!.GetRequired<UiText>().Text == "57", 200));
        // The score of 57 exceeds the goal of 40, so the fill stops at 1 instead of going on to
        // 1.425.
        Assert.Equal(1f, v.Find("Bar")!.GetRequired<UiImage>().FillAmount);
        // The best score was taken when the screen was asked for, so raising it in the model
        // afterwards does not change the text.
        Assert.Equal("31", v.Find("BestScore")!.GetRequired<UiText>().Text);
        UI.VictoryScreen.OnConfirmTap();
        Assert.Equal(1, UiTestHost.Count<StoryStartCmd>());
        Assert.Null(ScreensManager.ActiveScreen);
    }
}
