/*
 * Checks the progress view and its parts: the counting score label, the smooth bar, the goal label
 * and the best score marker. The view is taken from a really shown start or fail screen, so its
 * animations run as routines of the host's scene. Tests change a value, step frames and read back
 * the label text, the fill amount or the marker position. The number of live scene routines tells
 * them whether an animation is still going, so it has to be noted before the steps it is compared
 * with.
 */
using Updrift.Engine;

namespace Updrift.Game.Tests;

public class UiWidgetsTests
{
    /// <summary>
    /// The goal of 40 is set before the screen is shown, and the view is looked up only once the
    /// show animation is over.
    /// </summary>
    private static (UiTestHost T, UIProgressView View) StartView()
    {
        var t = new UiTestHost();
        Modeler.Game.GoalScore = 40;
        t.Show(UI.StartScreen);
        return (t, UI.StartScreen.Object.Find("ProgressView")!.GetRequired<UIProgressView>());
    }

    private static UICounterText Counter(UIProgressView v) => v.Object.Find("ScoreCounter")!.GetRequired<UICounterText>();
    private static string CounterLabel(UIProgressView v) => v.Object.Find("ScoreCounter")!.GetRequired<UiText>().Text;

    /// <summary>The labels a counter shows, frame by frame, from the change until it holds still.</summary>
    private static List<string> Run(UiTestHost t, UIProgressView v, int from, int to)
    {
        var c = Counter(v);
        // The step counts the tests expect, such as 100 steps of 0.37 for a way of 37, hold for
        // this duration, so it is forced here whatever the scene data says.
        UiTestHost.SetField(c, "_duration", 1f);
        c.Set(from);
        var seen = new List<string>();
        c.ChangeTo(to);
        // ChangeTo makes its first step at once, so this label already belongs to the count.
        // Leaving it out would give 99 labels for 0 to 37.
        seen.Add(CounterLabel(v));
        // Taken after ChangeTo so that it includes the counter's own routine; a drop below it
        // means the count has ended. The frame in which that happens adds no label.
        int routines = t.Host.Scene.Routines.Count;
        for (int i = 0; i < 400; i++)
        {
            t.Step();
            if (t.Host.Scene.Routines.Count < routines) break;
            seen.Add(CounterLabel(v));
        }
        return seen;
    }

