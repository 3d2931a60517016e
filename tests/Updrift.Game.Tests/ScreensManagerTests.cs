/*
 * Drives the screens, the tap blocker and the darker frame by frame and checks their state between
 * frames. The tests work through the statics UI, ScreensManager and Modeler, so each one builds a
 * UiTestHost before it touches them. Asking to show or close changes the active screen and the
 * showing and closing flags at once, while the animations end only as frames are stepped. The
 * blocker is a count that showing and closing screens share, so it falls when the last of them has
 * ended.
 */
using Updrift.Engine;

namespace Updrift.Game.Tests;

public class ScreensManagerTests
{
    [Fact]
    public void The_UI_is_built_with_every_screen_hidden_and_the_canvas_as_pointer_dispatcher()
    {
        var t = new UiTestHost();
        // Written by hand: a new screen is covered only once it is added to this list.
        AScreen[] screens = [UI.StartScreen, UI.TutorialScreen, UI.VictoryScreen, UI.RecoverScreen, UI.FailScreen, UI.AttemptScreen, UI.AdsFreeScreen];
        foreach (var s in screens) Assert.False(s.Object.ActiveSelf, s.Name);
        Assert.Same(UI.Raycaster, t.Host.Scene.PointerDispatcher);
        // The width must be exactly 1080, while the height has only a floor. 1080 by 1920 is the
        // 9:16 shape.
        Assert.Equal(1080, UI.RT.Size.X);
        Assert.True(UI.RT.Size.Y >= 1920);
        Assert.Null(ScreensManager.ActiveScreen);
    }

    [Fact]
    public void Asking_for_the_active_screen_again_while_it_animates_in_changes_nothing()
    {
        var t = new UiTestHost();
        ScreensManager.AskToShow(UI.StartScreen);
        // Three frames leave the show under way; the loop below needs at least ten more to see it
        // end.
        t.Step(3);
        Assert.True(UI.StartScreen.IsShowing);
        ScreensManager.AskToShow(UI.StartScreen);
        int frames = 0;
        while (UI.StartScreen.IsShowing) { t.Step(); frames++; }
        // The one show count is returned on the frame the show ends: a second count would keep it up.
        Assert.False(t.BlockerUp);
        // The three frames stepped earlier are not counted, so the whole show takes 13 to 33
        // frames, about 0.22 to 0.55 s at 60 frames a second. A show restarted over and over by
        // the second request would run past this.
        Assert.InRange(frames, 10, 30);
        Assert.Same(UI.StartScreen, ScreensManager.ActiveScreen);
        Assert.True(UI.StartScreen.Object.ActiveSelf);
    }

    [Fact]
    public void Asking_for_another_screen_closes_the_active_one_and_the_blocker_waits_for_both()
    {
        var t = new UiTestHost();
        t.Show(UI.StartScreen);
        ScreensManager.AskToShow(UI.TutorialScreen);
        var a = UI.StartScreen;
        var b = UI.TutorialScreen;
        // No frame has been stepped since the request: closing the old screen, starting the new
        // one and raising the blocker all happen inside AskToShow.
        Assert.True(a.IsClosing);
        Assert.True(b.IsShowing);
        Assert.True(b.Object.ActiveSelf);
        Assert.True(t.BlockerUp);
        // The frame on which each end was first seen, null until then. The loop gives up after 120
        // frames, so a blocker that never falls fails the null check below.
        long? aEnded = null, bEnded = null, blockerDown = null;
        for (int i = 0; i < 120 && blockerDown == null; i++)
        {
            t.Step();
            // Both ends are noted before the blocker is looked at, so an end and the blocker's
            // fall on the same frame get the same number.
            if (aEnded == null && !a.IsClosing) aEnded = Time.FrameCount;
            if (bEnded == null && !b.IsShowing) bEnded = Time.FrameCount;
            if (!t.BlockerUp) blockerDown = Time.FrameCount;
        }
        Assert.NotNull(blockerDown);
        // The tutorial scales in over 0.35 s, the start screen fades out over 0.25 s.
        Assert.True(aEnded < bEnded);
        // At 60 frames a second the fade takes about 15 frames and the scaling about 21. The
        // blocker must fall on the very frame the slower one ends, neither with the first nor a
        // frame late.
        Assert.Equal(bEnded, blockerDown);
        Assert.False(a.Object.ActiveSelf);
        Assert.Same(b, ScreensManager.ActiveScreen);
    }

    [Fact]
    public void Closing_a_screen_that_is_not_active_does_nothing()
    {
        var t = new UiTestHost();
        t.Show(UI.StartScreen);
        t.Show(UI.TutorialScreen);
        // The start screen was already closed by showing the tutorial. A second close must start
        // no animation and must not raise the blocker.
        ScreensManager.AskToClose(UI.StartScreen);
        Assert.Same(UI.TutorialScreen, ScreensManager.ActiveScreen);
        Assert.False(UI.StartScreen.IsClosing);
        Assert.False(t.BlockerUp);
    }

