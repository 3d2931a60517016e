namespace Updrift.Game.Tests;

/// <summary>The arithmetic of the three difficulty modes, as tables.</summary>
public class DifficultyTests
{
    private static void UseConsts(float range = 0.1f, Consts.DiffDynamic? dyn = null, Consts.DiffTricky? tricky = null, float cap = 0.9f)
    {
        var c = new Consts();
        c.Configure(new ConstsData
        {
            Common = new Consts.Common { WALL_DIFF_RANDOM_RANGE = range, WALL_DIFF_MAX = cap, FUEL_SPEND_STEPS = [0.2f] },
            DiffDynamic = dyn ?? new Consts.DiffDynamic
            {
                DIFF_STEP_MAX = 0.1f, ATTEMPTS_THRESHOLD = 5, TARG_SCORE_K_BASE = 1.5f, TARG_SCORE_K_STEP = 0.5f, BEST_SCORE_MAX_DELTA = 5,
            },
            DiffTricky = tricky ?? new Consts.DiffTricky
            {
                DIFF_STEP_MAX = 0.1f, ATTEMPTS_THRESHOLD = 5, TARG_SCORE_K_BASE = 1.5f, TARG_SCORE_K_STEP = 0.5f,
                BEST_SCORE_MAX_DELTA = 5, ATTEMPTS_WITHOUT_RECOVER_MAX = 10,
            },
        });
        c.Init();
    }

    [Theory]
    // score % 3 == 0: harder; == 1: easier; == 2: plain.
    [InlineData(3, 0.5f, 0.6f)]
    [InlineData(4, 0.5f, 0.4f)]
    [InlineData(5, 0.5f, 0.5f)]
    [InlineData(0, 0.5f, 0.6f)]
    // never below 0, never above 0.9
    [InlineData(1, 0.02f, 0f)]
    [InlineData(3, 0.85f, 0.9f)]
    [InlineData(5, 1f, 0.9f)]
    [InlineData(6, 0f, 0.1f)]
    public void The_spread_makes_every_third_wall_harder_and_the_next_easier(int score, float diff, float expected)
    {
        UseConsts();
        Assert.Equal(expected, DifficultyUtil.GetWallSpreadDifficulty(score, diff, true, false), 5);
    }

    [Fact]
    public void Without_the_easy_wall_and_with_hardcore_the_cap_is_one()
    {
        UseConsts();
        Assert.Equal(0.5f, DifficultyUtil.GetWallSpreadDifficulty(4, 0.5f, false, false), 5);
        Assert.Equal(1f, DifficultyUtil.GetWallSpreadDifficulty(3, 0.95f, true, true), 5);
    }

    [Fact]
    public void The_cap_below_hardcore_is_the_scene_data_s()
    {
        UseConsts(cap: 0.75f);
        Assert.Equal(0.75f, DifficultyUtil.GetWallSpreadDifficulty(3, 0.7f, true, false), 5);
        Assert.Equal(1f, DifficultyUtil.GetWallSpreadDifficulty(3, 0.95f, true, true), 5);
    }

    [Theory]
    // no best score yet: the maximum step
    [InlineData(0, 0, 0.1f)]
    // fewer failures than the threshold: target = 1.5 * best
    [InlineData(20, 4, 1f / 30f)]
    // one full run of 5 failures without a new best: target = (1.5 + 0.5) * best
    [InlineData(20, 5, 1f / 40f)]
    [InlineData(20, 14, 1f / 50f)]
    // a small best score: 1 / (1.5 * 2) = 0.33 is capped at the maximum
    [InlineData(2, 0, 0.1f)]
    public void The_dynamic_step_aims_at_a_multiple_of_the_best_score(int best, int withoutBest, float expected)
    {
        UseConsts();
        Assert.Equal(expected, DiffDynamicSystem.StepFor(best, withoutBest), 6);
    }

    [Theory]
    [InlineData(20, 14, 0, 1f / 50f)]
    // many failures without a recover: the target grows by at most one step
    [InlineData(20, 14, 10, 1f / 40f)]
    [InlineData(20, 100, 12, 1f / 40f)]
    [InlineData(20, 4, 10, 1f / 30f)]
    [InlineData(0, 100, 100, 0.1f)]
    public void The_tricky_step_lengthens_the_target_by_at_most_one_step_without_recovers(int best, int withoutBest, int withoutRecover, float expected)
    {
        UseConsts();
        Assert.Equal(expected, DiffTrickySystem.StepFor(best, withoutBest, withoutRecover), 6);
    }
}
