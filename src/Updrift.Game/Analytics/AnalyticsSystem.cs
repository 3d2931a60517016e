using Updrift.Ecs;

namespace Updrift.Game;

public sealed class AnalyticsSystem : IEcsRunSystem
{
    public void Run()
    {
    }
}
