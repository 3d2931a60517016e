using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>The hero's body: level dash, lift force, and the horizontal speed that never drops below normal.</summary>
public sealed class WorldHeroMover : Behaviour
{
    private float _movingVelX;
    private float _movingStopStepVelX;
    private float _liftForceY;
    private float _shiftVelX;
    private Vector2 _failForce;
    private float _recoverOffsetX;
    private Rigidbody2D _rigid = null!;

    public void Configure(WorldData.HeroMover data, Rigidbody2D rigid)
    {
        _movingVelX = data.MovingVelX;
        _movingStopStepVelX = data.MovingStopStepVelX;
        _liftForceY = data.LiftForceY;
        _shiftVelX = data.ShiftVelX;
        _failForce = data.FailForce.ToVector2();
        _recoverOffsetX = data.RecoverOffsetX;
        _rigid = rigid;
    }

    /// <summary>The body's simulation on or off; either way it comes to rest.</summary>
    public void TurnPhysics(bool isOn)
    {
        _rigid.Simulated = isOn;
        _rigid.Velocity = Vector2.Zero;
    }

    /// <summary>The fail velocity replaces the current one.</summary>
    public void SetFailImpulse() => _rigid.Velocity = _failForce;

    public void SetRecoverPos(Vector2 pos) =>
        Transform.Position = new Vector3(pos.X + _recoverOffsetX, pos.Y, 0);

    /// <summary>The motion of one fixed physics step in the given state.</summary>
    public void FixUpdate(WorldHero.EHeroState state)
    {
        if (state == WorldHero.EHeroState.Shift)
        {
            _rigid.Velocity = new Vector2(_shiftVelX, 0);
            return;
        }
        if (state == WorldHero.EHeroState.Lift) _rigid.AddForce(new Vector2(0, _liftForceY));
        var v = _rigid.Velocity;
        float vx = v.X;
        if (vx > _movingVelX) vx -= _movingStopStepVelX;
        if (vx < _movingVelX) vx = _movingVelX;
        _rigid.Velocity = new Vector2(vx, v.Y);
    }
}
