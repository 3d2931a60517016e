using Updrift.Ecs;

namespace Updrift.Game;

public sealed class AttemptRecoverSystem : IEcsRunSystem
{
    public void Run()
    {
    }
}
