/*
 * Turns scores into what the stage-progress panel shows, dividing each score by the goal held in
 * Modeler.Game. SetTo refreshes the whole panel at once; ChangeTo only animates the counter and
 * the bar, so it needs a SetTo before it.
 */
using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>The stage-progress panel: a score number, a bar of score against the goal, the goal, and a best-score marker along the bar.</summary>
public sealed class UIProgressView : Behaviour
{
    private float _bestScoreMinPos = 0;
    private float _bestScoreMaxPos = 100;
    [OptionalRef] private UICounterText? _scoreCounter = null;
    private RectTransform _bestScoreRT = null!;
    private UiText _bestScoreText = null!;
    private UiText _goalScoreText = null!;
    private UISmoothBar _bar = null!;

    public void SetTo(int score)
    {
        var game = Modeler.Game;
        _scoreCounter?.Set(score);
        _bar.Set((float)score / game.GoalScore);
        _goalScoreText.Text = NumberText.Of(game.GoalScore);
        SetBestScore();
    }

    /// <summary>
    /// Leaves the goal label and best-score marker as SetTo last placed them.
    /// </summary>
    public void ChangeTo(int score)
    {
        _scoreCounter?.ChangeTo(score);
        _bar.ChangeTo((float)score / Modeler.Game.GoalScore);
    }

    private void SetBestScore()
    {
        var game = Modeler.Game;
        _bestScoreText.Text = NumberText.Of(game.BestScore);
        // A best score of 150 against a goal of 200 puts the marker at 75 on the default 0 to 100
        // span; anything above the goal stays at 100.
        float t = Math.Clamp(MathF.Min(1, (float)game.BestScore / game.GoalScore), 0, 1);
        float x = _bestScoreMinPos + (_bestScoreMaxPos - _bestScoreMinPos) * t;
        _bestScoreRT.AnchoredPosition = new Vector2(x, _bestScoreRT.AnchoredPosition.Y);
    }
}
