using Updrift.Ecs;

namespace Updrift.Game;

public sealed class AttemptScoreSystem : IEcsRunSystem
{
    public void Run()
    {
    }
}
