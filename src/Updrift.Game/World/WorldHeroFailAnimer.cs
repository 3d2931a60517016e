/*
 * Drives the hero's animator through a failed attempt. PlayFail mirrors the sprite and listens for
 * the floor; each FixUpdate then picks a pose from vertical speed, until a landing sets the last
 * pose and ends the updates. Stop undoes the mirroring and the subscription, so each PlayFail
 * needs its own Stop.
 */
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>The failure sequence: mirrored sprite, a rising or falling pose by speed, a landing pose on the floor.</summary>
public sealed class WorldHeroFailAnimer : Behaviour
{
    /// <summary>
    /// Outside SpeedType's range, so the first FixUpdate after PlayFail always sets a pose.
    /// </summary>
    private const int NoType = -10;

    private float _velToAnimStep = 1;
    private string _animFailTrig = "";
    private string _animFailTypeInt = "";
    private SpriteRenderer _sr = null!;
    private Animator _anim = null!;
    private Rigidbody2D _rigid = null!;
    private bool IsPlaying;
    private int FailType = NoType;
    // Made with the animer, not at the first fail.
    private readonly Action _onFloorCollided;

    public WorldHeroFailAnimer() => _onFloorCollided = OnFloorCollided;

    public void Configure(WorldData.HeroFailAnimer data, SpriteRenderer sr, Animator anim, Rigidbody2D rigid)
    {
        _velToAnimStep = data.VelToAnimStep;
        _animFailTrig = data.AnimFailTrig;
        _animFailTypeInt = data.AnimFailTypeInt;
        _sr = sr;
        _anim = anim;
        _rigid = rigid;
    }

    public bool IsFailPlaying => IsPlaying;

    public void PlayFail()
    {
        IsPlaying = true;
        _sr.FlipX = true;
        FailType = NoType;
        World.Hero.Collider.EvFloorCollided += _onFloorCollided;
    }

    public void Stop()
    {
        IsPlaying = false;
        _sr.FlipX = false;
        World.Hero.Collider.EvFloorCollided -= _onFloorCollided;
    }

    public void FixUpdate()
    {
        if (!IsPlaying) return;
        int t = SpeedType(_rigid.Velocity.Y, _velToAnimStep);
        if (t == FailType) return;
        FailType = t;
        _anim.SetTrigger(_animFailTrig);
        // Type -1 becomes pose 1; 2 is kept for the landing.
        _anim.SetInteger(_animFailTypeInt, Math.Abs(t));
    }

    /// <summary>ceiling(vy / step) kept within -1..0.</summary>
    public static int SpeedType(float vy, float step)
    {
        float t = MathF.Ceiling(vy / step);
        // The negated test also turns NaN into 0. With step 1, vy -0.5 gives 0, while -1 and -3
        // both give -1.
        if (!(t < 0)) t = 0;
        if (t < -1) t = -1;
        return (int)t;
    }

    private void OnFloorCollided()
    {
        if (!IsPlaying) return;
        _anim.SetTrigger(_animFailTrig);
        _anim.SetInteger(_animFailTypeInt, 2);
        // Keeps FixUpdate from replacing the landing pose and later bounces from retriggering it.
        IsPlaying = false;
    }
}
