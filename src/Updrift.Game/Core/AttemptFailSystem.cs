using Updrift.Ecs;

namespace Updrift.Game;

public sealed class AttemptFailSystem : IEcsRunSystem
{
    public void Run()
    {
    }
}
