using Updrift.Engine;

namespace Updrift.Game;

/// <summary>The attempt's score, large, at the top of the attempt screen; follows the model as it changes.</summary>
public sealed class UIAttemptScoreText : Behaviour
{
    private UiText _text = null!;

    protected override void OnEnable() => Sync();

    protected override void OnUpdate() => Sync();

    private void Sync()
    {
        var game = Modeler.Game;
        if (game != null) _text.Text = NumberText.Of(game.CurrScore);
    }
}
