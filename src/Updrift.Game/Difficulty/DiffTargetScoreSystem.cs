using Updrift.Ecs;

namespace Updrift.Game;

/// <summary>
/// What the two modes with a target score share: at each attempt start the mode sets the per-wall step
/// that would bring the difficulty to 1 at a target proportional to the best score; each wall passed
/// adds that step and orders the next wall, at full difficulty for a player far enough ahead of the best
/// (while the mode allows that lead rule).
/// </summary>
public abstract class DiffTargetScoreSystem : IEcsInitSystem, IEcsRunSystem
{
    private readonly string _name;
    private readonly int _diffMode;

    private EcsFilter<AttemptStartCmd> _start = null!;
    private EcsFilter<WallPassedEvent> _passed = null!;
    private float _step;

    protected DiffTargetScoreSystem(string name, int diffMode)
    {
        _name = name;
        _diffMode = diffMode;
    }

    /// <summary>The mode's group of the scene data.</summary>
    protected abstract Consts.DiffTargetScore Const { get; }

    /// <summary>The step of the attempt that starts now.</summary>
    protected abstract float OnAttemptStart(int bestScore);

    /// <summary>Each run, after an attempt start and before the walls passed are counted.</summary>
    protected virtual void OnRun() { }

    /// <summary>Whether a lead of BEST_SCORE_MAX_DELTA over the best gives full difficulty now.</summary>
    protected virtual bool IsLeadRuleOn => true;

    public void Init()
    {
        if (Modeler.AB.DiffMode != _diffMode) EcsUtil.TurnSystem(_name, false);
    }

    public void Run()
    {
        var model = Modeler.Game;
        if (!_start.IsEmpty) _step = OnAttemptStart(model.BestScore);
        OnRun();
        if (_passed.IsEmpty) return;
        model.Difficulty += _step;
        if (model.Difficulty > 1f) model.Difficulty = 1f;
        float lead = model.CurrScore - model.BestScore;
        float diff = IsLeadRuleOn && Const.BEST_SCORE_MAX_DELTA <= lead
            ? 1f
            : DifficultyUtil.GetWallSpreadDifficulty(model.CurrScore, model.Difficulty, true, false);
        EcsUtil.Create(new WallGenCmd { Diff = diff, IsFirst = false });
    }

    /// <summary>The step of the attempt in progress (for tests and the developer overlay).</summary>
    public float Step => _step;

    /// <summary>The step to the target after <paramref name="q"/> lengthenings of it.</summary>
    protected static float StepToTarget(Consts.DiffTargetScore c, int bestScore, int q) =>
        DifficultyUtil.StepToTarget(bestScore, q, c.TARG_SCORE_K_BASE, c.TARG_SCORE_K_STEP, c.DIFF_STEP_MAX);
}
