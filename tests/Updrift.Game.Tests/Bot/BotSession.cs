namespace Updrift.Game.Tests;

/// <summary>
/// Drives the screens for the autopilot, as a player taps through them: confirms the tutorial and the
/// victory, holds on the start screen to take off, and on the fail screen recovers (while it is free or
/// in stock, up to a number of times per attempt) or starts over. Call <see cref="BeforeFrame"/> once
/// before every frame.
/// </summary>
public sealed class BotSession(AutoPilot pilot, int maxRecoversPerAttempt = 1)
{
    private int _recoversThisAttempt;
    private AScreen? _last;
    private bool _acted;

    public int Attempts { get; private set; }
    public int Recovers { get; private set; }
    /// <summary>Scores of ended attempts (a recovered attempt counts once, with its final score).</summary>
    public List<int> Scores { get; } = new();
    public int Victories { get; private set; }

    public void BeforeFrame()
    {
        var active = ScreensManager.ActiveScreen;
        bool onStart = active == UI.StartScreen && !active.IsShowing;
        pilot.ForceHold = onStart;
        pilot.Enabled = onStart || active == UI.AttemptScreen;
        if (active != _last)
        {
            _last = active;
            _acted = false;
            if (active == UI.StartScreen) { Attempts++; _recoversThisAttempt = 0; }
        }
        if (active == null || active.IsShowing || _acted) return;
        if (active == UI.TutorialScreen) { _acted = true; UI.TutorialScreen.OnConfirmTap(); }
        else if (active == UI.VictoryScreen)
        {
            _acted = true;
            Scores.Add(Modeler.Game.CurrScore);
            Victories++;
            UI.VictoryScreen.OnConfirmTap();
        }
        else if (active == UI.FailScreen)
        {
            _acted = true;
            var g = Modeler.Game;
            if (_recoversThisAttempt < maxRecoversPerAttempt)
            {
                _recoversThisAttempt++;
                Recovers++;
                UI.FailScreen.OnRecoverTap();
            }
            else
            {
                Scores.Add(g.CurrScore);
                UI.FailScreen.OnCancelTap();
            }
        }
        else if (active is UIRecoverFirstScreen first) { _acted = true; first.OnCloseTap(); }
    }
}
