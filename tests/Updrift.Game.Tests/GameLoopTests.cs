using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>The attempt's life as a player goes through it, on the headless game.</summary>
public class GameLoopTests
{
    private static int NewBestEvents => FBEventer.Sdk!.Sent.Count(e => e.Name == "NEW_BEST_SCORE");

    /// <summary>From a first start to the start screen: the opening story is skipped, the tutorial shows once.</summary>
    private static Player ToStartScreen(Action<GameSceneData>? tune = null)
    {
        var p = new Player(tune: tune);
        p.Frames(1);
        p.WaitForAnalytics();
        p.WaitForScreen(UI.TutorialScreen);
        UI.TutorialScreen.OnConfirmTap();
        p.WaitForScreen(UI.StartScreen);
        return p;
    }

    private static void StartAttempt(Player p)
    {
        p.Down();
        p.WaitForScreen(UI.AttemptScreen);
        p.Up();
        p.Frames(1);
    }

    private static void Pass(Player p)
    {
        EcsUtil.Create<WallPassedEvent>();
        p.Frames(1);
    }

    private static void Collide(Player p)
    {
        EcsUtil.Create<WallCollidedEvent>();
        p.Frames(1);
    }

    [Fact]
    public void A_first_start_skips_the_opening_story_to_stage_one_and_shows_the_tutorial_once()
    {
        var p = new Player();
        p.Frames(1);
        Assert.Null(p.Active);
        p.WaitForScreen(UI.TutorialScreen);
        var goals = Consts.STAGES.GOALS_SCORES;
        Assert.Equal(1, Modeler.Game.Stage);
        Assert.Equal(goals[1], Modeler.Game.GoalScore);
        Assert.Equal(0, Modeler.Game.BestScore);
        Assert.True(Modeler.Game.IsTutorialShown);
        Assert.Equal(WorldHero.EHeroState.Sit, World.Hero.State);

        UI.TutorialScreen.OnConfirmTap();
        p.WaitForScreen(UI.StartScreen);

        // A restart remembers the tutorial and goes straight to the start screen.
        p = p.Restart();
        p.Frames(1);
        p.WaitForScreen(UI.StartScreen);
        Assert.Equal(1, Modeler.Game.Stage);
    }

    [Fact]
    public void A_game_left_after_a_victory_plays_that_stage_story_again_before_any_attempt()
    {
        var p = ToStartScreen();
        Modeler.Game.BestScore = Modeler.Game.GoalScore;
        p = p.Restart();
        p.Frames(1);
        // The story is off: it ends at once and the next stage begins.
        p.WaitForScreen(UI.StartScreen);
        Assert.Equal(2, Modeler.Game.Stage);
        Assert.Equal(Consts.STAGES.GOALS_SCORES[2], Modeler.Game.GoalScore);
        Assert.Equal(0, Modeler.Game.BestScore);
    }

    [Fact]
    public void A_short_hold_starts_nothing_and_a_long_one_starts_the_attempt()
    {
        var p = ToStartScreen();
        p.Hold(0.05f);
        p.Frames(30);
        Assert.Equal(UI.StartScreen, p.Active);
        Assert.Equal(WorldHero.EHeroState.Sit, World.Hero.State);

        StartAttempt(p);
        Assert.Equal(0, Modeler.Game.CurrScore);
        // Full at the start; the hold that started the attempt has lifted the hero a little since.
        Assert.InRange(Modeler.Game.FuelAmount, 0.8f, 1f);
        Assert.NotEqual(WorldHero.EHeroState.Sit, World.Hero.State);
    }

    [Fact]
    public void An_attempt_scores_fails_recovers_and_fails_again_above_its_first_best()
    {
        var p = ToStartScreen();
        StartAttempt(p);
        for (int i = 0; i < 3; i++) Pass(p);
        Assert.Equal(3, Modeler.Game.CurrScore);

        Collide(p);
        Assert.Equal(UI.FailScreen, p.Active);
        Assert.Equal(WorldHero.EHeroState.Fail, World.Hero.State);
        Assert.Equal(3, Modeler.Game.BestScore);
        Assert.Equal(1, NewBestEvents);

        // The first recover is free and explained first.
        p.WaitForScreen(UI.FailScreen);
        UI.FailScreen.OnRecoverTap();
        Assert.True(Modeler.Game.IsFirstRecoverMade);
        Assert.True(p.WaitFor(() => p.Active is UIRecoverFirstScreen && !p.Active.IsShowing));
        ((UIRecoverFirstScreen)p.Active!).OnCloseTap();
        p.Frames(1);
        Assert.Equal(UI.RecoverScreen, p.Active);
        Assert.Equal(WorldHero.EHeroState.Fail, World.Hero.State);
        Assert.Equal(1f, Modeler.Game.FuelAmount, 2);

        // 3, 2, 1, then the attempt goes on with the hero dashing through the missed window.
        p.Seconds(2.9f);
        Assert.Equal(UI.RecoverScreen, p.Active);
        p.Seconds(0.2f);
        Assert.Equal(UI.AttemptScreen, p.Active);
        Assert.Equal(WorldHero.EHeroState.Shift, World.Hero.State);
        Assert.Equal(3, Modeler.Game.CurrScore);

        Pass(p);
        Pass(p);
        Collide(p);
        Assert.Equal(5, Modeler.Game.BestScore);
        Assert.Equal(2, NewBestEvents);
        var second = FBEventer.Sdk!.Sent.Last(e => e.Name == "NEW_BEST_SCORE");
        // The second event's previous best is the first end's score: 5 - 2 = 3.
        Assert.Equal(2, second.Params["SCORE_DELTA"]);
    }

