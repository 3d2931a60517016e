using Updrift.Ecs;

namespace Updrift.Game;

/// <summary>Turns the hold into lift, dash and fall; a passed window always ends the lift or the dash.</summary>
public sealed class HeroMoveSystem : IEcsRunSystem
{
    private EcsFilter<HoldOnFlag> _hold = null!;
    private EcsFilter<WallPassedEvent> _passed = null!;

    public void Run()
    {
        var hero = World.Hero;
        var state = hero.State;
        if (state == WorldHero.EHeroState.Sit || state == WorldHero.EHeroState.Fail) return;
        if (!_passed.IsEmpty)
        {
            hero.ToFalling();
            return;
        }
        bool hold = !_hold.IsEmpty;
        if (Modeler.Game.FuelAmount > 0)
        {
            if (state == WorldHero.EHeroState.Lift && !hold) hero.ToShifting();
            else if (state == WorldHero.EHeroState.Fall && hold) hero.ToLifting();
        }
        else if (state == WorldHero.EHeroState.Lift)
        {
            hero.ToFalling();
        }
    }
}
