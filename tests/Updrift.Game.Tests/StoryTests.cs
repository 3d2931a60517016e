/*
 * Plays the story scenes through simulated pointer presses on the real game scene and checks what
 * the player, the tapper, the caption and the log report. A scene is a row of segments that each
 * run into a loop, where it waits until a tap jumps to the next segment; after the last one the
 * scene ends and the next stage begins. Rig starts the game, waits for the first scene and offers
 * the tap and the waits that the tests share. Progress is read from the "Story: scene N started"
 * and "ended" log lines, so a test that replays a scene must clear the log in between.
 */
using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>The story scenes as the player meets them: played by taps on the real game scene.</summary>
public class StoryTests
{
    /// <summary>The game on a fresh data folder with the shipped story switch; stage 0 or a chosen one plays at once.</summary>
    private sealed class Rig
    {
        public Rig(int stage = 0, SystemLanguage lang = SystemLanguage.English)
        {
            // Stage 0 needs no change to the data, since a fresh folder opens with scene 0;
            // another stage is chosen through the debug data.
            T = new UiTestHost(stage == 0 ? null : d => d.Debug = new DebugData { StartStoryStage = stage }, lang, withStory: true);
            Player = T.Host.Scene.FindObjectOfType<StoryPlayer>(includeInactive: true)!;
            Tapper = T.Host.Scene.FindObjectOfType<StoryNextTapper>(includeInactive: true)!;
            Caption = T.Host.Scene.FindObjectOfType<StoryCaption>(includeInactive: true)!;
            // Player.Scene is null until a scene starts, and Director reads through it, so the rig
            // is ready for use after this wait.
            Assert.True(T.Host.StepUntil(() => Player.Scene != null, 120), "no story scene started");
        }

        public UiTestHost T { get; }
        public StoryPlayer Player { get; }
        public StoryNextTapper Tapper { get; }
        public StoryCaption Caption { get; }
        /// <summary>
        /// Looked up at each read, so it follows the player to its current scene. A test that needs
        /// the director of an earlier scene must keep its own reference.
        /// </summary>
        public TimelineDirector Director => Player.Scene!.Director;

        /// <summary>
        /// Takes two steps, one with the pointer down and one with it up, so that two taps in a row
        /// count as two presses.
        /// </summary>
        public void Tap()
        {
            T.Pointer.Down();
            T.Step();
            T.Pointer.Up();
            T.Step();
        }

        /// <summary>
        /// Fails if no loop is reached within 900 steps. The message is put together after the
        /// stepping, so it names the segment where the wait gave up.
        /// </summary>
        public void UntilLoop() => Assert.True(T.Host.StepUntil(() => Tapper.IsOn, 900), $"segment {Player.SegmentId} never reached its loop");

        /// <summary>
        /// Looks through the whole log, so it stays true until the log is cleared.
        /// </summary>
        public bool Ended(int scene) => T.Logs.Any(l => l.Message == $"Story: scene {scene} ended");
    }

    /// <summary>
    /// Pairs each scene with both languages, because a line that fits its box in one may overflow
    /// in the other.
    /// </summary>
    public static TheoryData<int, SystemLanguage> EveryScene()
    {
        var d = new TheoryData<int, SystemLanguage>();
        int n = new GameSceneData().Consts.Stages.GOALS_SCORES.Length;
        foreach (var lang in new[] { SystemLanguage.English, SystemLanguage.Russian })
            for (int i = 0; i < n; i++) d.Add(i, lang);
        return d;
    }

