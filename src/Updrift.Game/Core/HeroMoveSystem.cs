using Updrift.Ecs;

namespace Updrift.Game;

public sealed class HeroMoveSystem : IEcsRunSystem
{
    public void Run()
    {
    }
}
