using Updrift.Engine;

namespace Updrift.Game;

public sealed class World : Behaviour
{
    private static World? _instance;

    public static World Instance => _instance!;

    public void Init()
    {
        _instance = this;
    }
}
