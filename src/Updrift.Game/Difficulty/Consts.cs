using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// Every game-design number the systems read, in seven groups bound from the scene data. The same
/// object is also the long-lived host of frame routines (Consts.CoursHolder.cs).
/// </summary>
public sealed partial class Consts : Behaviour
{
    private static Consts? Instance;

    private Common _common = new();
    private Walls _walls = new();
    private Stages _stages = new();
    private DiffStandard _diffStandard = new();
    private DiffDynamic _diffDynamic = new();
    private DiffTricky _diffTricky = new();
    private Ads _ads = new();

    public static Common COMMON => Instance!._common;
    public static Walls WALLS => Instance!._walls;
    public static Stages STAGES => Instance!._stages;
    public static DiffStandard DIFF_STANDARD => Instance!._diffStandard;
    public static DiffDynamic DIFF_DYNAMIC => Instance!._diffDynamic;
    public static DiffTricky DIFF_TRICKY => Instance!._diffTricky;
    public static Ads ADS => Instance!._ads;

    public void Init() => Instance = this;

    /// <summary>Sets the groups from the scene data.</summary>
    public void Configure(ConstsData data)
    {
        _common = data.Common;
        _walls = data.Walls;
        _stages = data.Stages;
        _diffStandard = data.DiffStandard;
        _diffDynamic = data.DiffDynamic;
        _diffTricky = data.DiffTricky;
        _ads = data.Ads;
    }

    public sealed class Common
    {
        [Negative] public float ATTEMPT_END_POS_DELTA_X { get; init; } = -30;
        [Within(0, 1)] public float WALL_DIFF_RANDOM_RANGE { get; init; }
        /// <summary>The hardest a wall of the spread gets unless it is hardcore.</summary>
        [Within(0, 1)] public float WALL_DIFF_MAX { get; init; } = 0.9f;
        [MinCount(1), NotNegative] public float[] FUEL_SPEND_STEPS { get; init; } = [0.5f];
        [NotNegative] public int[] AUDIO_SCORE_THRESHOLDS { get; init; } = [];
    }

    public sealed class Walls
    {
        [Within(0, 1)] public float WIN_POS_K_DELTA_MIN { get; init; }
        [Within(0, 1)] public float WIN_POS_K_DELTA_MAX { get; init; }
        [Positive] public float WIN_POS_DIFF_RANGE { get; init; } = 1;
    }

    public sealed class Stages
    {
        [MinCount(2), NotNegative] public int[] GOALS_SCORES { get; init; } = [0, 10];
    }

    public sealed class DiffStandard
    {
        [MinCount(1), Within(0, 1)] public float[] DIFF_STEPS { get; init; } = [0.05f];
    }

    /// <summary>The fields of the two modes with a target score (<see cref="DiffTargetScoreSystem"/>).</summary>
    public abstract class DiffTargetScore
    {
        [Within(0, 1)] public float DIFF_STEP_MAX { get; init; }
        [AtLeast(1)] public int ATTEMPTS_THRESHOLD { get; init; } = 1;
        [Positive] public float TARG_SCORE_K_BASE { get; init; } = 1;
        // Not negative, so that the target (K_BASE + K_STEP x runs) x best score stays positive for any number of runs.
        [NotNegative] public float TARG_SCORE_K_STEP { get; init; }
        [NotNegative] public float BEST_SCORE_MAX_DELTA { get; init; }
    }

    public sealed class DiffDynamic : DiffTargetScore;

    public sealed class DiffTricky : DiffTargetScore
    {
        [NotNegative] public int ATTEMPTS_WITHOUT_RECOVER_MAX { get; init; }
    }

    public sealed class Ads
    {
        [MinCount(1), AtLeast(1)] public int[] ATTEMPTS_PER_SHOW { get; init; } = [3];
        [NotNegative] public int ATTEMPT_SCORE_MIN { get; init; }
        [AtLeast(1)] public int ADS_FREE_PER_INTERS { get; init; } = 3;
        [NotNegative] public int ADS_FREE_ATTEMPTS_COUNT { get; init; } = 5;
        [AtLeast(1)] public int RECOVERS_FOR_AD { get; init; } = 3;
    }
}

/// <summary>The scene data of <see cref="Consts"/>.</summary>
public sealed class ConstsData : IValidatedData
{
    public Consts.Common Common { get; set; } = new();
    public Consts.Walls Walls { get; set; } = new();
    public Consts.Stages Stages { get; set; } = new();
    public Consts.DiffStandard DiffStandard { get; set; } = new();
    public Consts.DiffDynamic DiffDynamic { get; set; } = new();
    public Consts.DiffTricky DiffTricky { get; set; } = new();
    public Consts.Ads Ads { get; set; } = new();

    /// <summary>The rules between fields the code relies on (each field's own range is on the field).</summary>
    public IEnumerable<string> Validate()
    {
        for (int i = 1; i < Common.AUDIO_SCORE_THRESHOLDS.Length; i++)
            if (Common.AUDIO_SCORE_THRESHOLDS[i] < Common.AUDIO_SCORE_THRESHOLDS[i - 1])
                yield return "Common.AUDIO_SCORE_THRESHOLDS must be in ascending order";
        // Entry 0 is stage 0's, which begins with goal 0; every later stage has something to reach.
        for (int i = 1; i < Stages.GOALS_SCORES.Length; i++)
            if (Stages.GOALS_SCORES[i] < 1)
                yield return $"field 'Stages.GOALS_SCORES[{i}]' must be at least 1 (stage {i} needs a goal to reach), got {Stages.GOALS_SCORES[i]}";
        if (Walls.WIN_POS_K_DELTA_MIN > Walls.WIN_POS_K_DELTA_MAX) yield return "Walls.WIN_POS_K_DELTA_MIN must be at most WIN_POS_K_DELTA_MAX";
    }
}
