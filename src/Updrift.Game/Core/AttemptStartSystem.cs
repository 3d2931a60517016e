using Updrift.Ecs;

namespace Updrift.Game;

/// <summary>Starts an attempt: score and difficulty zeroed, camera and hero going, the first wall ordered.</summary>
public sealed class AttemptStartSystem : IEcsRunSystem
{
    private EcsFilter<AttemptStartCmd> _filter = null!;

    public void Run()
    {
        if (_filter.IsEmpty) return;
        var model = Modeler.Game;
        model.CurrScore = 0;
        model.Difficulty = 0;
        World.Camera.FollowHero(false);
        World.Hero.OnAttemptStarted();
        ScreensManager.AskToShow(UI.AttemptScreen);
        EcsUtil.Create(new WallGenCmd { Diff = 0, IsFirst = true });
    }
}