    [Fact]
    public void After_closing_the_active_screen_the_next_one_shows_without_closing_anything()
    {
        var t = new UiTestHost();
        t.Show(UI.StartScreen);
        ScreensManager.AskToClose(UI.StartScreen);
        // The active screen is cleared by the request itself, although the closing animation still
        // runs.
        Assert.Null(ScreensManager.ActiveScreen);
        Assert.True(UI.StartScreen.IsClosing);
        // Lets the close finish first, so that IsClosing further down could be true only if the
        // next show had started a new close.
        t.Settle();
        Assert.False(UI.StartScreen.Object.ActiveSelf);
        ScreensManager.AskToShow(UI.AttemptScreen);
        Assert.False(UI.StartScreen.IsClosing);
        Assert.True(UI.AttemptScreen.IsShowing);
    }

    [Fact]
    public void A_screen_asked_to_show_again_while_it_closes_stays_up_and_runs_its_show_hooks()
    {
        var t = new UiTestHost();
        Modeler.Game.Stage = 2;
        Modeler.Game.GoalScore = 10;
        t.Show(UI.StartScreen);
        var caption = UI.StartScreen.Object.Find("StoryStage")!.GetRequired<UiText>();
        ScreensManager.AskToClose(UI.StartScreen);
        // Four frames bring the animator into its Close state, with the animation still
        // unfinished.
        t.Step(4);
        Assert.Equal("Close", UI.StartScreen.Anim.CurrentState!.Name);
        // The caption is blanked and the stage changed, so "Episode 5" can come only from the show
        // hooks running again.
        caption.Text = "";
        Modeler.Game.Stage = 5;
        ScreensManager.AskToShow(UI.StartScreen);
        // Both flags are up together: the old close has not reported its end when the new show
        // begins.
        Assert.True(UI.StartScreen.IsShowing && UI.StartScreen.IsClosing);
        Assert.Equal("Episode 5", caption.Text);
        Assert.True(t.Host.StepUntil(() => !UI.StartScreen.IsClosing, 120));
        // The end of the overtaken close must not switch the object off. It is checked here, and
        // again once the show has ended.
        Assert.True(UI.StartScreen.Object.ActiveSelf);
        Assert.True(t.Host.StepUntil(() => !UI.StartScreen.IsShowing, 120));
        Assert.True(UI.StartScreen.Object.ActiveSelf);
        // The close and the show each held the blocker, and both counts must have been given back.
        Assert.False(t.BlockerUp);
        Assert.Equal("Shown", UI.StartScreen.Anim.CurrentState!.Name);
    }

    [Fact]
    public void The_blocker_swallows_taps_while_a_screen_animates()
    {
        var t = new UiTestHost();
        t.Show(UI.StartScreen);
        var tutorialButton = UI.StartScreen.Object.Find("TutorialButton")!;
        ScreensManager.AskToShow(UI.VictoryScreen);
        // Two requests without a frame between them make the start screen active again while it
        // animates. Its button is in place, and the blocker is what must keep the tap from it.
        ScreensManager.AskToShow(UI.StartScreen);
        Assert.True(t.BlockerUp);
        t.Tap(tutorialButton, 2);
        Assert.NotSame(UI.TutorialScreen, ScreensManager.ActiveScreen);
    }

    [Theory]
    // Steps of Set: true adds, false takes away; the object is active exactly while the count is above 0.
    [InlineData(new[] { true }, true)]
    [InlineData(new[] { true, false }, false)]
    [InlineData(new[] { true, true, false }, true)]
    [InlineData(new[] { true, true, false, false }, false)]
    [InlineData(new[] { true, false, true }, true)]
    public void The_blocker_counts(bool[] steps, bool active)
    {
        // Built only for its effect on the UI statics.
        _ = new UiTestHost();
        // For true, true, false the count goes 1, 2, 1 and the object stays active.
        foreach (var s in steps) UI.Blocker.Set(s);
        Assert.Equal(active, UI.Blocker.Object.ActiveSelf);
    }

