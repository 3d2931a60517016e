using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// Every game-design number the systems read, in seven groups bound from the scene data, and the
/// long-lived host of frame routines started by code that is no scene object.
/// </summary>
public sealed class Consts : Behaviour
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

    /// <summary>The scene object that hosts frame routines of systems and static helpers.</summary>
    public static SceneObject CoursHolder => Instance!.Object;

    public void Init() => Instance = this;

    /// <summary>Sets the groups from the scene data (what an editor would have serialized).</summary>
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
        public float ATTEMPT_END_POS_DELTA_X { get; init; } = -30;
        public float WALL_DIFF_RANDOM_RANGE { get; init; }
        public float[] FUEL_SPEND_STEPS { get; init; } = [0.5f];
        public int[] AUDIO_SCORE_THRESHOLDS { get; init; } = [];
    }

    public sealed class Walls
    {
        public float WIN_POS_K_DELTA_MIN { get; init; }
        public float WIN_POS_K_DELTA_MAX { get; init; }
        public float WIN_POS_DIFF_RANGE { get; init; } = 1;
    }

    public sealed class Stages
    {
        public int[] GOALS_SCORES { get; init; } = [0, 10];
    }

    public sealed class DiffStandard
    {
        public float[] DIFF_STEPS { get; init; } = [0.05f];
    }

    public sealed class DiffDynamic
    {
        public float DIFF_STEP_MAX { get; init; }
        public int ATTEMPTS_THRESHOLD { get; init; } = 1;
        public float TARG_SCORE_K_BASE { get; init; } = 1;
        public float TARG_SCORE_K_STEP { get; init; }
        public float BEST_SCORE_MAX_DELTA { get; init; }
    }

    public sealed class DiffTricky
    {
        public int ATTEMPTS_WITHOUT_RECOVER_MAX { get; init; }
        public float DIFF_STEP_MAX { get; init; }
        public int ATTEMPTS_THRESHOLD { get; init; } = 1;
        public float TARG_SCORE_K_BASE { get; init; } = 1;
        public float TARG_SCORE_K_STEP { get; init; }
        public float BEST_SCORE_MAX_DELTA { get; init; }
    }

    public sealed class Ads
    {
        public int[] ATTEMPTS_PER_SHOW { get; init; } = [3];
        public int ATTEMPT_SCORE_MIN { get; init; }
        public int ADS_FREE_PER_INTERS { get; init; } = 3;
        public int ADS_FREE_ATTEMPTS_COUNT { get; init; } = 5;
        public int RECOVERS_FOR_AD { get; init; } = 3;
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

    /// <summary>The rules the code relies on; each failure names the field.</summary>
    public IEnumerable<string> Validate()
    {
        // The next spawn point lies behind the hero: the camera travels back past the midpoint.
        if (Common.ATTEMPT_END_POS_DELTA_X >= 0)
            yield return "Common.ATTEMPT_END_POS_DELTA_X must be negative (the next spawn point lies behind the hero)";
        if (Common.FUEL_SPEND_STEPS.Length == 0) yield return "Common.FUEL_SPEND_STEPS must hold at least one entry";
        for (int i = 1; i < Common.AUDIO_SCORE_THRESHOLDS.Length; i++)
            if (Common.AUDIO_SCORE_THRESHOLDS[i] < Common.AUDIO_SCORE_THRESHOLDS[i - 1])
                yield return "Common.AUDIO_SCORE_THRESHOLDS must be in ascending order";
        if (DiffStandard.DIFF_STEPS.Length == 0) yield return "DiffStandard.DIFF_STEPS must hold at least one entry";
        if (Ads.ATTEMPTS_PER_SHOW.Length == 0) yield return "Ads.ATTEMPTS_PER_SHOW must hold at least one entry";
        if (Stages.GOALS_SCORES.Length < 2) yield return "Stages.GOALS_SCORES must hold at least two entries";
        if (DiffDynamic.ATTEMPTS_THRESHOLD <= 0) yield return "DiffDynamic.ATTEMPTS_THRESHOLD must be positive";
        if (DiffTricky.ATTEMPTS_THRESHOLD <= 0) yield return "DiffTricky.ATTEMPTS_THRESHOLD must be positive";
        if (DiffDynamic.TARG_SCORE_K_BASE <= 0) yield return "DiffDynamic.TARG_SCORE_K_BASE must be positive";
        if (DiffTricky.TARG_SCORE_K_BASE <= 0) yield return "DiffTricky.TARG_SCORE_K_BASE must be positive";
        if (Walls.WIN_POS_DIFF_RANGE <= 0) yield return "Walls.WIN_POS_DIFF_RANGE must be positive";
        if (Walls.WIN_POS_K_DELTA_MIN > Walls.WIN_POS_K_DELTA_MAX) yield return "Walls.WIN_POS_K_DELTA_MIN must be at most WIN_POS_K_DELTA_MAX";
        if (Ads.RECOVERS_FOR_AD < 1) yield return "Ads.RECOVERS_FOR_AD must be at least 1";
    }
}
