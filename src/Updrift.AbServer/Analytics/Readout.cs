using System.Text;
using System.Text.Json;
using MathNet.Numerics.Distributions;
using Updrift.AbServer.Storage;

namespace Updrift.AbServer.Analytics;

/// <summary>An estimate with its 95 % confidence interval.</summary>
public readonly record struct Estimate(double Value, double Low, double High);

/// <summary>The figures of one difficulty mode.</summary>
public sealed class ModeReadout
{
    public int Mode { get; init; }
    public string Name { get; init; } = "";
    public int Installations { get; init; }
    public long Attempts { get; init; }
    /// <summary>Ended attempts per installation (mean, t-interval).</summary>
    public Estimate AttemptsPerInstallation { get; init; }
    /// <summary>Score of an ended attempt: the mean of the installations' mean scores (t-interval).</summary>
    public Estimate Score { get; init; }
    /// <summary>Share of ended attempts per score, index = score; the last entry holds that score and above.</summary>
    public double[] ScoreShares { get; init; } = [];
    /// <summary>Share of installations that finished stage 1, 2 and 3 (Wilson interval); stage 1 is the first played, after the opening story.</summary>
    public Estimate[] StageDone { get; init; } = [];
    public int[] StageDoneCount { get; init; } = [];
    /// <summary>Per stage, the share of installations that had finished it after N attempts played, index = N.</summary>
    public double[][] StageDoneByAttempts { get; init; } = [];
    /// <summary>Recoveries per ended attempt: the mean of the installations' rates (t-interval).</summary>
    public Estimate RecoversPerAttempt { get; init; }
    /// <summary>Rewarded videos watched per ended attempt, the same way.</summary>
    public Estimate VideosPerAttempt { get; init; }
}

/// <summary>The difference between two modes (A minus B).</summary>
public sealed class PairReadout
{
    public int ModeA { get; init; }
    public int ModeB { get; init; }
    public string Label { get; init; } = "";
    /// <summary>Difference in the share that finished stage 1 (Newcombe's hybrid score interval).</summary>
    public Estimate Stage1Difference { get; init; }
    /// <summary>Two-sided z-test of equal stage-1 completion (pooled).</summary>
    public double Stage1Z { get; init; }
    public double Stage1P { get; init; }
    /// <summary>The p-value adjusted for the number of pairs (Holm).</summary>
    public double Stage1PHolm { get; init; }
    /// <summary>Difference in ended attempts per installation (Welch interval).</summary>
    public Estimate AttemptsDifference { get; init; }
    /// <summary>Difference in the mean score (Welch interval over the installations' means).</summary>
    public Estimate ScoreDifference { get; init; }
}

/// <summary>The difficulty experiment's readout, worked out from the stored events.</summary>
public sealed class Readout
{
    public const int Stages = 3;
    public const int MaxScoreBin = 40;
    /// <summary>The last attempts-played entry of the stage curves; it holds that many attempts and more.</summary>
    public const int MaxAttemptsBin = 1000;
    public const double Level = 0.95;

    public static readonly string[] EventNames =
        ["fb_mobile_activate_app", "AB_MODE", "ATTEMPT_DONE", "ATTEMPT_RECOVERED", "STAGE_DONE", "fb_mobile_content_view"];

    /// <summary>Events stored, of every name.</summary>
    public long Events { get; init; }
    /// <summary>Installations whose events never carried a mode, or carried one the server does not offer.</summary>
    public int Unassigned { get; init; }
    public IReadOnlyList<ModeReadout> Modes { get; init; } = [];
    public IReadOnlyList<PairReadout> Pairs { get; init; } = [];

    public static string ModeName(int mode) => mode switch
    {
        0 => "standard",
        1 => "dynamic",
        2 => "tricky",
        _ => $"mode {mode}",
    };

    private sealed class Installation
    {
        public int LastMode = -1;
        public int? AbMode;
        public int Attempts, MaxAttemptsTotal, Recovers, Videos;
        public readonly List<int> Scores = new();
        public readonly int[] StageDoneAt = [-1, -1, -1];
        public int Mode => AbMode is >= 0 ? AbMode.Value : LastMode;
        public int AttemptsPlayed => Math.Max(Attempts, MaxAttemptsTotal);
    }

