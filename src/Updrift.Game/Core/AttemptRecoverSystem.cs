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
        Consts.CoursHolder.RunRoutine(Recovering.Start());
    }

    /// <summary>The countdown, a second a number; reused, as it runs at every recover.</summary>
    public sealed class Recovering : PooledRoutine<Recovering>
    {
        private int _count;

        internal static Recovering Start()
        {
            var r = Take();
            r._count = 0;
            return r;
        }

        protected override bool Step()
        {
            if (_count == 0)
            {
                World.Hero.OnAttemptRecovering(World.WallsHolder.CurrWallWinPos);
                ScreensManager.AskToShow(UI.RecoverScreen);
                _count = 3;
            }
            else if (--_count == 0)
            {
                World.Hero.OnAttemptRecovered();
                ScreensManager.AskToShow(UI.AttemptScreen);
                return false;
            }
            UI.RecoverScreen.SyncCounter(_count);
            Current = OneSecond;
            return true;
        }

        protected override void Clear() { }
    }
}
