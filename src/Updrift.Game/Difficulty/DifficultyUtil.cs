namespace Updrift.Game;

/// <summary>The three-wall spread shared by every difficulty mode.</summary>
public static class DifficultyUtil
{
    /// <summary>
    /// Makes the wall ordered at score 3k harder and the one at 3k + 1 easier (when withEasy), and caps
    /// the result at Consts.COMMON.WALL_DIFF_MAX unless withHardcore.
    /// </summary>
    public static float GetWallSpreadDifficulty(int score, float diff, bool withEasy, bool withHardcore)
    {
        var c = Consts.COMMON;
        float range = c.WALL_DIFF_RANDOM_RANGE;
        int r = score % 3;
        float d;
        if (r == 0) d = diff + range;
        else if (r == 1 && withEasy) d = diff - range;
        else d = diff;
        d = d > 0f ? d : 0f;
        float cap = withHardcore ? 1f : c.WALL_DIFF_MAX;
        return d < cap ? d : cap;
    }

    /// <summary>
    /// The per-wall step that brings the difficulty from 0 to 1 in (kBase + kStep x q) x bestScore walls,
    /// never more than stepMax; stepMax while there is no best score yet.
    /// </summary>
    public static float StepToTarget(int bestScore, int q, float kBase, float kStep, float stepMax)
    {
        if (bestScore == 0) return stepMax;
        float target = (kBase + kStep * q) * bestScore;
        float step = 1f / target;
        return step < stepMax ? step : stepMax;
    }
}