    [Fact]
    public void A_pass_and_a_collision_in_one_run_count_the_point_before_the_end()
    {
        var p = ToStartScreen();
        int goal = Modeler.Game.GoalScore;
        StartAttempt(p);
        for (int i = 0; i < goal - 1; i++) Pass(p);
        EcsUtil.Create<WallPassedEvent>();
        EcsUtil.Create<WallCollidedEvent>();
        EcsUtil.Create<WallCollidedEvent>();
        p.Frames(1);
        Assert.Equal(goal, Modeler.Game.CurrScore);
        Assert.Equal(goal, Modeler.Game.BestScore);
        Assert.Equal(UI.VictoryScreen, p.Active);
        Assert.Equal(1, FBEventer.Sdk!.Sent.Count(e => e.Name == "ATTEMPT_DONE"));
    }

    [Fact]
    public void Giving_up_moves_to_a_new_spawn_point_and_brings_the_start_screen_back()
    {
        var p = ToStartScreen();
        StartAttempt(p);
        Pass(p);
        Collide(p);
        p.WaitForScreen(UI.FailScreen);
        float heroX = World.Hero.Pos.X;
        UI.FailScreen.OnCancelTap();
        p.WaitForScreen(UI.StartScreen, 15f);
        Assert.Equal(WorldHero.EHeroState.Sit, World.Hero.State);
        // The spawn point is measured from where the falling hero was when the prepare command ran.
        Assert.Equal(heroX + Consts.COMMON.ATTEMPT_END_POS_DELTA_X, World.Hero.Pos.X, 0.5);
        Assert.True(World.Hero.Pos.X < heroX, "the next spawn point lies behind the hero");
    }

    [Fact]
    public void Holding_through_the_fail_screen_and_the_countdown_moves_nothing_and_spends_no_fuel()
    {
        var p = ToStartScreen();
        StartAttempt(p);
        Collide(p);
        float fuel = Modeler.Game.FuelAmount;
        p.Down();
        p.Seconds(1f);
        Assert.Equal(WorldHero.EHeroState.Fail, World.Hero.State);
        Assert.Equal(fuel, Modeler.Game.FuelAmount);
        p.Up();
        p.WaitForScreen(UI.FailScreen);
        UI.FailScreen.OnRecoverTap();
        p.WaitFor(() => p.Active is UIRecoverFirstScreen);
        ((UIRecoverFirstScreen)p.Active!).OnCloseTap();
        p.WaitForScreen(UI.RecoverScreen);
        p.Down();
        p.Seconds(1.5f);
        Assert.Equal(WorldHero.EHeroState.Fail, World.Hero.State);
        Assert.Equal(1f, Modeler.Game.FuelAmount);
    }

    [Fact]
    public void Lift_dash_and_fall_follow_the_finger_and_the_tank()
    {
        var p = ToStartScreen();
        StartAttempt(p);
        // The hold that started the attempt lifted the hero, and its release sent it into a dash.
        Assert.Equal(WorldHero.EHeroState.Shift, World.Hero.State);
        Pass(p);
        Assert.Equal(WorldHero.EHeroState.Fall, World.Hero.State);

        p.Down();
        p.Frames(1);
        Assert.Equal(WorldHero.EHeroState.Lift, World.Hero.State);
        float before = Modeler.Game.FuelAmount;
        p.Frames(10);
        Assert.Equal(before - 10 * Modeler.Game.FuelSpendStep * Player.Dt, Modeler.Game.FuelAmount, 4);

        // Release while lifting: the dash; pressing again changes nothing until a window is passed.
        p.Up();
        p.Frames(1);
        Assert.Equal(WorldHero.EHeroState.Shift, World.Hero.State);
        p.Down();
        p.Frames(3);
        Assert.Equal(WorldHero.EHeroState.Shift, World.Hero.State);
        Pass(p);
        Assert.Equal(WorldHero.EHeroState.Fall, World.Hero.State);
        // Still holding: lifts again in the next run.
        p.Frames(1);
        Assert.Equal(WorldHero.EHeroState.Lift, World.Hero.State);

        // A spend below zero leaves exactly 0, and an empty tank makes the hero fall in the next run.
        Modeler.Game.FuelAmount = 0.0001f;
        p.Frames(1);
        Assert.Equal(0f, Modeler.Game.FuelAmount);
        Assert.Equal(WorldHero.EHeroState.Lift, World.Hero.State);
        p.Frames(1);
        Assert.Equal(WorldHero.EHeroState.Fall, World.Hero.State);
        p.Frames(5);
        Assert.Equal(WorldHero.EHeroState.Fall, World.Hero.State);
    }

