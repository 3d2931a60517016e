using Updrift.Engine;

namespace Updrift.Game;

public sealed class DebugTool : Behaviour
{
    private static DebugTool? _instance;

    public static DebugTool Instance => _instance!;

    public void Init()
    {
        _instance = this;
    }
}
