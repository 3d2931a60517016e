using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Shown before each attempt: the stage caption, the stage's best-score progress, the tutorial and titles buttons.</summary>
public sealed class UIStartScreen : AScreen
{
    private UITitilesScreen _titlesScreen = null!;
    private UiText _storyStageText = null!;
    private UIProgressView _progressView = null!;

    protected override void OnShowStarted()
    {
        _storyStageText.Text = string.Format("{0} {1}", Stringer.START_EPISODE, NumberText.Of(Modeler.Game.Stage));
        _progressView.SetTo(Modeler.Game.BestScore);
    }

    public void OnTutorialTap() => ScreensManager.AskToShow(UI.TutorialScreen);

    public void OnTitlesTap() => ScreensManager.AskToShow(_titlesScreen);
}
