using Updrift.Ecs;

namespace Updrift.Game;

public sealed class DiffTrickySystem : IEcsInitSystem, IEcsRunSystem
{
    public const string NAME = "DiffTrickySystem";

    public void Init()
    {
    }

    public void Run()
    {
    }
}
