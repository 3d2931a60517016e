/*
 * Presses the developer keys in a booted game and checks their effect on the story, screenshots,
 * saves, camera and overlays, and that a release build ignores them. DiagnosticsFixture boots the
 * host, sends keys through Press and records log messages and captured screenshots; the tests then
 * step the host by frames, by seconds or until a condition holds. Story tests first go through
 * AtStartScreenWithStoriesOn, which needs two starts on one folder. The models are read through
 * statics, so they belong to the fixture created last.
 */
using Updrift.Engine;

namespace Updrift.Game.Tests;

public class DiagnosticsDebugToolTests
{
    [Fact]
    public void The_story_test_key_sets_the_stage_and_asks_for_exactly_one_story()
    {
        var f = new DiagnosticsFixture(tune: d => d.Debug = new DebugData { StoryStageToTest = 4 });
        // The filter is live: the same object counts 0 before the key, 1 while the command waits
        // and 0 after the next run has removed it.
        var starts = EcsStartup.World!.GetFilter<StoryStartCmd>();
        Assert.Equal(0, starts.Count);

        f.Press(DebugKeys.TestStoryKey);

        // Made outside the systems run: it waits for the next run, which sees it once.
        Assert.Equal(4, Modeler.Game.Stage);
        Assert.Equal(1, starts.Count);
        f.Host.Step();
        Assert.Equal(0, starts.Count);
    }

