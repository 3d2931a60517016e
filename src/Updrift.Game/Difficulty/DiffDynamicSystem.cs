using Updrift.Ecs;

namespace Updrift.Game;

public sealed class DiffDynamicSystem : IEcsInitSystem, IEcsRunSystem
{
    public const string NAME = "DiffDynamicSystem";

    public void Init()
    {
    }

    public void Run()
    {
    }
}
