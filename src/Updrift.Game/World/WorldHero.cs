/*
 * Each operation sets the state or drives the companions at once, and the fixed step then runs
 * only what that state needs: nothing in Sit, the failure animation in Fail, the mover and flight
 * animation otherwise. Configure must come before the operations that use the companions. An
 * attempt starts from Sit by falling, moves between Fall, Lift and Shift, and on failure either
 * recovers into a shift or is reset to Sit at a new spawn point.
 */
using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The hero: its state machine and the operations the systems call. Motion, contacts, animation
/// and particles are done by its companions.
/// </summary>
public sealed class WorldHero : Behaviour
{
    public enum EHeroState { Sit = 0, Fall = 1, Lift = 2, Shift = 3, Fail = 4 }

    private float _spawnPosY;
    private Transform _trans = null!;
    private WorldHeroMover _mover = null!;
    private WorldHeroCollider _collider = null!;
    private WorldHeroMoveAnimer _moveAnimer = null!;
    private WorldHeroFailAnimer _failAnimer = null!;
    private WorldHeroParticler _particler = null!;
    // The crate the hero waits on; it is placed under each new spawn point.
    private Transform? _padT;
    private float _padPosY;

    public EHeroState State { get; private set; }

    /// <summary>World position of the hero.</summary>
    public Vector3 Pos => _trans.Position;

    public WorldHeroCollider Collider => _collider;

    public void Configure(float spawnPosY, Transform trans, WorldHeroMover mover, WorldHeroCollider collider,
        WorldHeroMoveAnimer moveAnimer, WorldHeroFailAnimer failAnimer, WorldHeroParticler particler,
        Transform? padT = null, float padPosY = 0)
    {
        _spawnPosY = spawnPosY;
        _trans = trans;
        _mover = mover;
        _collider = collider;
        _moveAnimer = moveAnimer;
        _failAnimer = failAnimer;
        _particler = particler;
        _padT = padT;
        _padPosY = padPosY;
    }

    public void Init() => State = EHeroState.Sit;

    protected override void OnFixedUpdate()
    {
        switch (State)
        {
            case EHeroState.Sit:
                return;
            case EHeroState.Fail:
                _failAnimer.FixUpdate();
                return;
            default:
                _mover.FixUpdate(State);
                _moveAnimer.FixUpdate(State);
                return;
        }
    }

    public void OnAttemptStarted()
    {
        // Switching physics on also zeroes the velocity, so the attempt starts from rest and the
        // mover's first step restores the normal forward speed.
        _mover.TurnPhysics(true);
        _collider.SendAttemptEvents(true);
        ToFalling();
    }

    public void ToFalling()
    {
        State = EHeroState.Fall;
        _moveAnimer.PlayFall();
        _particler.Stop();
    }

    public void ToLifting()
    {
        State = EHeroState.Lift;
        _particler.PlayLift();
    }

    public void ToShifting()
    {
        State = EHeroState.Shift;
        _moveAnimer.PlayShift();
        _particler.PlayShift();
    }

    public void OnAttemptFailed()
    {
        State = EHeroState.Fail;
        // The floor still raises EvFloorCollided with attempt events off, so the fallen hero can
        // land without creating another WallCollidedEvent.
        _collider.SendAttemptEvents(false);
        _particler.Stop();
        _mover.SetFailImpulse();
        _failAnimer.PlayFail();
    }

    /// <summary>Holds the hero still at the missed window (winPos is its centre) until the recover ends.</summary>
    public void OnAttemptRecovering(Vector2 winPos)
    {
        // State stays Fail while recovering, so the fixed step still calls the fail animer;
        // stopping it makes that call return at once and leaves the shift pose alone.
        _failAnimer.Stop();
        _moveAnimer.PlayShift();
        _mover.SetRecoverPos(winPos);
        _mover.TurnPhysics(false);
        _collider.SendAttemptEvents(true);
    }

    public void OnAttemptRecovered()
    {
        _mover.TurnPhysics(true);
        _collider.SendAttemptEvents(true);
        ToShifting();
    }

    public void SetReadyToNewAttempt(float spawnPosX)
    {
        State = EHeroState.Sit;
        _failAnimer.Stop();
        _mover.TurnPhysics(false);
        _moveAnimer.PlaySit();
        _trans.Position = new Vector3(spawnPosX, _spawnPosY, 0);
        // The crate is optional; it follows the spawn x but keeps its own height and depth.
        if (_padT != null) _padT.Position = new Vector3(spawnPosX, _padPosY, _padT.Position.Z);
    }
}
