using Updrift.Engine;

namespace Updrift.Game;

public sealed class StoryPlayer : Behaviour
{
    private static StoryPlayer? _instance;

    public static StoryPlayer Instance => _instance!;

    public void Init()
    {
        _instance = this;
    }
}
