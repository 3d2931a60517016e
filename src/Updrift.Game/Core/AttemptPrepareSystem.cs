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
        Consts.CoursHolder.RunRoutine(MoveToSpawn.Start());
    }

    /// <summary>
    /// The spawn point lies behind the hero (a negative offset): the camera glides back, and the
    /// hero and the villain are put there once it is past halfway. Reused: it runs after every fail.
    /// </summary>
    public sealed class MoveToSpawn : PooledRoutine<MoveToSpawn>
    {
        private float _spawnPosX;
        private float _midPosX;
        private bool _begun;

        internal static MoveToSpawn Start()
        {
            var r = Take();
            r._begun = false;
            return r;
        }

        protected override bool Step()
        {
            if (!_begun)
            {
                _begun = true;
                float heroX = World.Hero.Pos.X;
                _spawnPosX = heroX + Consts.COMMON.ATTEMPT_END_POS_DELTA_X;
                _midPosX = (heroX + _spawnPosX) * 0.5f;
                World.Camera.FollowCustom(_spawnPosX);
                // Tested from the next frame on, as a wait until the camera is past halfway.
                return true;
            }
            if (World.Camera.PosX >= _midPosX) return true;
            World.Hero.SetReadyToNewAttempt(_spawnPosX);
            World.Villain.SetReadyToNewAttempt(_spawnPosX);
            ScreensManager.AskToShow(Modeler.Game.IsTutorialShown ? UI.StartScreen : UI.TutorialScreen);
            return false;
        }

        protected override void Clear() { }
    }
}