    [Fact]
    public void The_darker_shown_immediately_is_dark_at_once_and_stays_dark()
    {
        var t = new UiTestHost();
        var group = UI.Darker.Object.GetRequired<CanvasGroup>();
        UI.Darker.ShowImmediate();
        Assert.Equal(1f, group.Alpha);
        // Alpha is read again after a frame because the animator could write its own value over
        // the one set at once.
        t.Step();
        Assert.Equal(1f, group.Alpha);
        // Asked to darken again, it is already dark: the callback comes at once.
        int calls = 0;
        UI.Darker.Show(() => calls++);
        t.Step(2);
        Assert.Equal(1, calls);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void A_new_installation_comes_up_dark_from_its_first_frame_until_the_opening_story()
    {
        var t = new UiTestHost(withStory: true);
        var group = UI.Darker.Object.GetRequired<CanvasGroup>();
        Assert.True(UI.Darker.Object.ActiveSelf);
        int frames = 0;
        // The increment is skipped once the log line is there, so frames holds the frames waited.
        // On a timeout it ends at 121 and the check below fails.
        while (!t.Logs.Any(l => l.Message == "Story: scene 0 started") && frames++ < 120)
        {
            // Checked before each step, so the state before the first frame counts too.
            Assert.Equal(1f, group.Alpha);
            t.Step();
        }
        Assert.True(frames < 120, "the opening story never started");
    }

    [Fact]
    public void The_darker_hides_on_a_later_frame_after_a_zero_delay()
    {
        var t = new UiTestHost();
        var anim = UI.Darker.Object.GetRequired<Animator>();
        UI.Darker.ShowImmediate();
        Assert.True(UI.Darker.Object.ActiveSelf);
        // Lets the animator settle in DarkIn, so the hide starts from the fully dark state.
        t.Step(40);
        Assert.Equal("DarkIn", anim.CurrentState!.Name);
        UI.Darker.Hide(0);
        // Even with a zero delay the flag does not drop inside the call; the next frame drops it.
        Assert.True(anim.GetBool("IsOn"));
        t.Step();
        Assert.False(anim.GetBool("IsOn"));
        Assert.True(t.Host.StepUntil(() => !UI.Darker.Object.ActiveSelf, 120));
    }

    [Fact]
    public void The_darker_waits_half_a_second_before_clearing()
    {
        var t = new UiTestHost();
        var anim = UI.Darker.Object.GetRequired<Animator>();
        UI.Darker.ShowImmediate();
        t.Step(40);
        UI.Darker.Hide(0.5f);
        // At 60 frames a second 29 frames are 0.483 s and 31 are 0.517 s. Staying one frame clear
        // of 0.5 s on both sides keeps rounding of the summed frame times out of the result.
        t.Step(29);
        Assert.True(anim.GetBool("IsOn"));
        t.Step(2);
        Assert.False(anim.GetBool("IsOn"));
    }

    [Fact]
    public void Darkening_again_while_the_darker_clears_keeps_it_up_and_calls_back()
    {
        var t = new UiTestHost();
        int calls = 0;
        UI.Darker.ShowImmediate();
        t.Step(40);
        UI.Darker.Hide(0);
        // Five frames in, the clearing has begun but the object is still up.
        t.Step(5);
        UI.Darker.Show(() => calls++);
        Assert.True(t.Host.StepUntil(() => calls > 0, 120), "the darkening never called back");
        // A full second more, long enough for the overtaken clearing to switch the object off or
        // for a second callback to show.
        t.Step(60);
        Assert.True(UI.Darker.Object.ActiveSelf);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_darker_calls_back_once_dark_and_Show_null_calls_nothing()
    {
        var t = new UiTestHost();
        int calls = 0;
        UI.Darker.Show(() => calls++);
        // Ten frames are too few to get dark, so a callback by now would be early.
        t.Step(10);
        Assert.Equal(0, calls);
        Assert.True(t.Host.StepUntil(() => calls > 0, 120));
        t.Step(30);
        Assert.Equal(1, calls);
        Assert.Equal("DarkIn", UI.Darker.Object.GetRequired<Animator>().CurrentState!.Name);
        // Darkening a view that is already dark completes at once.
        UI.Darker.Show(() => calls++);
        t.Step(2);
        Assert.Equal(2, calls);
        // A null callback is allowed and must leave no error or exception in the log over the next
        // second.
        UI.Darker.Show(null);
        t.Step(60);
        Assert.DoesNotContain(t.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_recover_screen_shows_the_count_and_the_attempt_screen_the_fuel()
    {
        var t = new UiTestHost();
        t.Show(UI.RecoverScreen);
        UI.RecoverScreen.SyncCounter(3);
        Assert.Equal("3", UI.RecoverScreen.Object.Find("Counter")!.GetRequired<UiText>().Text);
        t.Show(UI.AttemptScreen);
        // Changed after the screen is up, so the percentage and the filler can follow only through
        // the sync call.
        Modeler.Game.FuelAmount = 0.625f;
        UI.AttemptScreen.SyncFuelWithModel();
        // The look of a percentage depends on the current culture, so the expected text is
        // formatted the same way and not written out.
        Assert.Equal(0.625f.ToString("P0"), UI.AttemptScreen.Object.Find("FuelPercent")!.GetRequired<UiText>().Text);
        Assert.Equal(0.625f, UI.AttemptScreen.Object.Find("FuelFiller")!.GetRequired<UiImage>().FillAmount);
    }
}
