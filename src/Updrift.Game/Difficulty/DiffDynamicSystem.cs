namespace Updrift.Game;

/// <summary>
/// Dynamic mode: the per-wall step is set at each attempt start so that the difficulty would reach 1
/// at a target score proportional to the best score; a player far ahead of the best gets full difficulty.
/// </summary>
public sealed class DiffDynamicSystem : DiffTargetScoreSystem
{
    public const string NAME = "DiffDynamicSystem";

    public DiffDynamicSystem() : base(NAME, 1) { }

    protected override Consts.DiffTargetScore Const => Consts.DIFF_DYNAMIC;

    protected override float OnAttemptStart(int bestScore) =>
        GetDiffStep(bestScore, Modeler.Analytics.AttemptsWithoutBestScore);

    private static float GetDiffStep(int bestScore, int attemptsWithoutBest)
    {
        var c = Consts.DIFF_DYNAMIC;
        return StepToTarget(c, bestScore, attemptsWithoutBest / c.ATTEMPTS_THRESHOLD);
    }

    internal static float StepFor(int bestScore, int attemptsWithoutBest) => GetDiffStep(bestScore, attemptsWithoutBest);
}