    public static async Task<Readout> BuildAsync(IEventStore store, IReadOnlyCollection<int> options, CancellationToken ct)
    {
        var installs = new Dictionary<Guid, Installation>();
        await foreach (var e in store.ReadAsync(EventNames, ct)) Add(installs, e);
        // Every event stored, also those the readout does not use (new best scores).
        return Build(installs, options, await store.CountAsync(ct));
    }

    /// <summary>The readout of events given in time order (tests build it straight from events).</summary>
    public static Readout Build(IEnumerable<StoredEvent> stored, IReadOnlyCollection<int> options)
    {
        var installs = new Dictionary<Guid, Installation>();
        long events = 0;
        foreach (var e in stored)
        {
            events++;
            Add(installs, e);
        }
        return Build(installs, options, events);
    }

    private static void Add(Dictionary<Guid, Installation> installs, StoredEvent e)
    {
        if (!installs.TryGetValue(e.InstallationId, out var inst)) installs[e.InstallationId] = inst = new Installation();
        if (e.DiffMode >= 0) inst.LastMode = e.DiffMode;
        switch (e.Name)
        {
            case "AB_MODE":
                if (Param(e.ParamsJson, "MODE") is int m) inst.AbMode = m;
                break;
            case "ATTEMPT_DONE":
                inst.Attempts++;
                if (Param(e.ParamsJson, "ATTEMPTS_TOTAL") is int t) inst.MaxAttemptsTotal = Math.Max(inst.MaxAttemptsTotal, t);
                inst.Scores.Add(Math.Max(0, Param(e.ParamsJson, "SCORE") ?? 0));
                break;
            case "ATTEMPT_RECOVERED":
                inst.Recovers++;
                break;
            case "fb_mobile_content_view":
                inst.Videos++;
                break;
            case "STAGE_DONE":
                // Stage index 0 is the opening story, done before the first attempt; the stages played are 1, 2, 3, ...
                if (Param(e.ParamsJson, "STAGE") is int s && s is >= 1 and <= Stages)
                {
                    int at = Param(e.ParamsJson, "ATTEMPTS_TOTAL") ?? inst.AttemptsPlayed;
                    if (inst.StageDoneAt[s - 1] < 0 || at < inst.StageDoneAt[s - 1]) inst.StageDoneAt[s - 1] = at;
                }
                break;
        }
    }

    private static Readout Build(Dictionary<Guid, Installation> installs, IReadOnlyCollection<int> options, long events)
    {
        var byMode = new SortedDictionary<int, List<Installation>>();
        int unassigned = 0;
        var offered = options.ToHashSet();
        foreach (var inst in installs.Values)
        {
            // The mode comes from the client: one the server does not offer is counted with the
            // unassigned, so made-up modes cannot add groups (and pairs of groups) to every readout.
            if (!offered.Contains(inst.Mode)) { unassigned++; continue; }
            if (!byMode.TryGetValue(inst.Mode, out var l)) byMode[inst.Mode] = l = new List<Installation>();
            l.Add(inst);
        }

        var modes = new List<ModeReadout>();
        var groups = new List<List<Installation>>();
        foreach (var (mode, list) in byMode)
        {
            groups.Add(list);
            modes.Add(ModeOf(mode, list));
        }

        var pairs = new List<PairReadout>();
        for (int a = 0; a < modes.Count; a++)
            for (int b = a + 1; b < modes.Count; b++)
                pairs.Add(PairOf(modes[a], modes[b], groups[a], groups[b]));
        // Holm: the k-th smallest of m p-values is multiplied by m - k + 1, kept monotone, capped at 1.
        var order = pairs.Select((p, i) => (p.Stage1P, i)).OrderBy(x => x.Stage1P).ToList();
        double running = 0;
        var holm = new double[pairs.Count];
        for (int k = 0; k < order.Count; k++)
        {
            running = Math.Max(running, Math.Min(1, order[k].Stage1P * (order.Count - k)));
            holm[order[k].i] = running;
        }
        for (int i = 0; i < pairs.Count; i++)
            pairs[i] = new PairReadout
            {
                ModeA = pairs[i].ModeA, ModeB = pairs[i].ModeB, Label = pairs[i].Label,
                Stage1Difference = pairs[i].Stage1Difference, Stage1Z = pairs[i].Stage1Z, Stage1P = pairs[i].Stage1P,
                Stage1PHolm = holm[i], AttemptsDifference = pairs[i].AttemptsDifference, ScoreDifference = pairs[i].ScoreDifference,
            };

        return new Readout { Events = events, Unassigned = unassigned, Modes = modes, Pairs = pairs };
    }

