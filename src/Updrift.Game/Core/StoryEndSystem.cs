using Updrift.Ecs;

namespace Updrift.Game;

public sealed class StoryEndSystem : IEcsRunSystem
{
    public void Run()
    {
    }
}
