/*
 * Fills the caption and progress from the model at the start of each showing, before the show
 * animation is requested. Both taps only ask ScreensManager for another screen, which closes this
 * one if it is active.
 */
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Shown before each attempt: the stage caption, the stage's best-score progress, the tutorial and titles buttons.</summary>
public sealed class UIStartScreen : AScreen
{
    private UITitilesScreen _titlesScreen = null!;
    private UiText _storyStageText = null!;
    private UIProgressView _progressView = null!;

    private readonly StageCaptions _captions = new(static (word, stage) => string.Format("{0} {1}", word, NumberText.Of(stage)));

    protected override void OnShowStarted()
    {
        _storyStageText.Text = Caption(Modeler.Game.Stage);
        _progressView.SetTo(Modeler.Game.BestScore);
    }

    /// <summary>
    /// Reads START_EPISODE at each showing, so a new string instance makes the captions be rebuilt.
    /// </summary>
    private string Caption(int stage) => _captions.For(Stringer.START_EPISODE, stage);

    public void OnTutorialTap() => ScreensManager.AskToShow(UI.TutorialScreen);

    public void OnTitlesTap() => ScreensManager.AskToShow(_titlesScreen);
}
