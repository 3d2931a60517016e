using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>
/// A scripted pointer that plays like a person: it reads the world (with a reaction delay), holds to
/// climb towards the current window, taps to level off when falling into it, and lets go to dash
/// through. Its aim is off by a random amount per wall, so small windows and big jumps make it miss.
/// Used by tests and benchmarks only.
/// </summary>
public sealed class AutoPilot : IPointerSource
{
    private readonly Random _rng;
    private readonly Queue<(float Y, float Vy, float Target, WorldHero.EHeroState State)> _seen = new();
    private float _aimError;
    private Vector2 _lastWin = new(float.NaN, float.NaN);
    private bool _tapping;

    public AutoPilot(int seed = 7, int reactionFrames = 8, float aimErrorRange = 0.25f)
    {
        _rng = new Random(seed);
        ReactionFrames = reactionFrames;
        AimErrorRange = aimErrorRange;
    }

    /// <summary>How many frames old the world the pilot reacts to is.</summary>
    public int ReactionFrames { get; }
    /// <summary>Largest aim error, as a fraction of the distance from the window's centre to its edge.</summary>
    public float AimErrorRange { get; }
    /// <summary>Half the window height the pilot assumes, in world units.</summary>
    public float HalfWindow { get; set; } = 1.2f;
    /// <summary>When set, the pointer is held whatever the world says (to start an attempt).</summary>
    public bool ForceHold { get; set; }
    public bool Enabled { get; set; }
    public bool IsHeld { get; private set; }

    public PointerSample Sample()
    {
        IsHeld = Enabled && (ForceHold || Decide());
        return new PointerSample(IsHeld, new Vector2(540, 1500));
    }

    private bool Decide()
    {
        var hero = World.Hero;
        var body = hero.Object.GetInChildren<Rigidbody2D>(true);
        var win = World.WallsHolder.CurrWallWinPos;
        if (win != _lastWin)
        {
            _lastWin = win;
            _aimError = ((float)_rng.NextDouble() * 2 - 1) * AimErrorRange * HalfWindow;
        }
        _seen.Enqueue((hero.Pos.Y, body?.Velocity.Y ?? 0, win.Y + _aimError, hero.State));
        while (_seen.Count > ReactionFrames + 1) _seen.Dequeue();
        var (y, vy, target, state) = _seen.Peek();
        float tol = HalfWindow * 0.35f;

        switch (state)
        {
            case WorldHero.EHeroState.Fall:
                _tapping = false;
                // Below the window (with where the fall is heading): climb. Level with it: a tap.
                if (y + vy * 0.15f < target - tol) return true;
                if (MathF.Abs(y - target) < tol) { _tapping = true; return true; }
                return false;
            case WorldHero.EHeroState.Lift:
                if (_tapping) return false;
                // Let go a little early: the climb carries on for the reaction time.
                return y + vy * 0.1f < target;
            default:
                return false;
        }
    }
}
