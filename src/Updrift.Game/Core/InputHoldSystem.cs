using Updrift.Ecs;

namespace Updrift.Game;

public sealed class InputHoldSystem : IEcsRunSystem
{
    public void Run()
    {
    }
}
