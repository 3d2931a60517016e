using Updrift.Ecs;

namespace Updrift.Game;

public sealed class AttemptStartSystem : IEcsRunSystem
{
    public void Run()
    {
    }
}
