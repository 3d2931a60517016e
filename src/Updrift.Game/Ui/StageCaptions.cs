namespace Updrift.Game;

/// <summary>
/// A screen's caption for every stage, made together whenever the text they are made from changes
/// (the first showing, a change of language), so that a showing after a fail, a victory or a new
/// stage builds no text.
/// </summary>
internal sealed class StageCaptions(Func<string, int, string> format)
{
    private string[] _captions = [];
    private string? _text;

    /// <summary>The caption of the stage made from the text (compared by reference: the language's own string).</summary>
    public string For(string text, int stage)
    {
        if (!ReferenceEquals(text, _text))
        {
            _text = text;
            _captions = new string[Consts.STAGES.GOALS_SCORES.Length + 1];
            for (int i = 0; i < _captions.Length; i++) _captions[i] = format(text, i);
        }
        return stage >= 0 && stage < _captions.Length ? _captions[stage] : format(text, stage);
    }
}
