/*
 * Derives model contents from a single counter, so a saved model can be checked with no record of
 * what was written. Fill overwrites the models in place, and each check reads the counter back
 * from the model it is given, fills a fresh one and compares. Game and analytics are judged
 * separately, so the two may carry different counters and both pass.
 */
using Updrift.Game;

/// <summary>The contents the crash child writes for counter n, and the check that a model is one of them.</summary>
public static class SaveCrashModels
{
    public static void Fill(int n, ModelGame g, ModelAnalytics a, ModelAB ab)
    {
        g.CurrScore = n;
        g.BestScore = n * 2;
        g.Stage = n % 7;
        g.GoalScore = n + 3;
        // The float divisor keeps the fraction: n = 250 gives 50 / 100f = 0.5, where integer
        // division would give 0.
        g.FuelAmount = (n % 100) / 100f;
        g.FuelSpendStep = n % 3;
        g.Difficulty = (n % 10) / 10f;
        g.WallsPrevWinPosK = (n % 4) / 4f;
        g.IsFirstRecoverMade = n % 2 == 1;
        g.RecoversLeft = n % 5;
        g.AdsInterAttemptCounter = n % 11;
        g.AdsFreeInterCounter = n % 13;
        g.AdsFreeAttemptsLeft = n % 17;
        g.IsTutorialShown = n % 3 == 0;

        a.AttemptsTotalCount = n;
        a.AttemptsWithoutBestScore = n % 19;
        a.AttemptsWithoutRecover = n % 23;
        // The map changes size too, so the file length moves from save to save.
        a.AdsWatchedCountMap.Clear();
        a.AdsWatchedCountMap[EAdType.RECOVERY] = n;
        a.AdsWatchedCountMap[EAdType.AD_FREE] = n / 2;
        // Without the Clear above, an even counter's INTER entry would survive into the next odd
        // one. n = 6 gives 6, 3 and 60; n = 7 gives only 7 and 3.
        if (n % 2 == 0) a.AdsWatchedCountMap[EAdType.INTER] = n * 10;

        ab.DiffMode = n % 3;
        ab.IsDiffModeReported = n % 2 == 0;
    }

    /// <summary>Null when the model is whole contents of Fill(CurrScore); otherwise what is off.</summary>
    public static string? CheckGame(ModelGame g)
    {
        var expect = new ModelGame();
        Fill(g.CurrScore, expect, new ModelAnalytics(), new ModelAB());
        // Reflection picks up new public fields but not properties; one that Fill does not set is
        // expected to hold its default.
        foreach (var f in typeof(ModelGame).GetFields())
            if (!Equals(f.GetValue(g), f.GetValue(expect)))
                return $"GAME {f.Name} is {f.GetValue(g)}, counter {g.CurrScore} gives {f.GetValue(expect)}";
        return null;
    }

    /// <summary>
    /// Fields are compared by name here, so a new one needs its own test.
    /// </summary>
    public static string? CheckAnalytics(ModelAnalytics a)
    {
        int n = a.AttemptsTotalCount;
        var expect = new ModelAnalytics();
        Fill(n, new ModelGame(), expect, new ModelAB());
        if (a.AttemptsWithoutBestScore != expect.AttemptsWithoutBestScore || a.AttemptsWithoutRecover != expect.AttemptsWithoutRecover)
            return $"ANALYTICS counters do not belong to counter {n}";
        // The loop below visits only expected keys, so this count is what catches an extra entry.
        if (a.AdsWatchedCountMap.Count != expect.AdsWatchedCountMap.Count)
            return $"ANALYTICS map has {a.AdsWatchedCountMap.Count} entries, counter {n} gives {expect.AdsWatchedCountMap.Count}";
        foreach (var kv in expect.AdsWatchedCountMap)
            if (!a.AdsWatchedCountMap.TryGetValue(kv.Key, out int v) || v != kv.Value)
                return $"ANALYTICS map entry {kv.Key} does not belong to counter {n}";
        return null;
    }
}
