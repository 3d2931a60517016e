using Updrift.Ecs;

namespace Updrift.Game;

/// <summary>
/// Tricky mode: like the dynamic one, but the target lengthens by at most one step for a player who has
/// not recovered for long, and a recover in the attempt suspends the full-difficulty lead rule.
/// </summary>
public sealed class DiffTrickySystem : IEcsInitSystem, IEcsRunSystem
{
    public const string NAME = "DiffTrickySystem";

    private EcsFilter<AttemptStartCmd> _start = null!;
    private EcsFilter<WallPassedEvent> _passed = null!;
    private EcsFilter<AttemptRecoverCmd> _recover = null!;
    private float _step;
    private bool _wasRecoverDone;

    public void Init()
    {
        if (Modeler.AB.DiffMode != 2) EcsUtil.TurnSystem(NAME, false);
    }

    public void Run()
    {
        var model = Modeler.Game;
        if (!_start.IsEmpty)
        {
            var a = Modeler.Analytics;
            _step = GetDiffStep(model.BestScore, a.AttemptsWithoutBestScore, a.AttemptsWithoutRecover);
            _wasRecoverDone = false;
        }
        if (!_recover.IsEmpty) _wasRecoverDone = true;
        if (_passed.IsEmpty) return;
        model.Difficulty += _step;
        if (model.Difficulty > 1f) model.Difficulty = 1f;
        float diff = !_wasRecoverDone && Consts.DIFF_TRICKY.BEST_SCORE_MAX_DELTA <= model.CurrScore - model.BestScore
            ? 1f
            : DifficultyUtil.GetWallSpreadDifficulty(model.CurrScore, model.Difficulty, true, false);
        EcsUtil.Create(new WallGenCmd { Diff = diff, IsFirst = false });
    }

    private static float GetDiffStep(int bestScore, int attemptsWithoutBest, int attemptsWithoutRecover)
    {
        var c = Consts.DIFF_TRICKY;
        int q = attemptsWithoutBest / c.ATTEMPTS_THRESHOLD;
        // A player who has not recovered for long gets the target lengthened by one step at most.
        if (attemptsWithoutRecover >= c.ATTEMPTS_WITHOUT_RECOVER_MAX) q = q < 1 ? q : 1;
        return DifficultyUtil.StepToTarget(bestScore, q, c.TARG_SCORE_K_BASE, c.TARG_SCORE_K_STEP, c.DIFF_STEP_MAX);
    }

    public float Step => _step;
    public bool WasRecoverDone => _wasRecoverDone;
    internal static float StepFor(int bestScore, int attemptsWithoutBest, int attemptsWithoutRecover) =>
        GetDiffStep(bestScore, attemptsWithoutBest, attemptsWithoutRecover);
}
