/*
 * In Fall and Lift, each fixed step sorts the vertical speed into a band and sets the animator
 * when that band differs from the last one sent. Shift and sit poses are triggered directly and
 * leave the remembered band as it was; PlayFall clears it.
 */
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>Picks the flight animation from the vertical speed, firing a trigger only when its band changes.</summary>
public sealed class WorldHeroMoveAnimer : Behaviour
{
    private const int NoType = -10;

    private float _velToAnimStep = 1;
    private string _animShiftTrig = "";
    private string _animLiftTrig = "";
    private string _animFallTrig = "";
    private string _animFallTypeInt = "";
    private string _animSitTrig = "";
    private Animator _anim = null!;
    private Rigidbody2D _rigid = null!;
    private int MoveType = NoType;

    public void Configure(WorldData.HeroMoveAnimer data, Animator anim, Rigidbody2D rigid)
    {
        _velToAnimStep = data.VelToAnimStep;
        _animShiftTrig = data.AnimShiftTrig;
        _animLiftTrig = data.AnimLiftTrig;
        _animFallTrig = data.AnimFallTrig;
        _animFallTypeInt = data.AnimFallTypeInt;
        _animSitTrig = data.AnimSitTrig;
        _anim = anim;
        _rigid = rigid;
    }

    public void PlayShift() => _anim.SetTrigger(_animShiftTrig);

    /// <summary>No trigger now: the next evaluation in flight always fires one.</summary>
    public void PlayFall() => MoveType = NoType;

    public void PlaySit() => _anim.SetTrigger(_animSitTrig);

    public void FixUpdate(WorldHero.EHeroState state)
    {
        if (state != WorldHero.EHeroState.Fall && state != WorldHero.EHeroState.Lift) return;
        int t = SpeedType(_rigid.Velocity.Y, _velToAnimStep);
        if (t == MoveType) return;
        _anim.SetTrigger(t == 1 ? _animLiftTrig : _animFallTrig);
        MoveType = t;
        // The sign is dropped, so bands 1 and -1 both send 1; the lift or fall trigger tells them
        // apart.
        _anim.SetInteger(_animFallTypeInt, Math.Abs(t));
    }

    /// <summary>floor(vy / step) kept within -2..1.</summary>
    public static int SpeedType(float vy, float step)
    {
        // With step 2, vy 3 gives 1, vy 1 gives 0, vy -1 gives -1 and vy -5 gives -3, raised to
        // -2. NaN fails the negated test below and also becomes -2.
        float t = MathF.Floor(vy / step);
        if (t > 1) t = 1;
        if (!(t > -2)) t = -2;
        return (int)t;
    }
}
