using Updrift.Ecs;

namespace Updrift.Game;

/// <summary>
/// Tricky mode: like the dynamic one, but the target lengthens by at most one step for a player who has
/// not recovered for long, and a recover in the attempt suspends the full-difficulty lead rule.
/// </summary>
public sealed class DiffTrickySystem : DiffTargetScoreSystem
{
    public const string NAME = "DiffTrickySystem";

    private EcsFilter<AttemptRecoverCmd> _recover = null!;
    private bool _wasRecoverDone;

    public DiffTrickySystem() : base(NAME, 2) { }

    protected override Consts.DiffTargetScore Const => Consts.DIFF_TRICKY;

    protected override float OnAttemptStart(int bestScore)
    {
        _wasRecoverDone = false;
        var a = Modeler.Analytics;
        return GetDiffStep(bestScore, a.AttemptsWithoutBestScore, a.AttemptsWithoutRecover);
    }

    protected override void OnRun()
    {
        if (!_recover.IsEmpty) _wasRecoverDone = true;
    }

    protected override bool IsLeadRuleOn => !_wasRecoverDone;

    private static float GetDiffStep(int bestScore, int attemptsWithoutBest, int attemptsWithoutRecover)
    {
        var c = Consts.DIFF_TRICKY;
        int q = attemptsWithoutBest / c.ATTEMPTS_THRESHOLD;
        // A player who has not recovered for long gets the target lengthened by one step at most.
        if (attemptsWithoutRecover >= c.ATTEMPTS_WITHOUT_RECOVER_MAX) q = q < 1 ? q : 1;
        return StepToTarget(c, bestScore, q);
    }

    public bool WasRecoverDone => _wasRecoverDone;
    internal static float StepFor(int bestScore, int attemptsWithoutBest, int attemptsWithoutRecover) =>
        GetDiffStep(bestScore, attemptsWithoutBest, attemptsWithoutRecover);
}
