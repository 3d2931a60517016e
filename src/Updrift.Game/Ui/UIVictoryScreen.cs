using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Shown when an attempt ends at or above the goal: counts the score up and leads to the stage's story.</summary>
public sealed class UIVictoryScreen : AScreen
{
    private UiText _storyStageText = null!;
    private UIProgressView _progressView = null!;

    // The captions of every stage, made together whenever the text changes (the first victory, a
    // change of language), so that a victory builds no text.
    private string[] _captions = [];
    private string? _captionsText;

    protected override void OnShowStarted()
    {
        _progressView.SetTo(0);
        _progressView.ChangeTo(Modeler.Game.CurrScore);
        _storyStageText.Text = Caption(Modeler.Game.Stage);
    }

    private string Caption(int stage)
    {
        string text = Stringer.VICTORY_COMPLETE;
        if (!ReferenceEquals(text, _captionsText))
        {
            _captionsText = text;
            _captions = new string[Consts.STAGES.GOALS_SCORES.Length + 1];
            for (int i = 0; i < _captions.Length; i++) _captions[i] = Format(text, i);
        }
        return stage >= 0 && stage < _captions.Length ? _captions[stage] : Format(text, stage);
    }

    private static string Format(string text, int stage) => text.Replace("{VAL}", NumberText.Of(stage), StringComparison.Ordinal);

    public void OnConfirmTap()
    {
        ScreensManager.AskToClose(this);
        EcsUtil.Create<StoryStartCmd>();
    }
}
