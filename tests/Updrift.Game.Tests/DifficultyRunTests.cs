using Updrift.Ecs;

namespace Updrift.Game.Tests;

/// <summary>
/// The per-wall run step of the three difficulty systems, run through the real boot and systems group:
/// all three systems in it, the mode deciding which one plays, and a probe after them that records
/// every wall order.
/// </summary>
public class DifficultyRunTests
{
    private const float R = 0.1f;

    private sealed class Rig
    {
        public readonly List<float> Orders = new();
        public readonly CoreFixture Fixture;

        public Rig(int mode, float[]? standardSteps = null)
        {
            Fixture = CoreFixture.Custom(s =>
                {
                    s.Add(new DiffStandardSystem(), DiffStandardSystem.NAME)
                        .Add(new DiffDynamicSystem(), DiffDynamicSystem.NAME)
                        .Add(new DiffTrickySystem(), DiffTrickySystem.NAME)
                        .Add(new OrderProbe(Orders));
                    EcsStartup.AddOneFrames(s);
                },
                before: scene => scene.CreateRoot("Consts").Add<Consts>().Configure(new ConstsData
                {
                    Common = new Consts.Common { WALL_DIFF_RANDOM_RANGE = R },
                    DiffStandard = new Consts.DiffStandard { DIFF_STEPS = standardSteps ?? [0.3f, 0.25f] },
                    DiffDynamic = new Consts.DiffDynamic
                    {
                        DIFF_STEP_MAX = 0.1f, ATTEMPTS_THRESHOLD = 5, TARG_SCORE_K_BASE = 1.5f, TARG_SCORE_K_STEP = 0.5f, BEST_SCORE_MAX_DELTA = 5,
                    },
                    DiffTricky = new Consts.DiffTricky
                    {
                        DIFF_STEP_MAX = 0.1f, ATTEMPTS_THRESHOLD = 5, TARG_SCORE_K_BASE = 1.5f, TARG_SCORE_K_STEP = 0.5f,
                        BEST_SCORE_MAX_DELTA = 5, ATTEMPTS_WITHOUT_RECOVER_MAX = 10,
                    },
                }),
                startup: new StartupData { DiffMode = mode }, debugBuild: true);
            Fixture.Step();
            Assert.Equal(mode, Modeler.AB.DiffMode);
        }

        public static ModelGame Game => Modeler.Game;

        /// <summary>An attempt starts with the best score and the counters as they stand (the start system zeroes the difficulty).</summary>
        public void StartAttempt(int best, int withoutBest = 0, int withoutRecover = 0)
        {
            Game.BestScore = best;
            Game.CurrScore = 0;
            Game.Difficulty = 0;
            Modeler.Analytics.AttemptsWithoutBestScore = withoutBest;
            Modeler.Analytics.AttemptsWithoutRecover = withoutRecover;
            EcsUtil.Create<AttemptStartCmd>();
            Fixture.Step();
        }

        /// <summary>The hero passes a window (the score system has already counted it); the wall order it brings, if any.</summary>
        public float? Pass(int events = 1)
        {
            Game.CurrScore++;
            for (int i = 0; i < events; i++) EcsUtil.Create<WallPassedEvent>();
            int before = Orders.Count;
            Fixture.Step();
            Assert.InRange(Orders.Count - before, 0, 1);
            return Orders.Count > before ? Orders[^1] : null;
        }

        public void PassTo(int score)
        {
            while (Game.CurrScore < score) Assert.NotNull(Pass());
        }

        public void Recover()
        {
            EcsUtil.Create<AttemptRecoverCmd>();
            Fixture.Step();
        }
    }

    private sealed class OrderProbe(List<float> orders) : IEcsRunSystem
    {
        private EcsFilter<WallGenCmd> _cmds = null!;

        public void Run()
        {
            foreach (var i in _cmds)
            {
                var cmd = _cmds.Get(i);
                Assert.False(cmd.IsFirst);
                orders.Add(cmd.Diff);
            }
        }
    }

    private static float Spread(int score, float diff) => DifficultyUtil.GetWallSpreadDifficulty(score, diff, true, false);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Only_the_mode_s_own_system_orders_walls_one_per_frame_with_passes(int mode)
    {
        var rig = new Rig(mode);
        rig.StartAttempt(best: 20, withoutBest: 4);
        Assert.Empty(rig.Orders);
        // Two windows reported in one frame still order one wall.
        float? order = rig.Pass(events: 2);
        Assert.Single(rig.Orders);
        // Each system's own step: standard 0.3 (stage 0), dynamic and tricky 1 / (1.5 x 20).
        float expected = mode == 0 ? 0.3f : 1f / 30f;
        Assert.Equal(expected, Rig.Game.Difficulty, 6);
        Assert.Equal(Spread(1, expected), order!.Value, 6);
        // A frame without a pass orders nothing.
        rig.Fixture.Step();
        Assert.Single(rig.Orders);
    }

