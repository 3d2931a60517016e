using Updrift.Ecs;

namespace Updrift.Game;

/// <summary>One point per run in which a window was passed.</summary>
public sealed class AttemptScoreSystem : IEcsRunSystem
{
    private EcsFilter<WallPassedEvent> _filter = null!;

    public void Run()
    {
        if (_filter.IsEmpty) return;
        Modeler.Game.CurrScore += 1;
    }
}
