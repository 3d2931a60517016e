namespace Updrift.Engine;

/// <summary>
/// A scene being loaded by build index. While <see cref="AllowSceneActivation"/> is false the current
/// scene goes on; once it is allowed, the new scene replaces the current one at the end of that frame.
/// </summary>
public sealed class SceneLoadOperation : IFrameTicker
{
    private readonly EngineHost _host;
    private readonly Func<Scene> _make;
    private bool _requested;

    internal SceneLoadOperation(EngineHost host, int buildIndex, Func<Scene> make)
    {
        _host = host;
        _make = make;
        BuildIndex = buildIndex;
    }

    public int BuildIndex { get; }

    /// <summary>False holds the loaded scene back; true lets it replace the current scene.</summary>
    public bool AllowSceneActivation { get; set; }

    /// <summary>The new scene has replaced the old one.</summary>
    public bool IsDone { get; private set; }

    /// <summary>0.9 while held back (the load itself is done), 1 once the scene is active.</summary>
    public float Progress => IsDone ? 1f : 0.9f;

    void IFrameTicker.Tick(float dt)
    {
        if (_requested || !AllowSceneActivation) return;
        _requested = true;
        _host.ReplaceSceneAtFrameEnd(() =>
        {
            var scene = _make();
            IsDone = true;
            return scene;
        });
    }
}

/// <summary>Loads the scenes the host knows by build index (<see cref="EngineHost.BuildScenes"/>).</summary>
public static class SceneLoader
{
    /// <summary>
    /// Starts loading the scene with this build index in place of the current one, with its
    /// activation held back until the caller allows it.
    /// </summary>
    public static SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host is running; a scene cannot be loaded");
        var current = host.Scene ?? throw new InvalidOperationException("No scene is loaded to be replaced");
        if (!host.BuildScenes.TryGetValue(buildIndex, out var make))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"No scene has build index {buildIndex}");
        var op = new SceneLoadOperation(host, buildIndex, make);
        // Watched once per frame, for as long as the scene it replaces is loaded.
        current.Tickers.Add(op);
        return op;
    }
}
