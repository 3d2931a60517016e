using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>One wall: an upper and a lower block around a window with a bear floating in it.</summary>
public sealed class WorldWall : Behaviour
{
    private float _sizeY;
    private string _animAppearBool = "";
    private Animator _anim = null!;
    private Transform _mainT = null!;
    private Transform _topT = null!;
    private Transform _botT = null!;
    private Collider[] _colliders = Array.Empty<Collider>();
    private Transform _bearT = null!;
    private ParticleSystem _bearPS = null!;

    /// <summary>The window's centre: the wall's x and the middle of the gap.</summary>
    public Vector2 WinPos { get; private set; }

    /// <summary>The window's height as last set.</summary>
    public float WinSizeY { get; private set; }

    public void Configure(float sizeY, string animAppearBool, Animator anim, Transform mainT, Transform topT, Transform botT,
        Collider[] colliders, Transform bearT, ParticleSystem bearPS)
    {
        _sizeY = sizeY;
        _animAppearBool = animAppearBool;
        _anim = anim;
        _mainT = mainT;
        _topT = topT;
        _botT = botT;
        _colliders = colliders;
        _bearT = bearT;
        _bearPS = bearPS;
    }

    public bool IsShown => _anim.GetBool(_animAppearBool);

    /// <summary>Places the wall with a gap of winSizeY centred on winPosY, and shows it.</summary>
    public void Set(float wallPosX, float winPosY, float winSizeY)
    {
        WinPos = new Vector2(wallPosX, winPosY);
        WinSizeY = winSizeY;
        _mainT.Position = new Vector3(wallPosX, 0, 0);
        _topT.LocalPosition = new Vector3(0, winPosY + winSizeY * 0.5f + _sizeY * 0.5f, 0);
        _botT.LocalPosition = new Vector3(0, winPosY - winSizeY * 0.5f - _sizeY * 0.5f, 0);
        _bearT.LocalPosition = new Vector3(_bearT.LocalPosition.X, winPosY, 0);
        SetColliders(true);
        _anim.SetBool(_animAppearBool, true);
    }

    /// <summary>Hides the wall; a passed wall also plays the bear's collect effect.</summary>
    public void Hide(bool isBearCollected)
    {
        if (isBearCollected) _bearPS.Play();
        SetColliders(false);
        _anim.SetBool(_animAppearBool, false);
    }

    private void SetColliders(bool isOn)
    {
        for (int i = 0; i < _colliders.Length; i++) _colliders[i].Enabled = isOn;
    }
}
