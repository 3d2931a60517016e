/*
 * Checks the statistics of the analytics readout, first the interval and test formulas against
 * known figures, then Readout.Build on made-up events. Build takes stored events and a list of
 * modes, groups the events by installation and mode, and returns figures for each mode and
 * comparisons for pairs of modes. The expected figures are worked out by hand, except for the
 * adjusted p-values, which are derived from the raw ones in the same result.
 */
using Updrift.AbServer.Analytics;
using Updrift.AbServer.Storage;

namespace Updrift.AbServer.Tests;

public class ReadoutTests
{
    // Published figures (Newcombe 1998): Wilson's interval for 81 of 263, and the hybrid score
    // interval for 56/70 minus 48/80.
    [Fact]
    public void The_intervals_match_the_published_examples()
    {
        var w = Readout.Wilson(81, 263);
        Assert.Equal(0.2553, w.Low, 3);
        Assert.Equal(0.3662, w.High, 3);

        var d = Readout.Newcombe(56, 70, 48, 80);
        Assert.Equal(0.2, d.Value, 6);
        Assert.Equal(0.0524, d.Low, 3);
        Assert.Equal(0.3339, d.High, 3);
    }

    /// <summary>
    /// For 30 of 50 against 20 of 50 the pooled share is 0.5 and the standard error sqrt(0.25 *
    /// 2/50) = 0.1, so z = 0.2 / 0.1 = 2. Where the pooled share is 0 or a group is empty, the
    /// formula would divide by zero; z 0 and p 1 are expected there.
    /// </summary>
    [Theory]
    // xa, na, xb, nb, z, two-sided p
    [InlineData(30, 50, 20, 50, 2.0, 0.0455)]
    [InlineData(20, 50, 30, 50, -2.0, 0.0455)]
    [InlineData(10, 100, 10, 100, 0.0, 1.0)]
    [InlineData(0, 10, 0, 10, 0.0, 1.0)]
    [InlineData(5, 0, 3, 10, 0.0, 1.0)]
    public void The_stage_one_test_is_the_pooled_two_share_z_test(int xa, int na, int xb, int nb, double z, double p)
    {
        var (zz, pp) = Readout.TwoProportionZ(xa, na, xb, nb);
        Assert.Equal(z, zz, 3);
        Assert.Equal(p, pp, 3);
    }

    [Fact]
    public void Welch_interval_of_a_known_difference()
    {
        // Two samples with means 5 and 3, variances 2.5 and 1, n 5 each: se = sqrt(0.7), df about 6.76, t 2.382.
        var e = Readout.WelchDifference([3, 4, 5, 6, 7], [2, 2, 3, 4, 4]);
        Assert.Equal(2, e.Value, 9);
        // The half-width is t times the standard error, 0.8367 * 2.382, or about 1.993. The last
        // assertion requires the same distance on the lower side.
        double half = e.High - e.Value;
        Assert.Equal(Math.Sqrt(0.7) * 2.382, half, 2);
        Assert.Equal(e.Value - e.Low, half, 9);
    }

    private static StoredEvent E(Guid inst, int mode, string name, string json) => new(inst, mode, name, json);

