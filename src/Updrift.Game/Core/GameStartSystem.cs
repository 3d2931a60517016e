using Updrift.Ecs;

namespace Updrift.Game;

/// <summary>At startup: comes up dark, then the story (goal reached), the tutorial once, or the start screen.</summary>
public sealed class GameStartSystem : IEcsInitSystem
{
    public void Init()
    {
        var model = Modeler.Game;
        UI.Darker.ShowImmediate();
        if (model.BestScore >= model.GoalScore)
        {
            EcsUtil.Create<StoryStartCmd>();
            return;
        }
        // Every other way to the tutorial reaches it with the view clear; so does this one.
        UI.Darker.Hide(0);
        ScreensManager.AskToShow(model.IsTutorialShown ? UI.StartScreen : UI.TutorialScreen);
    }
}