    private static ModeReadout ModeOf(int mode, List<Installation> list)
    {
        int n = list.Count;
        long attempts = list.Sum(i => (long)i.Attempts);
        var shares = new double[MaxScoreBin + 1];
        long scored = 0;
        foreach (var inst in list)
            foreach (int s in inst.Scores)
            {
                shares[Math.Min(s, MaxScoreBin)]++;
                scored++;
            }
        if (scored > 0) for (int i = 0; i < shares.Length; i++) shares[i] /= scored;

        // The attempts counter comes from the client too: past the last entry the curve is flat anyway.
        int maxPlayed = list.Count == 0 ? 0 : Math.Min(list.Max(i => i.AttemptsPlayed), MaxAttemptsBin);
        var stageDone = new Estimate[Stages];
        var stageCount = new int[Stages];
        var byAttempts = new double[Stages][];
        for (int s = 0; s < Stages; s++)
        {
            var curve = new double[maxPlayed + 1];
            int done = 0;
            foreach (var inst in list)
            {
                int at = inst.StageDoneAt[s];
                if (at < 0) continue;
                done++;
                curve[Math.Clamp(at, 0, maxPlayed)]++;
            }
            double cum = 0;
            for (int x = 0; x <= maxPlayed; x++)
            {
                cum += curve[x];
                curve[x] = n > 0 ? cum / n : 0;
            }
            byAttempts[s] = curve;
            stageCount[s] = done;
            stageDone[s] = Wilson(done, n);
        }

        var played = list.Where(i => i.Attempts > 0).ToList();
        return new ModeReadout
        {
            Mode = mode,
            Name = ModeName(mode),
            Installations = n,
            Attempts = attempts,
            AttemptsPerInstallation = MeanT(list.Select(i => (double)i.AttemptsPlayed).ToList()),
            Score = MeanT(played.Select(i => i.Scores.Count > 0 ? i.Scores.Average() : 0).ToList()),
            ScoreShares = shares,
            StageDone = stageDone,
            StageDoneCount = stageCount,
            StageDoneByAttempts = byAttempts,
            RecoversPerAttempt = MeanT(played.Select(i => (double)i.Recovers / i.Attempts).ToList()),
            VideosPerAttempt = MeanT(played.Select(i => (double)i.Videos / i.Attempts).ToList()),
        };
    }

    private static PairReadout PairOf(ModeReadout a, ModeReadout b, List<Installation> ga, List<Installation> gb)
    {
        int xa = a.StageDoneCount[0], na = a.Installations, xb = b.StageDoneCount[0], nb = b.Installations;
        var (z, p) = TwoProportionZ(xa, na, xb, nb);
        return new PairReadout
        {
            ModeA = a.Mode,
            ModeB = b.Mode,
            Label = $"{a.Name} − {b.Name}",
            Stage1Difference = Newcombe(xa, na, xb, nb),
            Stage1Z = z,
            Stage1P = p,
            AttemptsDifference = WelchDifference(ga.Select(i => (double)i.AttemptsPlayed).ToList(), gb.Select(i => (double)i.AttemptsPlayed).ToList()),
            ScoreDifference = WelchDifference(
                ga.Where(i => i.Scores.Count > 0).Select(i => i.Scores.Average()).ToList(),
                gb.Where(i => i.Scores.Count > 0).Select(i => i.Scores.Average()).ToList()),
        };
    }

