using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>
/// A scripted pointer that plays like a person. It sees the world late (its reaction time) and
/// makes up for that only in part, by guessing where the hero will be; it misjudges each window's
/// height by an amount that grows with the jump from the last one; and it lets go a little late
/// now and then. It holds to climb and lets go at the window's height (the dash), or lets a fall
/// run and taps to level off there. <see cref="Skill"/> (0 a first-timer, 1 a practised player)
/// sets all of that. Used by tests and benchmarks only; it allocates nothing per frame.
/// </summary>
public sealed class AutoPilot : IPointerSource
{
    private const float FrameTime = 1f / 60f;
    private const int MaxDelay = 32;

    private readonly Random _rng;
    private readonly Seen[] _seen = new Seen[MaxDelay];
    private int _frame;
    private World? _world;
    private Rigidbody2D? _body;
    private float _skill;

    // What the pilot is doing with its finger.
    private bool _holding;
    private bool _tapping;
    private int _framesLeft = -1;
    private bool _wasForced;

    // The window it aims at, and how far off its judgement of it is.
    private Vector2 _aimWin = new(float.NaN, float.NaN);
    private float _prevWinY = float.NaN;
    private float _aimError;

    public AutoPilot(int seed = 7, float skill = 0.6f)
    {
        _rng = new Random(seed);
        Skill = skill;
    }

    /// <summary>0 a first-timer, 1 a practised player; sets the figures below.</summary>
    public float Skill
    {
        get => _skill;
        set
        {
            _skill = Math.Clamp(value, 0f, 1f);
            // 0.3 s to 0.13 s of reaction: a first-timer's simple visual reaction, a practised
            // player's with the rhythm learnt.
            ReactionFrames = (int)MathF.Round(Lerp(18, 8, _skill));
            Anticipation = Lerp(0.3f, 1f, _skill);
            AimError = Lerp(1.3f, 0.25f, _skill);
            AimErrorPerJump = Lerp(0.2f, 0.05f, _skill);
            LateReleaseFrames = (int)MathF.Round(Lerp(6, 1, _skill));
        }
    }

    /// <summary>How old (in frames of 1/60 s) the world is that the pilot reacts to.</summary>
    public int ReactionFrames { get; set; }
    /// <summary>The share of its own reaction time the pilot foresees the hero's motion over.</summary>
    public float Anticipation { get; set; }
    /// <summary>Largest misjudgement of a window's height, in world units, for a window at the last one's height.</summary>
    public float AimError { get; set; }
    /// <summary>What each unit of jump from the last window adds to that misjudgement.</summary>
    public float AimErrorPerJump { get; set; }
    /// <summary>Most frames a release comes after the moment the pilot meant it.</summary>
    public int LateReleaseFrames { get; set; }
    /// <summary>Frames a tap to level off is held (a quick tap is about 0.1 s).</summary>
    public int TapFrames { get; set; } = 6;

    /// <summary>When set, the pointer is held whatever the world says (to start an attempt).</summary>
    public bool ForceHold { get; set; }
    public bool Enabled { get; set; }
    public bool IsHeld { get; private set; }
    /// <summary>Frames the pointer was held while the hero was lifting (what the tank pays for).</summary>
    public long LiftFrames { get; private set; }

    public PointerSample Sample()
    {
        Observe();
        bool held;
        if (!Enabled) { held = false; _holding = false; }
        else if (ForceHold) { held = true; _holding = true; _tapping = false; _framesLeft = -1; }
        else
        {
            // An attempt began with the finger down: it goes on climbing from there.
            if (_wasForced) { _holding = true; _tapping = false; _framesLeft = -1; }
            held = Decide();
        }
        _wasForced = Enabled && ForceHold;
        if (held && World.Instance != null && World.Hero.State == WorldHero.EHeroState.Lift) LiftFrames++;
        IsHeld = held;
        return new PointerSample(held, new Vector2(540, 1500));
    }

    /// <summary>Notes what the world looks like this frame; the pilot sees it ReactionFrames later.</summary>
    private void Observe()
    {
        if (World.Instance == null) return;
        if (_world != World.Instance)
        {
            // A new game scene: look up the hero's body once, and start seeing afresh.
            _world = World.Instance;
            _body = World.Hero.Object.Get<Rigidbody2D>();
            _frame = 0;
        }
        var hero = World.Hero;
        var wall = World.WallsHolder.Current;
        _seen[_frame % MaxDelay] = new Seen(hero.Pos.Y, _body?.Velocity.Y ?? 0, wall.WinPos, wall.WinSizeY, hero.State);
        _frame++;
    }

    private bool Decide()
    {
        int delay = Math.Clamp(ReactionFrames, 0, Math.Min(MaxDelay - 1, _frame - 1));
        if (_frame == 0) return false;
        var s = _seen[(_frame - 1 - delay) % MaxDelay];

        if (s.Win != _aimWin)
        {
            // A new window: judge its height, worse the further it jumped.
            float jump = float.IsNaN(_prevWinY) ? 0 : MathF.Abs(s.Win.Y - _prevWinY);
            _aimError = ((float)_rng.NextDouble() * 2 - 1) * (AimError + AimErrorPerJump * jump);
            _prevWinY = s.Win.Y;
            _aimWin = s.Win;
        }
        float target = s.Win.Y + _aimError;
        // Where the hero will be by the time the finger acts, as far as the pilot foresees it.
        float y = s.Y + s.Vy * delay * FrameTime * Anticipation;

        if (_holding)
        {
            if (_framesLeft >= 0)
            {
                if (_framesLeft-- == 0) return Release();
                return true;
            }
            if (!_tapping && y >= target)
            {
                // High enough: let go (a little late, at times).
                _framesLeft = _rng.Next(0, LateReleaseFrames + 1);
                if (_framesLeft-- == 0) return Release();
            }
            return true;
        }

        if (s.State != WorldHero.EHeroState.Fall) return false;
        if (y < target)
        {
            _holding = true;
            _tapping = false;
            _framesLeft = -1;
            return true;
        }
        if (s.Vy < -0.5f && y <= target + 0.25f)
        {
            // Falling into the window's height: a short tap levels the hero off into a dash.
            _holding = true;
            _tapping = true;
            _framesLeft = TapFrames - 1;
            return true;
        }
        return false;
    }

    private bool Release()
    {
        _holding = false;
        _tapping = false;
        _framesLeft = -1;
        return false;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private readonly record struct Seen(float Y, float Vy, Vector2 Win, float WinSizeY, WorldHero.EHeroState State);
}
