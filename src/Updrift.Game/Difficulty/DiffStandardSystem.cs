/*
 * When a wall has been passed, raises the shared difficulty first and orders the next wall from
 * the raised value, but only in A/B mode 0.
 */
using Updrift.Ecs;

namespace Updrift.Game;

/// <summary>Standard mode: the difficulty grows by a fixed step per wall, chosen by stage.</summary>
public sealed class DiffStandardSystem : IEcsInitSystem, IEcsRunSystem
{
    public const string NAME = "DiffStandardSystem";

    private EcsFilter<WallPassedEvent> _passed = null!;

    private static Consts.DiffStandard Const => Consts.DIFF_STANDARD;
    private static ModelGame Model => Modeler.Game;

    public void Init()
    {
        if (Modeler.AB.DiffMode != 0) EcsUtil.TurnSystem(NAME, false);
    }

    public void Run()
    {
        if (_passed.IsEmpty) return;
        var model = Model;
        if (model.Difficulty < 1f) model.Difficulty += Const.DIFF_STEPS.ByIndexOrLast(model.Stage);
        // With the default step, 0.98 becomes 1.03 and is cut to 1.
        if (model.Difficulty > 1f) model.Difficulty = 1f;
        // Without hardcore, the spread caps the order at WALL_DIFF_MAX even when the difficulty is
        // 1.
        EcsUtil.Create(new WallGenCmd
        {
            Diff = DifficultyUtil.GetWallSpreadDifficulty(model.CurrScore, model.Difficulty, true, false),
            IsFirst = false,
        });
    }
}
