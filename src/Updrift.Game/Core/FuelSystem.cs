using Updrift.Ecs;

namespace Updrift.Game;

public sealed class FuelSystem : IEcsRunSystem
{
    public void Run()
    {
    }
}
