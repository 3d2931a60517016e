using Updrift.Engine;

namespace Updrift.Game;

/// <summary>The pool of two walls: one stands ahead of the hero while the other waits hidden.</summary>
public sealed class WorldWallsHolder : Behaviour
{
    private float _firstWallPosDeltaX;
    private float _firstWinSizeY;
    private float _wallPosDeltaX;
    private float _winPosYMin;
    private float _winPosYMax;
    private float _winSizeYMin;
    private float _winSizeYMax;
    private WorldWall[] _walls = Array.Empty<WorldWall>();
    private bool _turnFlag;

    public void Configure(WorldData.WallsGroup data, WorldWall[] walls)
    {
        if (walls.Length < 2) throw new ArgumentException("the walls holder needs two walls");
        _firstWallPosDeltaX = data.FirstWallPosDeltaX;
        _firstWinSizeY = data.FirstWinSizeY;
        _wallPosDeltaX = data.WallPosDeltaX;
        _winPosYMin = data.WinPosYMin;
        _winPosYMax = data.WinPosYMax;
        _winSizeYMin = data.WinSizeYMin;
        _winSizeYMax = data.WinSizeYMax;
        _walls = walls;
    }

    public IReadOnlyList<WorldWall> Walls => _walls;

    private WorldWall CurrWall => _turnFlag ? _walls[1] : _walls[0];

    /// <summary>The window centre of the wall the hero is facing.</summary>
    public System.Numerics.Vector2 CurrWallWinPos => CurrWall.WinPos;

    /// <summary>The wall the hero is facing (for tests and tools).</summary>
    public WorldWall Current => CurrWall;

    /// <summary>Makes the other wall current and places it ahead of the hero.</summary>
    public void PrepareNextWall(bool isFirstWall, float winPosK, float winSizeK)
    {
        _turnFlag = !_turnFlag;
        float heroX = World.Hero.Pos.X;
        if (isFirstWall)
        {
            CurrWall.Set(heroX + _firstWallPosDeltaX, (_winPosYMax + _winPosYMin) * 0.5f, _firstWinSizeY);
            return;
        }
        float winSizeY = Lerp(_winSizeYMin, _winSizeYMax, winSizeK);
        float winPosY = Lerp(_winPosYMin + winSizeY * 0.5f, _winPosYMax - winSizeY * 0.5f, winPosK);
        CurrWall.Set(heroX + _wallPosDeltaX, winPosY, winSizeY);
    }

    public void HideCurrWallWithPassing() => CurrWall.Hide(true);

    public void HideAllWalls()
    {
        for (int i = 0; i < _walls.Length; i++) _walls[i].Hide(false);
    }

    private static float Lerp(float a, float b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return a + (b - a) * t;
    }
}
