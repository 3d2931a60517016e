using Updrift.Ecs;

namespace Updrift.Game;

public sealed class AttemptPrepareSystem : IEcsRunSystem
{
    public void Run()
    {
    }
}