    [Fact]
    public void Counting_0_to_37_takes_100_steps_of_0_37()
    {
        var (t, v) = StartView();
        var seen = Run(t, v, 0, 37);
        Assert.Equal(100, seen.Count);
        // The label drops the fraction: 0.37, 0.74, 1.11, 1.48, 1.85, 2.22, 2.59, 2.96 read as 0,
        // 0, 1, 1, 1, 2, 2, 2.
        Assert.Equal(new[] { "0", "0", "1", "1", "1", "2", "2", "2" }, seen.Take(8));
        Assert.Equal(new[] { "36", "36", "37" }, seen.TakeLast(3));
        // The same single-precision sums, computed here.
        float raw = 0;
        var expected = new List<string>();
        while (raw < 37) { raw += 0.37f; expected.Add(((int)raw).ToString()); }
        expected[^1] = "37";
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Counting_0_to_1_shows_0_a_hundred_times_then_1()
    {
        var (t, v) = StartView();
        var seen = Run(t, v, 0, 1);
        // A hundred single-precision steps of 0.01 add up to slightly less than 1, which still
        // reads as 0, so it takes one more step to reach the target.
        Assert.Equal(101, seen.Count);
        Assert.All(seen.Take(100), s => Assert.Equal("0", s));
        Assert.Equal("1", seen[^1]);
    }

    [Fact]
    public void A_target_below_the_value_is_set_at_once()
    {
        var (t, v) = StartView();
        var seen = Run(t, v, 50, 20);
        // One label means that Run left its loop on the very first frame: nothing was counted down
        // through 49, 48 and so on.
        Assert.Equal(new[] { "20" }, seen);
        Assert.Equal(20, Counter(v).Shown);
    }

    [Fact]
    public void A_bar_at_its_target_is_set_at_once_and_one_above_1_fills_and_keeps_stepping()
    {
        var (t, v) = StartView();
        var bar = v.Object.Find("Bar")!;
        var smooth = bar.GetRequired<UISmoothBar>();
        var img = bar.GetRequired<UiImage>();
        // The number of routines with no bar animation running, the baseline for the checks below.
        int idle = t.Host.Scene.Routines.Count;
        smooth.Set(0.2f);
        smooth.ChangeTo(0.2f);
        Assert.Equal(0.2f, img.FillAmount);
        t.Step();
        Assert.Equal(idle, t.Host.Scene.Routines.Count);

        // 57 / 40 is 1.425, more than a full bar. The image stands at 1, yet the routine is still
        // alive after 200 frames; closing the screen is what ends it.
        smooth.ChangeTo(57f / 40f);
        t.Step(200);
        Assert.Equal(1f, img.FillAmount);
        Assert.Equal(idle + 1, t.Host.Scene.Routines.Count);
        ScreensManager.AskToClose(UI.StartScreen);
        t.Settle();
        Assert.Equal(idle, t.Host.Scene.Routines.Count);
    }

    [Fact]
    public void The_view_shows_score_zero_against_the_goal()
    {
        var (t, v) = StartView();
        Modeler.Game.BestScore = 0;
        v.SetTo(0);
        Assert.Equal("0", CounterLabel(v));
        Assert.Equal(0f, v.Object.Find("Bar")!.GetRequired<UiImage>().FillAmount);
        Assert.Equal("40", v.Object.Find("GoalScore")!.GetRequired<UiText>().Text);
        _ = t;
    }

    [Theory]
    [InlineData(30, 40, 400f)]
    [InlineData(40, 40, 500f)]
    [InlineData(55, 40, 500f)]
    [InlineData(0, 40, 100f)]
    [InlineData(10, 40, 200f)]
    public void The_best_score_marker_moves_along_the_bar(int best, int goal, float x)
    {
        // The marker's x is 100 + 400 * best / goal, with the share held at 1: 30 of 40 gives 400,
        // while 55 of 40 gives 500 just as 40 does. The two ends are set by reflection so that the
        // numbers do not depend on the scene's layout.
        var (_, v) = StartView();
        UiTestHost.SetField(v, "_bestScoreMinPos", 100f);
        UiTestHost.SetField(v, "_bestScoreMaxPos", 500f);
        Modeler.Game.BestScore = best;
        Modeler.Game.GoalScore = goal;
        var marker = v.Object.Find("BestMarker")!.GetRequired<RectTransform>();
        float y = marker.AnchoredPosition.Y;
        v.SetTo(3);
        Assert.Equal(x, marker.AnchoredPosition.X, 3);
        Assert.Equal(y, marker.AnchoredPosition.Y);
        Assert.Equal(best.ToString(), v.Object.Find("BestScore")!.GetRequired<UiText>().Text);
    }

    [Fact]
    public void A_view_without_a_score_counter_still_sets_bar_goal_and_marker()
    {
        var (_, v) = StartView();
        // Only the view's reference is cleared. The counter object stays in the scene, so its
        // label can still be read to show that SetTo no longer reaches it.
        UiTestHost.SetField(v, "_scoreCounter", null);
        Modeler.Game.BestScore = 20;
        Modeler.Game.GoalScore = 40;
        CounterLabelMustStay(v, () => v.SetTo(10));
        Assert.Equal(0.25f, v.Object.Find("Bar")!.GetRequired<UiImage>().FillAmount);
        Assert.Equal("40", v.Object.Find("GoalScore")!.GetRequired<UiText>().Text);
        Assert.Equal("20", v.Object.Find("BestScore")!.GetRequired<UiText>().Text);
        // No check follows: the test passes as long as ChangeTo does not throw without a counter.
        v.ChangeTo(20);
    }

    private static void CounterLabelMustStay(UIProgressView v, Action act)
    {
        var before = CounterLabel(v);
        act();
        Assert.Equal(before, CounterLabel(v));
    }

    [Fact]
    public void A_screen_closing_mid_count_leaves_the_counter_where_it_stood_until_the_next_SetTo()
    {
        var t = new UiTestHost();
        Modeler.Game.GoalScore = 40;
        // The score must be set before the screen is shown, because showing it starts the count
        // towards 30.
        Modeler.Game.CurrScore = 30;
        t.Show(UI.FailScreen);
        var v = UI.FailScreen.Object.Find("ProgressView")!.GetRequired<UIProgressView>();
        t.Step(5);
        UI.FailScreen.OnCancelTap();
        // The count goes on while the screen animates out and stops where it stands when it is put away.
        Assert.True(t.Host.StepUntil(() => !UI.FailScreen.Object.ActiveSelf, 60));
        var stopped = CounterLabel(v);
        // Makes sure the count was really cut short. Had it reached 30, the label would hold still
        // anyway and the next check would prove nothing.
        Assert.NotEqual("30", stopped);
        t.Step(120);
        Assert.Equal(stopped, CounterLabel(v));
        Modeler.Game.CurrScore = 0;
        ScreensManager.AskToShow(UI.FailScreen);
        // No frame is stepped after AskToShow, so the label must have been reset within that call.
        Assert.Equal("0", CounterLabel(v));
    }
}
