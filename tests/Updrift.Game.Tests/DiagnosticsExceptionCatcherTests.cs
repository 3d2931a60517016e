/*
 * Checks when the exception overlay appears, what text it holds and what takes it away, inside the
 * full game scene on a headless host. Each test builds its own DiagnosticsFixture, whose
 * constructor has already run the boot frame, so the catcher can be found in the scene at once.
 * Faults come in through the static Log or through a behaviour that throws during a frame, and the
 * result is read from the catcher's IsShown, Text and LastType. Input goes through the fixture's
 * Press and Tap, which run the frames the input needs.
 */
using Updrift.Engine;

namespace Updrift.Game.Tests;

public class DiagnosticsExceptionCatcherTests
{
    private sealed class ThrowsOnUpdate : Behaviour
    {
        protected override void OnUpdate() => throw new InvalidOperationException("STRING KEY MISS: start_title");
    }

    [Theory]
    [InlineData(LogType.Log)]
    [InlineData(LogType.Warning)]
    public void A_plain_log_line_or_a_warning_does_not_show_the_overlay(LogType type)
    {
        var f = new DiagnosticsFixture();
        if (type == LogType.Log) Log.Info("Interstitial shown");
        else Log.Warning("Models have been wiped");
        // Three frames pass first, so an overlay that came up late, during an update, would be
        // caught too.
        f.Host.Step(3);

        Assert.False(f.Catcher.IsShown);
        Assert.Equal("", f.Catcher.Text);
    }

    [Fact]
    public void An_error_shows_the_overlay_with_its_message_then_its_stack_trace()
    {
        var f = new DiagnosticsFixture();
        Assert.False(f.Catcher.IsShown);

        Log.Error("FAIL TO SAVE: GAME.dat");

        // No frame runs between the error and this check: the catcher has to react inside the Log
        // call itself.
        Assert.True(f.Catcher.IsShown);
        var lines = f.Catcher.Text.Split('\n');
        Assert.Equal("FAIL TO SAVE: GAME.dat", lines[0]);
        // The trace is taken where Log.Error was called, so this test's own name must be in it.
        Assert.Contains(lines, l => l.Contains(nameof(An_error_shows_the_overlay_with_its_message_then_its_stack_trace)));
        Assert.Equal(LogType.Error, f.Catcher.LastType);
    }

    [Fact]
    public void An_uncaught_exception_in_a_behaviours_update_shows_the_overlay_and_the_game_goes_on()
    {
        var f = new DiagnosticsFixture();
        var thrower = f.Host.Scene.CreateRoot("Thrower").Add<ThrowsOnUpdate>();
        // The behaviour throws in both frames, and neither exception may escape from Step and fail
        // the test.
        f.Host.Step(2);

        Assert.True(f.Catcher.IsShown);
        Assert.StartsWith("InvalidOperationException: STRING KEY MISS: start_title\n", f.Catcher.Text);
        Assert.Contains(nameof(ThrowsOnUpdate), f.Catcher.Text);
        Assert.Equal(LogType.Exception, f.Catcher.LastType);

        // The frame loop survives: the ECS group keeps running after the failing callback.
        thrower.Enabled = false;
        long before = Time.FrameCount;
        f.Host.Step(5);
        Assert.Equal(before + 5, Time.FrameCount);
        Assert.NotNull(EcsStartup.Systems);
    }

    [Fact]
    public void Two_errors_in_a_row_leave_only_the_second_on_screen()
    {
        var f = new DiagnosticsFixture();
        Log.Error("first failure");
        // Logged in the same frame as the first error, so the text has to be replaced at once, not
        // appended to or queued.
        Log.Exception(new FormatException("second failure"));

        Assert.StartsWith("FormatException: second failure\n", f.Catcher.Text);
        Assert.DoesNotContain("first failure", f.Catcher.Text);
    }

    [Theory]
    [InlineData(ExceptionCatcher.DismissKey)]
    [InlineData(ExceptionCatcher.DismissKeyAlt)]
    public void In_a_debug_build_a_key_dismisses_the_overlay_until_the_next_error(string key)
    {
        var f = new DiagnosticsFixture();
        Log.Error("boom");
        f.Host.Step();
        Assert.True(f.Catcher.IsShown);

        f.Press(key);
        Assert.False(f.Catcher.IsShown);
        // Idle frames after the dismissal show that the old error does not bring the overlay back
        // by itself.
        f.Host.Step(3);
        Assert.False(f.Catcher.IsShown);

        // Dismissing only hides the overlay. It still listens to the log, so a new error shows it
        // again with the new text.
        Log.Error("boom again");
        Assert.True(f.Catcher.IsShown);
        Assert.StartsWith("boom again\n", f.Catcher.Text);
    }

    [Fact]
    public void In_a_debug_build_a_tap_on_the_close_mark_dismisses_the_overlay_and_a_tap_elsewhere_does_not()
    {
        var f = new DiagnosticsFixture();
        Log.Error("boom");
        f.Host.Step();

        // This canvas point must stay outside CloseMarkRect, or the test no longer tells the two
        // taps apart.
        f.Tap(540, 900);
        Assert.True(f.Catcher.IsShown);

        var r = ExceptionCatcher.CloseMarkRect;
        // The centre is worked out from the rectangle, so the tap follows the close mark if it is
        // moved or resized.
        f.Tap(r.X + r.Width / 2, r.Y + r.Height / 2);
        Assert.False(f.Catcher.IsShown);
    }

    [Fact]
    public void In_a_release_build_the_overlay_stays_once_shown()
    {
        var f = new DiagnosticsFixture(debugBuild: false);
        Log.Error("boom");
        f.Host.Step();

        // Both keys and the close mark are tried, the same three ways that dismiss the overlay in
        // a debug build.
        f.Press(ExceptionCatcher.DismissKey);
        f.Press(ExceptionCatcher.DismissKeyAlt);
        var r = ExceptionCatcher.CloseMarkRect;
        f.Tap(r.X + r.Width / 2, r.Y + r.Height / 2);

        Assert.True(f.Catcher.IsShown);
    }

    [Fact]
    public void A_destroyed_overlay_no_longer_listens_to_the_log()
    {
        var f = new DiagnosticsFixture();
        // The fixture's Catcher property searches the scene on every read, so the reference has to
        // be taken before the object is destroyed.
        var catcher = f.Catcher;
        Log.Error("shown once");
        f.Host.Scene.Destroy(catcher.Object);

        // No frame has run since Destroy, so the catcher must have stopped listening by the time
        // that call returned.
        Log.Error("after destroy");
        Assert.StartsWith("shown once\n", catcher.Text);
    }

    [Fact]
    public void An_overlay_that_was_never_shown_lets_go_of_the_log_when_its_scene_ends()
    {
        // The overlay's object is still inactive here, so letting go of the log must not depend on
        // it having been shown.
        var f = new DiagnosticsFixture();
        var catcher = f.Catcher;
        f.Host.Quit();

        Log.Error("after the scene ended");
        Assert.Equal("", catcher.Text);
        Assert.False(catcher.Object.ActiveSelf);
    }
}
