using Updrift.Ecs;

namespace Updrift.Game;

public sealed class AudioSystem : IEcsInitSystem, IEcsRunSystem
{
    public void Init()
    {
    }

    public void Run()
    {
    }
}
