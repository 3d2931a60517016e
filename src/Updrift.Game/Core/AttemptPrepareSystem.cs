using System.Collections;
using Updrift.Ecs;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Moves the world to the next spawn point, then brings the start (or tutorial) screen.</summary>
public sealed class AttemptPrepareSystem : IEcsRunSystem
{
    private EcsFilter<AttemptPrepareCmd> _filter = null!;

    public void Run()
    {
        if (_filter.IsEmpty) return;
        Consts.CoursHolder.StartRoutine(CrMoveToSpawn());
    }

    private static IEnumerator CrMoveToSpawn()
    {
        float heroX = World.Hero.Pos.X;
        float spawnPosX = heroX + Consts.COMMON.ATTEMPT_END_POS_DELTA_X;
        float midPosX = (heroX + spawnPosX) * 0.5f;
        World.Camera.FollowCustom(spawnPosX);
        // The spawn point lies behind the hero (a negative offset): the camera glides back, and the
        // hero and the villain are put there once it is past halfway.
        yield return Wait.Until(() => World.Camera.PosX < midPosX);
        World.Hero.SetReadyToNewAttempt(spawnPosX);
        World.Villain.SetReadyToNewAttempt(spawnPosX);
        ScreensManager.AskToShow(Modeler.Game.IsTutorialShown ? UI.StartScreen : UI.TutorialScreen);
    }
}
