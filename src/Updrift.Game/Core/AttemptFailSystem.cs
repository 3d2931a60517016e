using Updrift.Ecs;

namespace Updrift.Game;

/// <summary>
/// Ends the attempt on a collision: the fail or the victory screen, then the best score. The screen is
/// asked for first so that its progress view still shows the previous best.
/// </summary>
public sealed class AttemptFailSystem : IEcsRunSystem
{
    private EcsFilter<WallCollidedEvent> _filter = null!;

    public void Run()
    {
        if (_filter.IsEmpty) return;
        var model = Modeler.Game;
        World.Camera.FollowHero(true);
        World.Hero.OnAttemptFailed();
        World.Villain.OnAttemptFailed();
        ScreensManager.AskToShow(model.CurrScore < model.GoalScore ? UI.FailScreen : UI.VictoryScreen);
        if (model.CurrScore > model.BestScore)
        {
            EcsUtil.Create(new NewBestScoreEvent { PrevBestScore = model.BestScore });
            model.BestScore = model.CurrScore;
        }
    }
}
