/*
 * Treats the tile array as a ring: _firstI names the leftmost tile and _lastI the rightmost, and
 * both turn while the array keeps its order. Configure must run before OnStart, which lays the
 * tiles out from x 0. Each late update moves the parent first, then checks both ends against the
 * camera's borders.
 */
using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game;

/// <summary>
/// An endless row of tiles that scrolls at a share of the camera's motion: the tile that falls
/// behind one edge of the view is moved to the other end, at most one per side per frame.
/// </summary>
public sealed class WorldBackParallax : Behaviour
{
    private float _width;
    private float _safeOffsetX;
    private float _speedK;
    private Transform _mainT = null!;
    private Transform[] _pool = Array.Empty<Transform>();
    private int _firstI;
    private int _lastI;

    public void Configure(float width, float safeOffsetX, float speedK, Transform mainT, Transform[] pool)
    {
        if (pool.Length == 0) throw new ArgumentException($"parallax layer {mainT.Object.Name} needs at least one tile");
        _width = width;
        _safeOffsetX = safeOffsetX;
        _speedK = speedK;
        _mainT = mainT;
        _pool = pool;
    }

    public int FirstIndex => _firstI;
    public int LastIndex => _lastI;
    public IReadOnlyList<Transform> Tiles => _pool;

    protected override void OnStart()
    {
        _firstI = 0;
        _lastI = _pool.Length - 1;
        for (int i = 0; i < _pool.Length; i++)
        {
            var p = _pool[i].Position;
            _pool[i].Position = new Vector3(_width * i, p.Y, 0);
        }
    }

    protected override void OnLateUpdate()
    {
        var cam = World.Camera;
        _mainT.Position = new Vector3(cam.PosX * _speedK, 0, 0);

        var first = _pool[_firstI].Position;
        // With width 10, margin 1 and the left border at -5, a first tile at x 0 has its left edge
        // at -5, inside the limit of -6, so the last tile moves to x -10.
        if (first.X - _width * 0.5f >= cam.BorderLeftX - _safeOffsetX)
        {
            _pool[_lastI].Position = new Vector3(first.X - _width, first.Y, first.Z);
            ShiftPool(-1);
        }

        // Read only now, because the step above may have made another tile the last.
        var last = _pool[_lastI].Position;
        if (last.X + _width * 0.5f <= cam.BorderRightX + _safeOffsetX)
        {
            _pool[_firstI].Position = new Vector3(last.X + _width, last.Y, last.Z);
            ShiftPool(1);
        }
    }

    private void ShiftPool(int side)
    {
        // Both ends wrap together: with three tiles, side -1 turns first 0 and last 2 into 2 and
        // 1.
        int n = _pool.Length;
        _firstI += side;
        if (_firstI < 0) _firstI = n - 1;
        if (_firstI >= n) _firstI = 0;
        _lastI += side;
        if (_lastI < 0) _lastI = n - 1;
        if (_lastI >= n) _lastI = 0;
    }
}
