using System.Collections;
using Updrift.Ecs;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Recovers a failed attempt: the hero back at the missed window, a 3-2-1 countdown, then on.</summary>
public sealed class AttemptRecoverSystem : IEcsRunSystem
{
    // One wait for every second of every countdown (a wait holds only its length).
    private static readonly WaitSeconds OneSecond = Wait.Seconds(1f);

    private EcsFilter<AttemptRecoverCmd> _filter = null!;

    public void Run()
    {
        if (_filter.IsEmpty) return;
        World.Camera.FollowHero(false);
        World.Villain.OnAttemptRecover();
        Consts.CoursHolder.StartRoutine(CrRecovering());
    }

    private static IEnumerator CrRecovering()
    {
        World.Hero.OnAttemptRecovering(World.WallsHolder.CurrWallWinPos);
        ScreensManager.AskToShow(UI.RecoverScreen);
        int i = 3;
        do
        {
            UI.RecoverScreen.SyncCounter(i);
            yield return OneSecond;
            i -= 1;
        } while (i > 0);
        World.Hero.OnAttemptRecovered();
        ScreensManager.AskToShow(UI.AttemptScreen);
    }
}
