/*
 * Answers StoryStartCmd by closing the active screen and darkening the view; whether the story
 * plays is decided only in the darker's callback.
 */
using Updrift.Ecs;

namespace Updrift.Game;

/// <summary>Fades the game out and hands over to the story player, or skips the story.</summary>
public sealed class StoryTrigSystem : IEcsRunSystem
{
    private EcsFilter<StoryStartCmd> _filter = null!;
    private readonly Action _onDark;

    public StoryTrigSystem() => _onDark = OnDark;

    public void Run()
    {
        if (_filter.IsEmpty) return;
        if (ScreensManager.ActiveScreen != null) ScreensManager.AskToClose(ScreensManager.ActiveScreen);
        UI.Darker.Show(_onDark);
    }

    private static void OnDark()
    {
        float posX = World.Hero.Pos.X + 20f;
        World.Camera.FollowCustom(posX);
        // With 4 goals, stages 0 to 3 play a story and stage 4 skips it.
        if (EcsStartup.IsStoryOn && Modeler.Game.Stage < Consts.STAGES.GOALS_SCORES.Length)
        {
            UI.Darker.Hide(0.5f);
            StoryPlayer.PlayScene(Modeler.Game.Stage, posX);
        }
        else
        {
            // The view stays dark here, because StoryEndSystem hides the darker when it handles
            // this command.
            EcsUtil.Create<StoryEndCmd>();
        }
    }
}