    private static double Zcrit => Normal.InvCDF(0, 1, 1 - (1 - Level) / 2);

    /// <summary>Wilson's score interval for x successes in n.</summary>
    public static Estimate Wilson(int x, int n)
    {
        if (n == 0) return new Estimate(double.NaN, double.NaN, double.NaN);
        double z = Zcrit, p = (double)x / n, z2 = z * z;
        double centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        double half = z / (1 + z2 / n) * Math.Sqrt(p * (1 - p) / n + z2 / (4.0 * n * n));
        return new Estimate(p, Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>Newcombe's hybrid score interval for the difference of two shares (his method 10).</summary>
    public static Estimate Newcombe(int xa, int na, int xb, int nb)
    {
        if (na == 0 || nb == 0) return new Estimate(double.NaN, double.NaN, double.NaN);
        var a = Wilson(xa, na);
        var b = Wilson(xb, nb);
        double d = a.Value - b.Value;
        double low = d - Math.Sqrt(Sq(a.Value - a.Low) + Sq(b.High - b.Value));
        double high = d + Math.Sqrt(Sq(a.High - a.Value) + Sq(b.Value - b.Low));
        return new Estimate(d, Math.Max(-1, low), Math.Min(1, high));
    }

    /// <summary>The pooled two-proportion z statistic and its two-sided p-value (1 when nothing varies).</summary>
    public static (double Z, double P) TwoProportionZ(int xa, int na, int xb, int nb)
    {
        if (na == 0 || nb == 0) return (0, 1);
        double pooled = (double)(xa + xb) / (na + nb);
        double se = Math.Sqrt(pooled * (1 - pooled) * (1.0 / na + 1.0 / nb));
        if (se == 0) return (0, 1);
        double z = ((double)xa / na - (double)xb / nb) / se;
        return (z, 2 * (1 - Normal.CDF(0, 1, Math.Abs(z))));
    }

    /// <summary>The mean with Student's t interval.</summary>
    public static Estimate MeanT(IReadOnlyList<double> v)
    {
        if (v.Count == 0) return new Estimate(double.NaN, double.NaN, double.NaN);
        double mean = MathNet.Numerics.Statistics.Statistics.Mean(v);
        if (v.Count < 2) return new Estimate(mean, double.NaN, double.NaN);
        double se = Math.Sqrt(MathNet.Numerics.Statistics.Statistics.Variance(v) / v.Count);
        double t = StudentT.InvCDF(0, 1, v.Count - 1, 1 - (1 - Level) / 2);
        return new Estimate(mean, mean - t * se, mean + t * se);
    }

    /// <summary>The difference of two means with Welch's interval (Welch-Satterthwaite degrees of freedom).</summary>
    public static Estimate WelchDifference(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        if (a.Count < 2 || b.Count < 2) return new Estimate(double.NaN, double.NaN, double.NaN);
        double ma = MathNet.Numerics.Statistics.Statistics.Mean(a), mb = MathNet.Numerics.Statistics.Statistics.Mean(b);
        double va = MathNet.Numerics.Statistics.Statistics.Variance(a) / a.Count, vb = MathNet.Numerics.Statistics.Statistics.Variance(b) / b.Count;
        double d = ma - mb, se = Math.Sqrt(va + vb);
        if (se == 0) return new Estimate(d, d, d);
        double df = Sq(va + vb) / (Sq(va) / (a.Count - 1) + Sq(vb) / (b.Count - 1));
        double t = StudentT.InvCDF(0, 1, df, 1 - (1 - Level) / 2);
        return new Estimate(d, d - t * se, d + t * se);
    }

    private static double Sq(double x) => x * x;

    // The integer parameter of that key, or null when it is absent or not an integer.
    private static int? Param(string json, string key)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
        int depth = 0;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject: depth++; break;
                case JsonTokenType.EndObject: depth--; break;
                case JsonTokenType.PropertyName when depth == 1 && reader.ValueTextEquals(key):
                    reader.Read();
                    return reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v) ? v : null;
            }
        }
        return null;
    }
}
