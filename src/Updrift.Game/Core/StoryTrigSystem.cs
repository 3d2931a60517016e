using Updrift.Ecs;

namespace Updrift.Game;

public sealed class StoryTrigSystem : IEcsRunSystem
{
    public void Run()
    {
    }
}
