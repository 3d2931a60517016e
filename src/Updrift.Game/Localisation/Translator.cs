using Updrift.Engine;

namespace Updrift.Game;

public sealed class Translator : Behaviour
{
    private static Translator? _instance;

    public static Translator Instance => _instance!;

    public void Init()
    {
        _instance = this;
    }
}
