using Updrift.Engine;

namespace Updrift.Game;

public sealed class UI : Behaviour
{
    private static UI? _instance;

    public static UI Instance => _instance!;

    public void Init()
    {
        _instance = this;
    }
}