    [Theory]
    // best score, score reached: the lead (score - best) at or beyond BEST_SCORE_MAX_DELTA (5) orders full difficulty
    [InlineData(1, 10, 4, false)]
    [InlineData(1, 10, 5, true)]
    [InlineData(1, 10, 7, true)]
    [InlineData(1, 0, 4, false)]
    [InlineData(1, 0, 5, true)]
    [InlineData(2, 10, 4, false)]
    [InlineData(2, 10, 5, true)]
    [InlineData(2, 0, 5, true)]
    public void A_lead_at_or_past_the_threshold_orders_the_next_wall_at_full_difficulty(int mode, int best, int lead, bool full)
    {
        var rig = new Rig(mode);
        rig.StartAttempt(best);
        rig.PassTo(best + lead - 1);
        float order = rig.Pass()!.Value;
        if (full) Assert.Equal(1f, order);
        else
        {
            Assert.Equal(Spread(best + lead, Rig.Game.Difficulty), order, 6);
            Assert.True(order <= 0.9f);
        }
    }

    [Fact]
    public void Tricky_after_a_recover_follows_the_spread_until_the_next_attempt_however_far_ahead()
    {
        var rig = new Rig(2);
        rig.StartAttempt(best: 2);
        rig.PassTo(7);
        Assert.Equal(1f, rig.Orders[^1]);
        rig.Recover();
        for (int i = 0; i < 4; i++)
        {
            float order = rig.Pass()!.Value;
            Assert.Equal(Spread(Rig.Game.CurrScore, Rig.Game.Difficulty), order, 6);
            Assert.True(order <= 0.9f);
        }
        // The next attempt has had no recover: the lead rule is back.
        rig.StartAttempt(best: 2);
        rig.PassTo(7);
        Assert.Equal(1f, rig.Orders[^1]);
    }

    [Fact]
    public void Dynamic_keeps_the_lead_rule_after_a_recover()
    {
        var rig = new Rig(1);
        rig.StartAttempt(best: 2);
        rig.PassTo(6);
        rig.Recover();
        Assert.Equal(1f, rig.Pass()!.Value);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_step_is_fixed_at_the_attempt_s_start_and_a_recover_does_not_change_it(int mode)
    {
        var rig = new Rig(mode);
        rig.StartAttempt(best: 20, withoutBest: 4);
        rig.Pass();
        Assert.Equal(1f / 30f, Rig.Game.Difficulty, 6);
        // The counters and the best score move during the attempt: the step stays 1 / 30.
        Rig.Game.BestScore = 40;
        Modeler.Analytics.AttemptsWithoutBestScore = 14;
        rig.Recover();
        rig.Pass();
        Assert.Equal(2f / 30f, Rig.Game.Difficulty, 6);
        // The next attempt takes them in: 1 / ((1.5 + 0.5 x 2) x 40) = 1 / 100.
        rig.StartAttempt(best: 40, withoutBest: 14);
        rig.Pass();
        Assert.Equal(0.01f, Rig.Game.Difficulty, 6);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_difficulty_is_clamped_at_1(int mode)
    {
        var rig = new Rig(mode);
        // No best score yet: the step is DIFF_STEP_MAX (0.1).
        rig.StartAttempt(best: 0);
        Rig.Game.Difficulty = 0.95f;
        Rig.Game.BestScore = 3; // keeps the lead below 5 for the next order
        rig.Pass();
        Assert.Equal(1f, Rig.Game.Difficulty);
        Assert.Equal(Spread(1, 1f), rig.Orders[^1], 6);
        rig.Pass();
        Assert.Equal(1f, Rig.Game.Difficulty);
        Assert.Equal(0.9f, rig.Orders[^1], 6);
    }

    [Fact]
    public void Standard_adds_the_stage_s_step_and_stops_at_1()
    {
        var rig = new Rig(0);
        rig.StartAttempt(best: 0);
        float[] expected = [0.3f, 0.6f, 0.9f, 1f, 1f, 1f];
        foreach (float e in expected)
        {
            float order = rig.Pass()!.Value;
            Assert.Equal(e, Rig.Game.Difficulty, 5);
            // Standard has no lead rule: a score far past the best still follows the spread.
            Assert.Equal(Spread(Rig.Game.CurrScore, e), order, 5);
        }
        Assert.All(rig.Orders, o => Assert.True(o <= 0.9f));
    }

    [Theory]
    [InlineData(1, 0.25f)]
    [InlineData(5, 0.25f)]
    public void Standard_takes_the_step_of_the_stage_or_the_last_one(int stage, float step)
    {
        var rig = new Rig(0);
        Rig.Game.Stage = stage;
        rig.StartAttempt(best: 0);
        rig.Pass();
        Assert.Equal(step, Rig.Game.Difficulty, 6);
    }
}