    [Theory]
    [MemberData(nameof(EveryScene))]
    public void Every_scene_plays_to_its_end_by_taps_with_every_line_fitting(int scene, SystemLanguage lang)
    {
        var r = new Rig(scene, lang);
        // LoadAll takes a count, so scene + 1 loads the files up to this scene, which is then the
        // last entry.
        var data = StoryBuilder.LoadAll(scene + 1)[scene];
        int loops = data.Loops().Count;
        Assert.InRange(loops, 2, 4);
        var prompt = r.Tapper.Object.Find("Tap_To_Continue_Text")!.GetRequired<UiText>();
        var line = r.Caption.Object.Find("StoryCaptionLine")!.GetRequired<UiText>();
        var seen = new List<string>();
        for (int tap = 0; tap < loops; tap++)
        {
            r.UntilLoop();
            // The loop holds the segment however long the player waits, so these steps must not
            // move it on.
            r.T.Step(30);
            // Each tap advances one segment, so the number of taps so far is also the current
            // segment.
            Assert.Equal(tap, r.Player.SegmentId);
            Assert.NotEqual("", r.Caption.Key);
            seen.Add(r.Caption.Key);
            Assert.False(line.Layout.Overflows, $"\"{line.Text}\" overflows its box at {line.Layout.FontSize}");
            Assert.False(prompt.Layout.Overflows, $"\"{prompt.Text}\" overflows its box");
            Assert.Equal(Stringer.GetString("TAP_TO_CONTINUE"), prompt.Text);
            r.Tap();
            // The tap leads into a segment that has not reached its loop yet, so the tapper must
            // be off again.
            Assert.False(r.Tapper.IsOn);
        }
        // No two loops may show the same line.
        Assert.Equal(loops, seen.Distinct().Count());
        Assert.True(r.T.Host.StepUntil(() => r.Ended(scene), 600), "the scene never ended");
        Assert.Contains(r.T.Logs, l => l.Message == $"Story: scene {scene} started");
        Assert.DoesNotContain(r.T.Logs, l => l.Type is LogType.Error or LogType.Exception);
        // The next stage begins: the tutorial (never shown yet) with the view clear.
        Assert.True(r.T.Host.StepUntil(() => ScreensManager.ActiveScreen == UI.TutorialScreen, 300));
        Assert.Equal(scene + 1, Modeler.Game.Stage);
    }

    [Fact]
    public void The_first_start_plays_the_opening_story_then_stage_1_begins_with_its_goal()
    {
        var r = new Rig();
        Assert.Equal(0, Modeler.Game.Stage);
        Assert.Null(ScreensManager.ActiveScreen);
        while (!r.Ended(0))
        {
            r.UntilLoop();
            r.Tap();
            // After the last tap no further loop comes, so this waits for a loop or the end,
            // whichever is first. Without it UntilLoop would fail on the next pass.
            r.T.Host.StepUntil(() => r.Tapper.IsOn || r.Ended(0), 900);
        }
        Assert.True(r.T.Host.StepUntil(() => ScreensManager.ActiveScreen == UI.TutorialScreen, 300));
        Assert.Equal(1, Modeler.Game.Stage);
        Assert.Equal(Consts.STAGES.GOALS_SCORES[1], Modeler.Game.GoalScore);
        Assert.Equal(0, Modeler.Game.BestScore);
        var lines = r.T.Logs.Select(l => l.Message).Where(m => m.StartsWith("Story: ", StringComparison.Ordinal)).ToList();
        // The exact list also shows that no second scene started on the way to the tutorial.
        Assert.Equal(new[] { "Story: scene 0 started", "Story: scene 0 ended" }, lines);
    }

    [Fact]
    public void A_tap_outside_a_loop_does_nothing_and_one_inside_jumps_to_the_next_segment_at_once()
    {
        var r = new Rig();
        r.T.Step(20);
        double before = r.Director.Time;
        r.Tap();
        Assert.Equal(0, r.Player.SegmentId);
        Assert.True(r.Director.Time > before, "the segment kept playing");

        r.UntilLoop();
        // Seven steps in, the jump cannot be mistaken for the loop's own rewind.
        r.T.Step(7);   // in the middle of the loop
        float next = StoryBuilder.LoadAll(1)[0].StartTime[1];
        // The segment must change on the press itself, so the checks come before the pointer is
        // released.
        r.T.Pointer.Down();
        r.T.Step();
        Assert.Equal(1, r.Player.SegmentId);
        // The upper bound leaves room for the frame played after the jump.
        Assert.InRange(r.Director.Time, next, next + 0.02);
        r.T.Pointer.Up();
        r.T.Step();
    }

