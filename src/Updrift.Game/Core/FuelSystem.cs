/*
 * Keeps the fuel that HeroMoveSystem checks before it lifts the hero; it runs after that system,
 * so a tank emptied here ends the lift on the next frame.
 */
using Updrift.Ecs;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Fills the tank at each attempt start and recover; burns fuel while lifting with the finger down.</summary>
public sealed class FuelSystem : IEcsRunSystem
{
    private EcsFilter<AttemptStartCmd> _start = null!;
    private EcsFilter<AttemptRecoverCmd> _recover = null!;
    private EcsFilter<HoldOnFlag> _hold = null!;

    public void Run()
    {
        var model = Modeler.Game;
        if (!_start.IsEmpty || !_recover.IsEmpty)
        {
            model.FuelAmount = 1;
            model.FuelSpendStep = Consts.COMMON.FUEL_SPEND_STEPS.ByIndexOrLast(model.Stage);
            UI.AttemptScreen.SyncFuelWithModel();
        }
        if (World.Hero.State == WorldHero.EHeroState.Lift && !_hold.IsEmpty)
        {
            // The step is a share of the tank per second: at 0.5, a full tank lasts 2 seconds of
            // lifting.
            model.FuelAmount -= model.FuelSpendStep * Time.DeltaTime;
            if (model.FuelAmount < 0) model.FuelAmount = 0;
            UI.AttemptScreen.SyncFuelWithModel();
        }
    }
}
