using Updrift.Ecs;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Turns each wall order into a hide-and-place of walls and keeps the previous window position.</summary>
public sealed class WallsGenSystem : IEcsRunSystem
{
    private EcsFilter<WallGenCmd> _cmds = null!;

    public void Run()
    {
        foreach (var i in _cmds)
        {
            var cmd = _cmds.Get(i);
            float winPosK = GetWinPosK(cmd.Diff);
            if (cmd.IsFirst) World.WallsHolder.HideAllWalls();
            else World.WallsHolder.HideCurrWallWithPassing();
            World.WallsHolder.PrepareNextWall(cmd.IsFirst, winPosK, 1 - cmd.Diff);
            Modeler.Game.WallsPrevWinPosK = winPosK;
        }
    }

    private float GetWinPosK(float diff)
    {
        var walls = Consts.WALLS;
        float prev = Modeler.Game.WallsPrevWinPosK;
        float r = Platform.Range(diff / walls.WIN_POS_DIFF_RANGE, diff);
        float delta = walls.WIN_POS_K_DELTA_MIN + (walls.WIN_POS_K_DELTA_MAX - walls.WIN_POS_K_DELTA_MIN) * r;
        float u = Platform.Range(0f, 1f);
        return NextWinPosK(prev, delta, u);
    }

    /// <summary>Up by delta with the chance 1 - prev (when prev &lt; u), else down; kept within 0..1.</summary>
    public static float NextWinPosK(float prev, float delta, float u) =>
        prev < u ? Math.Min(1f, prev + delta) : Math.Max(0f, prev - delta);
}