    [Fact]
    public void A_press_held_across_the_start_of_a_loop_does_not_count()
    {
        var r = new Rig();
        r.T.Step(10);
        // The press begins before the loop, so neither holding it for 60 steps inside the loop nor
        // letting it go there may advance the story. It takes a new press, as the tap at the end
        // shows.
        r.T.Pointer.Down();
        r.UntilLoop();
        r.T.Step(60);
        Assert.Equal(0, r.Player.SegmentId);
        r.T.Pointer.Up();
        r.T.Step();
        Assert.Equal(0, r.Player.SegmentId);
        r.Tap();
        Assert.Equal(1, r.Player.SegmentId);
    }

    [Fact]
    public void Two_presses_in_quick_succession_inside_a_loop_advance_one_segment()
    {
        var r = new Rig();
        r.UntilLoop();
        r.Tap();
        // The first tap has already moved to segment 1, whose loop has not begun, so this one
        // falls where taps are ignored.
        r.Tap();
        r.T.Step(5);
        Assert.Equal(1, r.Player.SegmentId);
    }

    [Fact]
    public void A_loop_rewinds_to_the_exact_time_of_its_start_however_often_it_repeats()
    {
        var r = new Rig();
        var loop = StoryBuilder.LoadAll(1)[0].Loops()[0];
        r.UntilLoop();
        Assert.Equal(loop.Start, r.Player.LoopStartTime);
        int rewinds = 0;
        double last = r.Director.Time;
        // 660 steps without a tap, long enough for the loop to repeat several times.
        for (int i = 0; i < 60 * 11; i++)
        {
            r.T.Step();
            double now = r.Director.Time;
            Assert.InRange(now, loop.Start, loop.End);
            // Time runs backwards only at a rewind. It must then equal the loop start exactly,
            // with no part of the frame carried over, or the error would add up over the repeats.
            if (now < last)
            {
                rewinds++;
                Assert.Equal(loop.Start, now);
            }
            last = now;
        }
        // Keeps the test from passing when the loop did not repeat and the check inside the branch
        // hardly ran.
        Assert.True(rewinds >= 5, $"only {rewinds} rewinds");
        Assert.Equal(0, r.Player.SegmentId);
        Assert.True(r.Tapper.IsOn);
    }

    [Fact]
    public void A_scene_always_starts_at_time_0_and_segment_0_whatever_played_before()
    {
        var r = new Rig();
        void PlayToEnd(int scene)
        {
            while (!r.Ended(scene))
            {
                r.T.Host.StepUntil(() => r.Tapper.IsOn || r.Ended(scene), 900);
                if (r.Tapper.IsOn) r.Tap();
            }
            // Scene 1 is played twice below. With the old lines still in the log, both the wait
            // for its start and the check for its end would be met at once.
            r.T.Logs.Clear();
        }
        PlayToEnd(0);
        var d0 = r.T.Host.Scene.Find("StoryPlayer")!.Find("Scene0")!.GetRequired<TimelineDirector>();
        Assert.True(r.T.Host.StepUntil(() => ScreensManager.ActiveScreen == UI.TutorialScreen && !UI.TutorialScreen.IsShowing, 300));
        // The first round starts scene 1 after another scene, the second after scene 1 itself.
        foreach (int again in new[] { 1, 1 })
        {
            // The command carries no scene number; the stage set before it decides which scene
            // plays.
            Modeler.Game.Stage = again;
            EcsUtil.Create<StoryStartCmd>();
            Assert.True(r.T.Host.StepUntil(() => r.T.Logs.Any(l => l.Message == $"Story: scene {again} started"), 120));
            Assert.Equal(0, r.Player.SegmentId);
            Assert.InRange(r.Director.Time, 0, UiTestHost.Dt + 1e-4);   // started, then one frame of play
            Assert.NotSame(d0, r.Director);
            Assert.False(d0.Object.ActiveSelf);
            Assert.Equal("", r.Caption.Key);
            PlayToEnd(again);
            Assert.True(r.T.Host.StepUntil(() => ScreensManager.ActiveScreen != null && !ScreensManager.ActiveScreen.IsShowing, 300));
        }
    }

