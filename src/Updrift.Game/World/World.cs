using Updrift.Engine;

namespace Updrift.Game;

/// <summary>The world's root: the systems reach the camera, the hero, the villain and the walls through it.</summary>
public sealed class World : Behaviour
{
    private static World? _instance;

    private WorldCamera _camera = null!;
    private WorldHero _hero = null!;
    private WorldVillain _villain = null!;
    private WorldWallsHolder _wallsHolder = null!;

    public static World Instance => _instance!;
    public static WorldCamera Camera => _instance!._camera;
    public static WorldHero Hero => _instance!._hero;
    public static WorldVillain Villain => _instance!._villain;
    public static WorldWallsHolder WallsHolder => _instance!._wallsHolder;

    /// <summary>Sets the references the scene builder wires.</summary>
    public void Configure(WorldCamera camera, WorldHero hero, WorldVillain villain, WorldWallsHolder wallsHolder)
    {
        _camera = camera;
        _hero = hero;
        _villain = villain;
        _wallsHolder = wallsHolder;
    }

    public void Init()
    {
        _instance = this;
        _hero.Init();
    }

    /// <summary>Forgets the registered root (a fresh process, for tests).</summary>
    public static void Reset() => _instance = null;
}
