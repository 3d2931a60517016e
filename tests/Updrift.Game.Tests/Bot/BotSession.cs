namespace Updrift.Game.Tests;

/// <summary>
/// Drives the screens for the autopilot as a player taps through them, taking a moment to look at
/// each screen first: confirms the tutorial and the victory, holds on the start screen to take off,
/// and on the fail screen recovers a run worth saving (free the first time, then from the stock, a
/// video now and then) or starts over. The pilot's skill can grow with the attempts played, as a
/// new player's does. Call <see cref="BeforeFrame"/> once before every frame of 1/60 s.
/// </summary>
public sealed class BotSession
{
    private const float FrameTime = 1f / 60f;

    private readonly AutoPilot _pilot;
    private readonly Random _rng;
    private AScreen? _last;
    private bool _acted;
    private float _lookFor;
    private int _recoversThisAttempt;

    public BotSession(AutoPilot pilot, int seed = 11)
    {
        _pilot = pilot;
        _rng = new Random(seed);
        SkillStart = SkillEnd = pilot.Skill;
    }

    /// <summary>Recovers at most this many times in one attempt.</summary>
    public int MaxRecoversPerAttempt { get; init; } = 1;
    /// <summary>A run is worth recovering when its score is at least this share of the best score (and 3).</summary>
    public float RecoverBestShare { get; init; } = 0.5f;
    /// <summary>The chance of watching a video for a recover once the stock is empty.</summary>
    public double VideoChance { get; init; } = 0.5;
    /// <summary>Skill at the first attempt and the skill approached with practice.</summary>
    public float SkillStart { get; init; }
    public float SkillEnd { get; init; }
    /// <summary>Attempts after which about two thirds of the way from start to end skill are learnt.</summary>
    public float LearnAttempts { get; init; } = 15;

    /// <summary>Attempts begun.</summary>
    public int Attempts { get; private set; }
    public int Recovers { get; private set; }
    /// <summary>Scores of ended attempts (a recovered attempt counts once, with its final score).</summary>
    public List<int> Scores { get; } = new();
    public int Victories { get; private set; }
    /// <summary>Frames played so far.</summary>
    public long Frames { get; private set; }
    /// <summary>Raised when an attempt has ended for good: its score, and whether it won the stage.</summary>
    public event Action<int, bool>? AttemptEnded;

    public void BeforeFrame()
    {
        Frames++;
        var active = ScreensManager.ActiveScreen;
        if (active == null)
        {
            // Dark, gliding to the spawn point, or the game still starting: nothing to do.
            _last = null;
            _pilot.ForceHold = false;
            _pilot.Enabled = false;
            return;
        }
        if (active != _last)
        {
            _last = active;
            _acted = false;
            // A look at the screen before acting on it: reading, deciding, reaching for the button.
            _lookFor = 0.5f + (float)_rng.NextDouble() * (active == UI.TutorialScreen ? 2f : 1f);
            if (active == UI.StartScreen)
            {
                _recoversThisAttempt = 0;
                _pilot.Skill = SkillAfter(Attempts);
            }
        }
        bool onStart = active == UI.StartScreen && !active.IsShowing && _lookFor <= 0;
        if (onStart && !_pilot.ForceHold) Attempts++;
        _pilot.ForceHold = onStart;
        _pilot.Enabled = onStart || active == UI.AttemptScreen;
        if (active.IsShowing || _acted) return;
        if (_lookFor > 0) { _lookFor -= FrameTime; return; }

        if (active == UI.TutorialScreen) { _acted = true; UI.TutorialScreen.OnConfirmTap(); }
        else if (active == UI.VictoryScreen)
        {
            _acted = true;
            End(Modeler.Game.CurrScore, true);
            UI.VictoryScreen.OnConfirmTap();
        }
        else if (active == UI.FailScreen)
        {
            _acted = true;
            if (WantsRecover())
            {
                _recoversThisAttempt++;
                Recovers++;
                UI.FailScreen.OnRecoverTap();
            }
            else
            {
                End(Modeler.Game.CurrScore, false);
                UI.FailScreen.OnCancelTap();
            }
        }
        else if (active is UIRecoverFirstScreen first) { _acted = true; first.OnCloseTap(); }
    }

    private bool WantsRecover()
    {
        var g = Modeler.Game;
        if (_recoversThisAttempt >= MaxRecoversPerAttempt) return false;
        if (g.CurrScore < 3 || g.CurrScore < RecoverBestShare * g.BestScore) return false;
        if (!g.IsFirstRecoverMade || g.RecoversLeft > 0) return true;
        return _rng.NextDouble() < VideoChance;
    }

    private void End(int score, bool victory)
    {
        Scores.Add(score);
        if (victory) Victories++;
        AttemptEnded?.Invoke(score, victory);
    }

    private float SkillAfter(int attempts) =>
        SkillEnd + (SkillStart - SkillEnd) * MathF.Exp(-attempts / MathF.Max(LearnAttempts, 1e-3f));
}