    [Fact]
    public void The_end_command_comes_only_once_the_darker_is_fully_in_with_the_story_objects_off()
    {
        var r = new Rig();
        var darker = r.T.Host.Scene.FindObjectOfType<UIDarker>(includeInactive: true)!.Object.GetRequired<CanvasGroup>();
        var view = r.T.Host.Scene.Find("UI")!.Find(StoryBuilder.ViewName)!;
        var ends = EcsStartup.World!.GetFilter<StoryEndCmd>();
        // Kept from the start, because Director goes through Player.Scene and the handler needs
        // this scene's object at the very end.
        var director = r.Director;
        bool checkedAtEnd = false;
        // The handler runs at the moment the line is logged, so it sees the state in the middle of
        // the frame, before later work in that frame can change it.
        Log.MessageReceived += (m, _, _) =>
        {
            if (m != "Story: scene 0 ended") return;
            checkedAtEnd = true;
            Assert.Equal(1, ends.Count);
            Assert.Equal(1f, darker.Alpha);
            Assert.False(r.Player.Object.ActiveSelf);
            Assert.False(director.Object.ActiveSelf);
            Assert.False(view.ActiveSelf);
        };
        int frames = 0;
        while (!r.Ended(0) && frames++ < 4000)
        {
            if (r.Tapper.IsOn) r.Tap();
            else r.T.Step();
            // In each frame before the end line no end command may exist, which rules out one that
            // comes before the screen is dark.
            if (!r.Ended(0)) Assert.Equal(0, ends.Count);
        }
        // Fails if the loop above ran out of frames without the end line, in which case none of
        // the handler's checks took place.
        Assert.True(checkedAtEnd);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_game_left_during_a_story_plays_that_story_again_at_the_next_start(int stage)
    {
        // Both games use this folder, so the second one starts from what the first one saved.
        var folder = TempDir.Make();
        var first = new DiagnosticsFixture(dataFolder: folder, withStory: true);
        var tapper = first.Host.Scene.FindObjectOfType<StoryNextTapper>(includeInactive: true)!;
        void Tap()
        {
            first.Pointer.Down();
            first.Host.Step();
            first.Pointer.Up();
            first.Host.Step();
        }
        if (stage > 0)
        {
            // Through the opening story; then stage `stage` is won and its story begins.
            while (!first.Messages.Any(m => m.Message == "Story: scene 0 ended"))
            {
                first.Host.StepUntil(() => tapper.IsOn || first.Messages.Any(m => m.Message == "Story: scene 0 ended"), 900);
                if (tapper.IsOn) Tap();
            }
            Assert.True(first.Host.StepUntil(() => ScreensManager.ActiveScreen is { IsShowing: false }, 300));
            // Sets up the state of a stage just won, with the best score 2 above the goal, and
            // then starts its story.
            Modeler.Game.Stage = stage;
            Modeler.Game.GoalScore = Consts.STAGES.GOALS_SCORES[stage];
            Modeler.Game.BestScore = Modeler.Game.GoalScore + 2;
            EcsUtil.Create<StoryStartCmd>();
        }
        Assert.True(first.Host.StepUntil(() => tapper.IsOn, 900));
        // Moves the story past segment 0, so that segment 0 in the second game proves a replay
        // from the beginning and not a resume.
        Tap();
        first.Host.Step(30);
        first.Host.Quit();
        Assert.Contains(first.Messages, m => m.Message == $"Story: scene {stage} started");

        var second = new DiagnosticsFixture(dataFolder: folder, withStory: true);
        var player = second.Host.Scene.FindObjectOfType<StoryPlayer>(includeInactive: true)!;
        Assert.True(second.Host.StepUntil(() => player.Scene != null, 120));
        Assert.Contains(second.Messages, m => m.Message == $"Story: scene {stage} started");
        Assert.DoesNotContain(second.Messages, m => m.Type is LogType.Warning or LogType.Error or LogType.Exception);
        Assert.Equal(0, player.SegmentId);
        // The stage goes up when a story has ended, so leaving halfway must not change it.
        Assert.Equal(stage, Modeler.Game.Stage);
    }
}
