using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Shown when an attempt ends at or above the goal: counts the score up and leads to the stage's story.</summary>
public sealed class UIVictoryScreen : AScreen
{
    private UiText _storyStageText = null!;
    private UIProgressView _progressView = null!;

    private readonly StageCaptions _captions = new(static (text, stage) => text.Replace("{VAL}", NumberText.Of(stage), StringComparison.Ordinal));

    protected override void OnShowStarted()
    {
        _progressView.SetTo(0);
        _progressView.ChangeTo(Modeler.Game.CurrScore);
        _storyStageText.Text = Caption(Modeler.Game.Stage);
    }

    private string Caption(int stage) => _captions.For(Stringer.VICTORY_COMPLETE, stage);

    public void OnConfirmTap()
    {
        ScreensManager.AskToClose(this);
        EcsUtil.Create<StoryStartCmd>();
    }
}