    /// <summary>An installation past its first start, booted with stories on, waiting on the start screen.</summary>
    private static DiagnosticsFixture AtStartScreenWithStoriesOn(int stageToTest)
    {
        // The first start goes through the tutorial and quits, which saves that progress here, so
        // the second start goes straight to the start screen.
        var folder = TempDir.Make();
        var first = new DiagnosticsFixture(dataFolder: folder);
        Assert.True(first.Host.StepUntil(() => ScreensManager.ActiveScreen == UI.TutorialScreen));
        UI.TutorialScreen.OnConfirmTap();
        Assert.True(first.Host.StepUntil(() => ScreensManager.ActiveScreen == UI.StartScreen));
        first.Host.Quit();

        var f = new DiagnosticsFixture(dataFolder: folder, tune: d =>
        {
            var s = d.Startup;
            // The settings are rebuilt so that only IsStoryOn differs. One that is not copied here
            // would silently fall back to its default in these tests.
            d.Startup = new StartupData
            {
                IsAnalyticsOn = s.IsAnalyticsOn, IsAnalyticsDebug = s.IsAnalyticsDebug, IsAdsOn = s.IsAdsOn,
                IsStoryOn = true, DiffMode = s.DiffMode, DeviceProfile = s.DeviceProfile,
                PhoneApiLevel = s.PhoneApiLevel, FixedDeltaTime = s.FixedDeltaTime,
            };
            d.Debug = new DebugData { StoryStageToTest = stageToTest };
        });
        // Settled: the start screen is up and the darker has cleared and been put away.
        var darker = f.Host.Scene.FindObjectOfType<UIDarker>(includeInactive: true)!;
        // The darker is looked up with inactive objects included, since its object is switched off
        // once it has been put away.
        Assert.True(f.Host.StepUntil(() => ScreensManager.ActiveScreen == UI.StartScreen && !UI.StartScreen.IsShowing && !darker.Object.ActiveSelf));
        return f;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_story_test_at_or_past_the_last_stage_with_a_story_ends_the_story_at_once(int pastTheEnd)
    {
        // Stages count from 0, so the length of the goal table is the first stage past its end;
        // the rows test that stage and the one three further.
        int stages = new GameSceneData().Consts.Stages.GOALS_SCORES.Length;
        int stage = stages + pastTheEnd;
        var f = AtStartScreenWithStoriesOn(stage);
        // Read before the key press, because the end of the story raises the goal.
        int goalBefore = Modeler.Game.GoalScore;
        var story = f.Host.Scene.FindObjectOfType<StoryPlayer>(includeInactive: true)!;

        f.Press(DebugKeys.TestStoryKey);
        Assert.Equal(stage, Modeler.Game.Stage);

        // The screen darkens, no scene plays, and the story's end moves on to the next stage.
        Assert.True(f.Host.StepUntil(() => Modeler.Game.Stage == stage + 1, maxFrames: 180));
        Assert.False(story.Object.ActiveSelf);
        Assert.Null(story.Scene);
        // The stage lies past the goal table, yet the goal must still grow, by the table's entry 1
        // at both tested stages.
        Assert.Equal(goalBefore + Consts.STAGES.GOALS_SCORES[1], Modeler.Game.GoalScore);
        Assert.Equal(0, Modeler.Game.BestScore);

        // Then the next attempt is prepared: the start screen again.
        Assert.True(f.Host.StepUntil(() => ScreensManager.ActiveScreen == UI.StartScreen && !UI.StartScreen.IsShowing));
        Assert.Equal(stage + 1, Modeler.Game.Stage);
        // The overlay's text is passed as the failure message, so a caught exception shows up in
        // the test result.
        Assert.False(f.Catcher.IsShown, f.Catcher.Text);
    }

    [Fact]
    public void The_story_test_key_plays_the_scene_of_the_stage_to_test_from_its_start()
    {
        var f = AtStartScreenWithStoriesOn(2);
        var story = f.Host.Scene.FindObjectOfType<StoryPlayer>(includeInactive: true)!;

        f.Press(DebugKeys.TestStoryKey);

        // Waits for the log line because the scene starts some frames after the key, not in the
        // frame of the press.
        Assert.True(f.Host.StepUntil(() => f.Messages.Any(m => m.Message == "Story: scene 2 started"), maxFrames: 120));
        Assert.True(story.Object.ActiveSelf);
        Assert.Equal(0, story.SegmentId);
        Assert.Null(ScreensManager.ActiveScreen);
        Assert.False(f.Catcher.IsShown, f.Catcher.Text);
    }

    [Fact]
    public void A_story_scene_the_player_does_not_hold_is_reported_by_its_number()
    {
        var f = AtStartScreenWithStoriesOn(1);
        // Content that lacks the scenes: the player holds none.
        var story = f.Host.Scene.FindObjectOfType<StoryPlayer>(includeInactive: true)!;
        // Replaces the player's scenes with an empty list, so the lookup for stage 1 finds
        // nothing.
        story.Configure(story.Object.Add<StoryNextTapper>(), []);

        f.Press(DebugKeys.TestStoryKey);

        // The error must reach the overlay and name the number; a story that silently failed to
        // start would run into the frame limit here.
        Assert.True(f.Host.StepUntil(() => f.Catcher.IsShown, maxFrames: 180));
        Assert.Contains("no story scene 1", f.Catcher.Text);
    }

    [Fact]
    public void The_screenshot_key_captures_screen_png_in_the_data_folder_and_logs_it()
    {
        var f = new DiagnosticsFixture();
        f.Press(DebugKeys.TakeScreenshotKey);

        var shot = Assert.Single(f.Shots.Taken);
        Assert.Equal(Path.Combine(f.DataFolder, "screen.png"), shot.Path);
        // The capture must fall in the very frame in which Press returns.
        Assert.Equal(Time.FrameCount, shot.Frame);
        Assert.Equal(1, f.Count("Screenshot has been taken"));
        Assert.False(f.Catcher.IsShown);
    }

    [Fact]
    public void The_delayed_screenshot_comes_three_seconds_of_game_time_after_its_key_into_the_same_file()
    {
        var f = new DiagnosticsFixture();
        // An immediate screenshot comes first, to give a path to compare with; the delayed one is
        // therefore the second entry.
        f.Press(DebugKeys.TakeScreenshotKey);
        f.Press(DebugKeys.TakeScreenshotDelayedKey);
        double pressedAt = Time.GameTimeD;
        long pressedFrame = Time.FrameCount;
        Assert.Single(f.Shots.Taken);

        // Not a frame early...
        f.Host.StepSeconds(2.95f);
        Assert.Single(f.Shots.Taken);
        Assert.Equal(1, f.Count("Screenshot has been taken"));

        // ...and in the first frame at or after three seconds.
        f.Host.StepSeconds(0.2f);
        Assert.Equal(2, f.Shots.Taken.Count);
        var delayed = f.Shots.Taken[1];
        // Allows one frame of lateness, since the capture can only happen on a frame, and a
        // millionth of a second for rounding.
        Assert.InRange(delayed.GameTime - pressedAt, 3.0 - 1e-6, 3.0 + 1.0 / 60 + 1e-6);
        Assert.InRange(delayed.Frame - pressedFrame, 180, 181);
        Assert.Equal(f.Shots.Taken[0].Path, delayed.Path);
        Assert.Equal(2, f.Count("Screenshot has been taken"));
    }

    [Fact]
    public void The_delay_is_game_time_and_stops_while_the_app_is_paused()
    {
        var f = new DiagnosticsFixture();
        f.Press(DebugKeys.TakeScreenshotDelayedKey);
        f.Host.StepSeconds(1f);
        f.Host.Pause();
        f.Host.StepSeconds(5f);
        Assert.Empty(f.Shots.Taken);
        f.Host.Resume();
        // Game time reaches 3.1 seconds: 1 before the pause and 2.1 after it. Had the 5 paused
        // seconds counted, the check during the pause would have found a screenshot.
        f.Host.StepSeconds(2.1f);
        Assert.Single(f.Shots.Taken);
    }

    [Fact]
    public void Without_a_screenshot_service_the_key_warns_instead_of_failing()
    {
        var f = new DiagnosticsFixture(withScreenshots: false);
        f.Press(DebugKeys.TakeScreenshotKey);

        Assert.Contains(f.Messages, m => m.Type == LogType.Warning && m.Message.Contains("screen.png"));
        Assert.False(f.Catcher.IsShown);
    }

    [Fact]
    public void The_wipe_key_deletes_the_saves_but_the_ab_model_and_writes_its_log_line_without_showing_the_overlay()
    {
        var folder = TempDir.Make();
        var first = new DiagnosticsFixture(dataFolder: folder);
        Modeler.Game.Stage = 3;
        Modeler.Game.GoalScore = 30;
        Modeler.AB.DiffMode = 2;
        // Quitting writes the changed models to the folder, which gives the second start something
        // to wipe.
        first.Host.Quit();

        var f = new DiagnosticsFixture(dataFolder: folder);
        Assert.Equal(3, Modeler.Game.Stage);
        Assert.True(File.Exists(Path.Combine(folder, "GAME.dat")));
        f.Press(DebugKeys.WipeModelsKey);

        Assert.Equal(1, f.Count("Models have been wiped"));
        Assert.False(f.Catcher.IsShown);
        Assert.False(File.Exists(Path.Combine(folder, "GAME.dat")));
        Assert.True(File.Exists(Path.Combine(folder, "AB.dat")));

        // The next start has a fresh game model but keeps the difficulty mode. With the story on, the
        // stage stays 0 while the opening story plays (without it, the stage moves on in the first frame).
        new DiagnosticsFixture(dataFolder: folder, withStory: true);
        Assert.Equal(0, Modeler.Game.Stage);
        Assert.Equal(2, Modeler.AB.DiffMode);
    }

    [Fact]
    public void The_camera_key_fits_the_camera_to_the_screen_again()
    {
        var f = new DiagnosticsFixture();
        // Lets the camera be fitted first, so the size and position read next are the ones to
        // return to.
        f.Host.Step(3);
        var cam = f.Host.Scene.FindObjectOfType<Camera>()!;
        float fitted = cam.OrthographicSize;
        var fittedPos = cam.Transform.Position;
        // Both values are disturbed, so the key has to restore the size as well as the height.
        cam.OrthographicSize = fitted * 3;
        cam.Transform.Position = fittedPos + new System.Numerics.Vector3(0, 50, 0);

        f.Press(DebugKeys.AutoScaleScreenKey);

        Assert.Equal(fitted, cam.OrthographicSize, 4);
        Assert.Equal(fittedPos.Y, cam.Transform.Position.Y, 4);
    }

    [Fact]
    public void Re_fitting_the_camera_without_a_camera_fitter_does_nothing()
    {
        var f = new DiagnosticsFixture();
        var fitter = f.Host.Scene.FindObjectOfType<AutoResolutionCamera>()!;
        f.Host.Scene.Destroy(fitter.Object);
        // Drops the messages of the boot, so the check covers only what the key press logs.
        f.Messages.Clear();

        f.Press(DebugKeys.AutoScaleScreenKey);

        Assert.DoesNotContain(f.Messages, m => m.Type is LogType.Error or LogType.Exception);
        Assert.False(f.Catcher.IsShown);
    }

    [Fact]
    public void The_test_exception_key_goes_through_the_engine_to_the_overlay()
    {
        var f = new DiagnosticsFixture();
        f.Press(DebugKeys.TestExceptionKey);

        Assert.True(f.Catcher.IsShown);
        // Only the first line is fixed; what follows the line break is left open.
        Assert.StartsWith("InvalidOperationException: Test exception from the F4 developer key\n", f.Catcher.Text);
    }

    [Fact]
    public void The_help_and_the_frame_time_overlays_toggle_with_their_keys()
    {
        var f = new DiagnosticsFixture();
        Assert.False(f.Keys.IsHelpShown);
        Assert.False(f.Keys.IsStatsShown);

        f.Press(DebugKeys.HelpKey);
        f.Press(DebugKeys.StatsKey);
        Assert.True(f.Keys.IsHelpShown);
        Assert.True(f.Keys.IsStatsShown);

        f.Press(DebugKeys.HelpKey);
        Assert.False(f.Keys.IsHelpShown);
        f.Press(DebugKeys.HelpKey);
        // The overlay's dismiss key also closes the help, but must leave the frame times on.
        f.Press(ExceptionCatcher.DismissKeyAlt);
        Assert.False(f.Keys.IsHelpShown);
        Assert.True(f.Keys.IsStatsShown);
    }

    [Theory]
    [InlineData(DebugKeys.HelpKey)]
    [InlineData(DebugKeys.StatsKey)]
    [InlineData(DebugKeys.TestExceptionKey)]
    [InlineData(DebugKeys.TestStoryKey)]
    [InlineData(DebugKeys.WipeModelsKey)]
    [InlineData(DebugKeys.TakeScreenshotKey)]
    [InlineData(DebugKeys.TakeScreenshotDelayedKey)]
    public void A_release_build_ignores_the_developer_keys(string key)
    {
        // The test stage is set so that a story key that still worked would change the stage and
        // be noticed.
        var f = new DiagnosticsFixture(debugBuild: false, tune: d => d.Debug = new DebugData { StoryStageToTest = 4 });
        // Let the first start's flow (opening story, stage 1, tutorial) settle before reading the stage.
        Assert.True(f.Host.StepUntil(() => ScreensManager.ActiveScreen != null, 1200));
        int stage = Modeler.Game.Stage;
        f.Press(key);
        // Longer than the three seconds of the delayed screenshot, which would otherwise not have
        // been due when the list is checked.
        f.Host.StepSeconds(3.5f);

        Assert.False(f.Keys.IsHelpShown);
        Assert.False(f.Keys.IsStatsShown);
        Assert.False(f.Catcher.IsShown);
        Assert.Empty(f.Shots.Taken);
        Assert.Equal(stage, Modeler.Game.Stage);
        Assert.Equal(0, f.Count("Models have been wiped"));
    }

    [Fact]
    public void Every_developer_key_has_a_line_in_the_help_and_the_readme()
    {
        // Read from the repository, so the test needs the source tree and not just the built
        // output.
        string readme = File.ReadAllText(Path.Combine(RepoRoot.Path, "README.md"));
        foreach (var k in DebugKeys.All)
        {
            Assert.False(string.IsNullOrWhiteSpace(k.Action));
            // The bars on both sides match the whole table cell, so F1 is not found inside F10.
            Assert.Contains($"| {k.Key} |", readme);
        }
        Assert.Equal(DebugKeys.All.Length, DebugKeys.All.Select(k => k.Key).Distinct().Count());
    }
}
