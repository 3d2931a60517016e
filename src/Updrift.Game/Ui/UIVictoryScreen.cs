using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Shown when an attempt ends at or above the goal: counts the score up and leads to the stage's story.</summary>
public sealed class UIVictoryScreen : AScreen
{
    private UiText _storyStageText = null!;
    private UIProgressView _progressView = null!;

    protected override void OnShowStarted()
    {
        _progressView.SetTo(0);
        _progressView.ChangeTo(Modeler.Game.CurrScore);
        _storyStageText.Text = Stringer.VICTORY_COMPLETE.Replace("{VAL}", NumberText.Of(Modeler.Game.Stage), StringComparison.Ordinal);
    }

    public void OnConfirmTap()
    {
        ScreensManager.AskToClose(this);
        EcsUtil.Create<StoryStartCmd>();
    }
}
