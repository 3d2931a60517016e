using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// The villain: idle or aiming at the start position, and after a failure it steps in beside the
/// fallen hero, raises its weapon and holds at the ready-to-shoot point of its failure timeline.
/// </summary>
public sealed class WorldVillain : Behaviour
{
    private float _failPosDeltaX;
    private float _readyPosDeltaX;
    private string _animIdleTrig = "";
    private string _animAimTrig = "";
    private Transform _trans = null!;
    private Transform _spriteTrans = null!;
    private Animator _animator = null!;
    private TimelineDirector _director = null!;
    private bool _isPlaying;
    private bool _shouldBePaused;
    // Made with the villain, not at the first fail.
    private readonly Action _playFail;

    public WorldVillain() => _playFail = PlayFail;

    public void Configure(WorldData.VillainGroup data, Transform trans, Transform spriteTrans, Animator animator, TimelineDirector director)
    {
        _failPosDeltaX = data.FailPosDeltaX;
        _readyPosDeltaX = data.ReadyPosDeltaX;
        _animIdleTrig = data.AnimIdleTrig;
        _animAimTrig = data.AnimAimTrig;
        _trans = trans;
        _spriteTrans = spriteTrans;
        _animator = animator;
        _director = director;
    }

    public bool IsFailPlaying => _isPlaying;

    private Action PlayFailHandler => _playFail;

    public void SetAimState() => _animator.SetTrigger(_animAimTrig);

    public void SetIdleState() => _animator.SetTrigger(_animIdleTrig);

    public void OnAttemptFailed()
    {
        _trans.Object.SetActive(false);
        _isPlaying = false;
        World.Hero.Collider.EvFloorCollided += PlayFailHandler;
    }

    /// <summary>The hero has landed: step in beside it and play the failure timeline from the start.</summary>
    private void PlayFail()
    {
        _trans.Object.SetActive(true);
        var p = _trans.Position;
        _trans.Position = new Vector3(World.Hero.Pos.X + _failPosDeltaX, p.Y, 0);
        _isPlaying = true;
        _shouldBePaused = true;
        _director.Time = 0;
        _director.Play();
        _director.RootSpeed = 1;
    }

    /// <summary>The failure timeline's marker at the moment the villain is ready to shoot.</summary>
    public void OnReadyToShoot()
    {
        if (_shouldBePaused) _director.RootSpeed = 0;
    }

    public void OnAttemptRecover()
    {
        World.Hero.Collider.EvFloorCollided -= PlayFailHandler;
        if (_isPlaying) _director.RootSpeed = 1;
    }

    public void SetReadyToNewAttempt(float spawnPosX)
    {
        World.Hero.Collider.EvFloorCollided -= PlayFailHandler;
        if (_isPlaying)
        {
            _director.RootSpeed = 1;
            _director.Stop();
        }
        var p = _trans.Position;
        _trans.Position = new Vector3(spawnPosX + _readyPosDeltaX, p.Y, 0);
        _spriteTrans.LocalPosition = Vector3.Zero;
        _trans.Object.SetActive(true);
    }
}
