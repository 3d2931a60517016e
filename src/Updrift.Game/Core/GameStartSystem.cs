using Updrift.Ecs;

namespace Updrift.Game;

public sealed class GameStartSystem : IEcsInitSystem
{
    public void Init()
    {
    }
}
