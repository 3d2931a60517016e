using Updrift.Ecs;

namespace Updrift.Game;

public sealed class DiffStandardSystem : IEcsInitSystem, IEcsRunSystem
{
    public const string NAME = "DiffStandardSystem";

    public void Init()
    {
    }

    public void Run()
    {
    }
}