    [Fact]
    public void Installations_are_counted_in_their_assigned_mode_with_their_attempts_stages_and_rates()
    {
        // a and b belong to mode 0 and c to mode 2, while none has nothing but an event with mode
        // -1. The event a has with mode -1 must not make it unassigned.
        Guid a = Guid.NewGuid(), b = Guid.NewGuid(), c = Guid.NewGuid(), none = Guid.NewGuid();
        var events = new[]
        {
            E(a, -1, "fb_mobile_activate_app", "{}"),
            E(a, 0, "AB_MODE", """{"MODE":0}"""),
            // The opening story's end, before any attempt, is stage index 0: not a stage played.
            E(a, 0, "STAGE_DONE", """{"STAGE":0,"ATTEMPTS_TOTAL":0,"ATTEMPTS_TOTAL_K5":0}"""),
            E(b, 0, "STAGE_DONE", """{"STAGE":0,"ATTEMPTS_TOTAL":0,"ATTEMPTS_TOTAL_K5":0}"""),
            E(a, 0, "ATTEMPT_DONE", """{"ATTEMPTS_TOTAL":1,"SCORE":4,"SCORE_K3":3}"""),
            E(a, 0, "ATTEMPT_RECOVERED", """{"STAGE":0,"SCORE":4,"SCORE_K3":3}"""),
            E(a, 0, "ATTEMPT_DONE", """{"ATTEMPTS_TOTAL":2,"SCORE":10,"SCORE_K3":9}"""),
            E(a, 0, "STAGE_DONE", """{"STAGE":1,"ATTEMPTS_TOTAL":2,"ATTEMPTS_TOTAL_K5":0}"""),
            E(b, 0, "ATTEMPT_DONE", """{"ATTEMPTS_TOTAL":1,"SCORE":2,"SCORE_K3":0}"""),
            E(b, 0, "fb_mobile_content_view", """{"fb_content_id":"RECOVERY","fb_content_type":"RECOVERY","fb_currency":"USD","COUNT_OF_TYPE":1}"""),
            // Lost events are made up for by the counter the game keeps: 6 attempts played.
            E(b, 0, "ATTEMPT_DONE", """{"ATTEMPTS_TOTAL":6,"SCORE":60,"SCORE_K3":60}"""),
            E(c, 2, "AB_MODE", """{"MODE":2}"""),
            E(none, -1, "fb_mobile_activate_app", "{}"),
        };

        var r = Readout.Build(events, [0, 1, 2]);

        Assert.Equal(13, r.Events);
        Assert.Equal(1, r.Unassigned);
        // Mode 1 was asked for but has no installation, so it gets no entry.
        Assert.Equal([0, 2], r.Modes.Select(m => m.Mode).ToArray());
        var std = r.Modes[0];
        Assert.Equal(2, std.Installations);
        // Counts the ATTEMPT_DONE events, two from each installation, whereas the average below
        // uses the highest ATTEMPTS_TOTAL of each: 2 for a and 6 for b.
        Assert.Equal(4, std.Attempts);
        Assert.Equal(4, std.AttemptsPerInstallation.Value, 9); // (2 + 6) / 2
        // Index 0 is stage 1, which only a finished, so its share is 1 of 2. The STAGE 0 events of
        // a and b add nothing.
        Assert.Equal([1, 0, 0], std.StageDoneCount);
        Assert.Equal(0.5, std.StageDone[0].Value, 9);
        // Indexed by number of attempts. a finished stage 1 at ATTEMPTS_TOTAL 2, so the share of
        // the two installations rises from 0 to 0.5 at index 2 and stays there.
        Assert.Equal([0, 0, 0.5, 0.5, 0.5, 0.5, 0.5], std.StageDoneByAttempts[0]);
        Assert.Equal(0.25, std.RecoversPerAttempt.Value, 9); // a: 1 of 2, b: 0 of 2
        // b has one RECOVERY view for its 2 attempt events and a has none, so the mean is (0 +
        // 0.5) / 2.
        Assert.Equal(0.25, std.VideosPerAttempt.Value, 9);
        Assert.Equal(0.25, std.ScoreShares[Readout.MaxScoreBin], 9); // 60 goes to the last bin
        // 7 is a's mean score, from 4 and 10; 31 is b's, from 2 and 60.
        Assert.Equal((7 + 31) / 2.0, std.Score.Value, 9);
        var tricky = r.Modes[1];
        Assert.Equal(1, tricky.Installations);
        // c has an assignment but never played; it counts as an installation all the same.
        Assert.Equal(0, tricky.Attempts);
        var pair = Assert.Single(r.Pairs);
        Assert.Equal("standard − tricky", pair.Label);
        // Half of mode 0 finished stage 1 and nobody in mode 2 did, so the difference is 0.5 - 0.
        Assert.Equal(0.5, pair.Stage1Difference.Value, 9);
    }

    [Fact]
    public void Holm_adjustment_multiplies_the_smallest_p_by_the_number_of_pairs_and_keeps_the_order()
    {
        var events = new List<StoredEvent>();
        // Stage 1 finished by 40 of 50, 25 of 50 and 24 of 50.
        int[] done = [40, 25, 24];
        // Each pass of the inner loop makes a new installation with one attempt; the first
        // done[mode] of them also finish stage 1.
        for (int mode = 0; mode < 3; mode++)
            for (int i = 0; i < 50; i++)
            {
                var inst = Guid.NewGuid();
                events.Add(E(inst, mode, "ATTEMPT_DONE", """{"ATTEMPTS_TOTAL":1,"SCORE":1,"SCORE_K3":0}"""));
                if (i < done[mode]) events.Add(E(inst, mode, "STAGE_DONE", """{"STAGE":1,"ATTEMPTS_TOTAL":1,"ATTEMPTS_TOTAL_K5":0}"""));
            }

        var r = Readout.Build(events, [0, 1, 2]);

        var byLabel = r.Pairs.ToDictionary(p => (p.ModeA, p.ModeB));
        var p01 = byLabel[(0, 1)];
        var p02 = byLabel[(0, 2)];
        var p12 = byLabel[(1, 2)];
        // From smallest to largest, the raw p-values are 40 against 24 (z about 3.33), 40 against
        // 25 (about 3.14) and 25 against 24 (0.2). They are multiplied by 3, 2 and 1, and each
        // result is raised to the one before it if lower, so that the adjusted values keep the
        // order; 1 is the ceiling.
        Assert.Equal(Math.Min(1, p02.Stage1P * 3), p02.Stage1PHolm, 9);
        Assert.Equal(Math.Max(p02.Stage1PHolm, p01.Stage1P * 2), p01.Stage1PHolm, 9);
        Assert.Equal(Math.Min(1, Math.Max(p01.Stage1PHolm, p12.Stage1P)), p12.Stage1PHolm, 9);
        Assert.True(p01.Stage1P < 0.01 && p12.Stage1P > 0.5);
    }
}
