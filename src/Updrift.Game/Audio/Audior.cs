using Updrift.Engine;

namespace Updrift.Game;

public sealed class Audior : Behaviour
{
    private static Audior? _instance;

    public static Audior Instance => _instance!;

    public void Init()
    {
        _instance = this;
    }
}
