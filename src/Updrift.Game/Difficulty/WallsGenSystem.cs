using Updrift.Ecs;

namespace Updrift.Game;

public sealed class WallsGenSystem : IEcsRunSystem
{
    public void Run()
    {
    }
}
