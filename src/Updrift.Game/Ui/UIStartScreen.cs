using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Shown before each attempt: the stage caption, the stage's best-score progress, the tutorial and titles buttons.</summary>
public sealed class UIStartScreen : AScreen
{
    private UITitilesScreen _titlesScreen = null!;
    private UiText _storyStageText = null!;
    private UIProgressView _progressView = null!;

    // The captions of every stage, made together whenever the word for an episode changes (the
    // first show, a change of language), so that a show after a fail or a new stage builds no text.
    private string[] _captions = [];
    private string? _captionsWord;

    protected override void OnShowStarted()
    {
        _storyStageText.Text = Caption(Modeler.Game.Stage);
        _progressView.SetTo(Modeler.Game.BestScore);
    }

    private string Caption(int stage)
    {
        string word = Stringer.START_EPISODE;
        if (!ReferenceEquals(word, _captionsWord))
        {
            _captionsWord = word;
            _captions = new string[Consts.STAGES.GOALS_SCORES.Length + 1];
            for (int i = 0; i < _captions.Length; i++) _captions[i] = Format(word, i);
        }
        return stage >= 0 && stage < _captions.Length ? _captions[stage] : Format(word, stage);
    }

    private static string Format(string word, int stage) => string.Format("{0} {1}", word, NumberText.Of(stage));

    public void OnTutorialTap() => ScreensManager.AskToShow(UI.TutorialScreen);

    public void OnTitlesTap() => ScreensManager.AskToShow(_titlesScreen);
}