    [Fact]
    public void A_stage_past_the_end_of_the_spend_table_uses_its_last_entry()
    {
        var p = ToStartScreen(d => d.Consts.Common = new Consts.Common
        {
            ATTEMPT_END_POS_DELTA_X = d.Consts.Common.ATTEMPT_END_POS_DELTA_X,
            WALL_DIFF_RANDOM_RANGE = d.Consts.Common.WALL_DIFF_RANDOM_RANGE,
            FUEL_SPEND_STEPS = [0.1f, 0.2f, 0.3f],
            AUDIO_SCORE_THRESHOLDS = d.Consts.Common.AUDIO_SCORE_THRESHOLDS,
        });
        Modeler.Game.Stage = 5;
        StartAttempt(p);
        Assert.Equal(0.3f, Modeler.Game.FuelSpendStep);
    }

    [Fact]
    public void Goals_past_the_end_of_the_table_grow_by_the_first_stage_goal()
    {
        var p = ToStartScreen();
        var goals = Consts.STAGES.GOALS_SCORES;
        int n = goals.Length;
        Modeler.Game.Stage = n - 2;
        Modeler.Game.GoalScore = goals[n - 2];
        for (int k = 0; k < 3; k++)
        {
            EcsUtil.Create<StoryEndCmd>();
            p.Frames(1);
        }
        Assert.Equal(n + 1, Modeler.Game.Stage);
        Assert.Equal(goals[n - 1] + 2 * goals[1], Modeler.Game.GoalScore);
    }

    [Fact]
    public void The_prepare_command_of_a_story_end_is_seen_exactly_one_run_after_it()
    {
        var p = ToStartScreen();
        var probe = new RunProbe<AttemptPrepareCmd>();
        p.Host.Scene.CreateRoot("probe").Add(probe);
        p.Frames(1);
        EcsUtil.Create<StoryEndCmd>();
        long endFrame = Time.FrameCount + 1;
        p.Frames(3);
        Assert.Equal([endFrame + 1], probe.SeenInFrames);
    }

    private static string ShownBest(AScreen screen) => screen.Object.Find("BestScore")!.GetRequired<UiText>().Text;

    [Theory]
    // previous best, goal, the attempt's score: a fail (below the goal) or a victory (at or above it)
    [InlineData(2, 12, 4, false)]
    [InlineData(2, 3, 3, true)]
    [InlineData(2, 3, 5, true)]
    public void The_end_screen_is_asked_for_before_the_best_score_is_raised(int best, int goal, int score, bool victory)
    {
        var p = ToStartScreen();
        Modeler.Game.BestScore = best;
        Modeler.Game.GoalScore = goal;
        StartAttempt(p);
        for (int i = 0; i < score; i++) Pass(p);
        Collide(p);

        var screen = victory ? (AScreen)UI.VictoryScreen : UI.FailScreen;
        Assert.Equal(screen, p.Active);
        // The screen was set up while the best score was still the previous one; only then was it raised.
        Assert.Equal(best.ToString(), ShownBest(screen));
        Assert.Equal(score, Modeler.Game.BestScore);
        Assert.Equal(1, NewBestEvents);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(3, 1)]
    public void An_end_at_or_below_the_best_score_raises_no_new_best(int best, int score)
    {
        var p = ToStartScreen();
        Modeler.Game.BestScore = best;
        StartAttempt(p);
        for (int i = 0; i < score; i++) Pass(p);
        Collide(p);

        Assert.Equal(UI.FailScreen, p.Active);
        Assert.Equal(best, Modeler.Game.BestScore);
        // The analytics report each new-best event; none was raised.
        Assert.Equal(0, NewBestEvents);
        Assert.Equal(1, Modeler.Analytics.AttemptsWithoutBestScore);
    }
}

/// <summary>Records the frames whose systems run saw a component (it runs right after EcsStartup).</summary>
public sealed class RunProbe<T> : Behaviour where T : struct
{
    public List<long> SeenInFrames { get; } = new();

    // Between EcsStartup's run and the next one, a one-frame component made inside the run is gone,
    // and one made after it (next-frame buffer) is present until the next run ends.
    protected override void OnLateUpdate()
    {
        if (EcsStartup.World!.GetFilter<T>().Count > 0) SeenInFrames.Add(Time.FrameCount + 1);
    }
}
