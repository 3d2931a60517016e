using Updrift.Ecs;

namespace Updrift.Game;

/// <summary>
/// Dynamic mode: the per-wall step is set at each attempt start so that the difficulty would reach 1
/// at a target score proportional to the best score; a player far ahead of the best gets full difficulty.
/// </summary>
public sealed class DiffDynamicSystem : IEcsInitSystem, IEcsRunSystem
{
    public const string NAME = "DiffDynamicSystem";

    private EcsFilter<AttemptStartCmd> _start = null!;
    private EcsFilter<WallPassedEvent> _passed = null!;
    private float _step;

    public void Init()
    {
        if (Modeler.AB.DiffMode != 1) EcsUtil.TurnSystem(NAME, false);
    }

    public void Run()
    {
        var model = Modeler.Game;
        if (!_start.IsEmpty) _step = GetDiffStep(model.BestScore, Modeler.Analytics.AttemptsWithoutBestScore);
        if (_passed.IsEmpty) return;
        model.Difficulty += _step;
        if (model.Difficulty > 1f) model.Difficulty = 1f;
        float lead = model.CurrScore - model.BestScore;
        float diff = Consts.DIFF_DYNAMIC.BEST_SCORE_MAX_DELTA <= lead
            ? 1f
            : DifficultyUtil.GetWallSpreadDifficulty(model.CurrScore, model.Difficulty, true, false);
        EcsUtil.Create(new WallGenCmd { Diff = diff, IsFirst = false });
    }

    private static float GetDiffStep(int bestScore, int attemptsWithoutBest)
    {
        var c = Consts.DIFF_DYNAMIC;
        int q = attemptsWithoutBest / c.ATTEMPTS_THRESHOLD;
        return DifficultyUtil.StepToTarget(bestScore, q, c.TARG_SCORE_K_BASE, c.TARG_SCORE_K_STEP, c.DIFF_STEP_MAX);
    }

    /// <summary>The step of the attempt in progress (for tests and the developer overlay).</summary>
    public float Step => _step;
    internal static float StepFor(int bestScore, int attemptsWithoutBest) => GetDiffStep(bestScore, attemptsWithoutBest);
}
