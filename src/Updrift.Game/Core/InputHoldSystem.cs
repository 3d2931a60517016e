/*
 * Runs before HeroMoveSystem and FuelSystem, so both act on this frame's pointer state.
 */
using Updrift.Ecs;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Keeps the one HoldOnFlag in step with the primary pointer.</summary>
public sealed class InputHoldSystem : IEcsRunSystem
{
    private EcsWorld _world = null!;
    private EcsFilter<HoldOnFlag> _filter = null!;

    public void Run()
    {
        bool held = Pointer.Held;
        if (held && _filter.IsEmpty)
        {
            EcsUtil.Create<HoldOnFlag>();
        }
        else if (!held && !_filter.IsEmpty)
        {
            // Goes backwards so that an entity leaving the filter does not shift those still to
            // visit.
            for (int i = _filter.Count - 1; i >= 0; i--) _world.DelEntity(_filter.GetEntity(i));
        }
    }
}
